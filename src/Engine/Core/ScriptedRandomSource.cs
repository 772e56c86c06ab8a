namespace Engine;

/// <summary>
/// A random source that answers a given sequence, for tests that pin a battle roll. Integers and reals come from
/// separate queues; an exhausted queue answers the low end of the asked range.
/// </summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<int> ints = new();
    private readonly Queue<float> floats = new();

    public ScriptedRandomSource EnqueueInt(params int[] values)
    {
        foreach (var v in values)
        {
            ints.Enqueue(v);
        }
        return this;
    }

    public ScriptedRandomSource EnqueueFloat(params float[] values)
    {
        foreach (var v in values)
        {
            floats.Enqueue(v);
        }
        return this;
    }

    public int Range(int min, int max)
    {
        if (ints.Count == 0)
        {
            return min;
        }
        var v = ints.Dequeue();
        return max <= min ? min : Math.Clamp(v, min, max - 1);
    }

    public float Range(float min, float max)
    {
        if (floats.Count == 0)
        {
            return min;
        }
        var v = floats.Dequeue();
        return max <= min ? min : Math.Clamp(v, min, max);
    }
}
