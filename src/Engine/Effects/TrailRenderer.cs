namespace Engine.Effects;

/// <summary>
/// Leaves a trail of the positions its object passed through in the last <see cref="time"/> seconds. Points are
/// recorded after the frame's updates, at least <see cref="minVertexDistance"/> apart.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth;
    public float widthMultiplier = 1f;
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    [NonSerialized]
    private readonly List<(Vector3 Position, float Born)> points = [];

    [NonSerialized]
    private float clock;

    public float StartWidth
    {
        get => startWidth;
        set => startWidth = value;
    }

    public float EndWidth
    {
        get => endWidth;
        set => endWidth = value;
    }

    public float WidthMultiplier
    {
        get => widthMultiplier;
        set => widthMultiplier = value;
    }

    public bool Emitting
    {
        get => emitting;
        set => emitting = value;
    }

    public float Time
    {
        get => time;
        set => time = value;
    }

    public int PositionCount => points.Count;

    /// <summary>Oldest first.</summary>
    public Vector3 GetPosition(int index) => points[index].Position;

    /// <summary>Width at a point: start width at the head (newest), end width at the tail.</summary>
    public float WidthAt(int index)
    {
        if (points.Count < 2)
        {
            return startWidth * widthMultiplier;
        }
        var t = 1f - (index / (float)(points.Count - 1));
        return (startWidth + ((endWidth - startWidth) * t)) * widthMultiplier;
    }

    /// <summary>Drops every recorded point, so a reused object does not draw a streak from its old place.</summary>
    public void Clear() => points.Clear();

    protected internal override void LateUpdate()
    {
        clock += Engine.Time.DeltaTime;
        var cut = 0;
        while (cut < points.Count && clock - points[cut].Born > time)
        {
            cut++;
        }
        if (cut > 0)
        {
            points.RemoveRange(0, cut);
        }
        if (!emitting)
        {
            return;
        }
        var here = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, here) >= minVertexDistance)
        {
            points.Add((here, clock));
        }
    }
}
