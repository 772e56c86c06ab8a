/*
 * Keeps a line's points in one list beside its widths, colors and loop flag, and converts a point
 * to world space on request. SetPosition only overwrites existing points, so the list is sized
 * first, through PositionCount or SetPositions.
 */
namespace Engine.Effects;

/// <summary>A polyline through its points, in world space or in its object's space.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = [];
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            var n = Math.Max(0, value);
            if (n < positions.Count)
            {
                positions.RemoveRange(n, positions.Count - n);
            }
            // Growth pads with zero points: going from 5 to 3 and back to 5 loses the last two.
            while (positions.Count < n)
            {
                positions.Add(Vector3.Zero);
            }
        }
    }

    /// <summary>
    /// Switching this leaves the stored numbers as they are; they are only read in the other space.
    /// </summary>
    public bool UseWorldSpace
    {
        get => useWorldSpace;
        set => useWorldSpace = value;
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns -1 into 4294967295, so one comparison rejects negative and too large
        // indexes.
        if ((uint)index >= (uint)positions.Count)
        {
            Log.Error($"LineRenderer on '{Name}': point {index} is out of range (count {positions.Count}).");
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positions.Count ? positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points)
        {
            positions.Add(p);
        }
    }

    /// <summary>A point in world space, whichever space the line keeps its points in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        // A bad index yields zero here, which in object space becomes the object's own position.
        var p = GetPosition(index);
        return useWorldSpace ? p : Transform.TransformPoint(p);
    }
}
