namespace Engine.UI;

/// <summary>Draws a copy of the mesh behind it, offset by <see cref="EffectDistance"/>, in the effect colour.</summary>
public class Shadow : BaseMeshEffect
{
    [NonSerialized]
    private static readonly List<UIVertex> Stream = [];

    // The reordered stream, reused by every rebuild: text with an outline is rebuilt whenever it changes.
    [NonSerialized]
    private static readonly List<UIVertex> Reordered = [];

    protected Color effectColor = new(0, 0, 0, 0.5f);
    protected Vector2 effectDistance = new(1, -1);
    protected bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set { effectColor = value; Graphic?.SetVerticesDirty(); } }

    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Graphic?.SetVerticesDirty(); } }

    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        vh.GetUIVertexStream(Stream);
        var original = Stream.Count;
        ApplyShadow(Stream, original, effectDistance.X, effectDistance.Y);
        Finish(vh, original);
    }

    /// <summary>Appends a shifted, recoloured copy of the first <paramref name="count"/> stream vertices.</summary>
    protected void ApplyShadow(List<UIVertex> stream, int count, float x, float y)
    {
        var c = effectColor.ToColor32();
        for (var i = 0; i < count; i++)
        {
            var v = stream[i];
            v.Position += new Vector3(x, y, 0);
            var a = useGraphicAlpha ? (byte)(c.A * v.Color.A / 255) : c.A;
            v.Color = c with { A = a };
            stream.Add(v);
        }
    }

    /// <summary>Puts the copies first (drawn behind) and the original last, and writes the stream back.</summary>
    protected static void Finish(VertexHelper vh, int original)
    {
        var copies = Stream.Count - original;
        var result = Reordered;
        result.Clear();
        for (var i = 0; i < copies; i++)
        {
            result.Add(Stream[original + i]);
        }
        for (var i = 0; i < original; i++)
        {
            result.Add(Stream[i]);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
        result.Clear();
        Stream.Clear();
    }

    protected static List<UIVertex> SharedStream => Stream;
}
