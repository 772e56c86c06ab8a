/*
 * Recolours a finished mesh by position. ModifyMesh first finds the lowest and highest coordinate
 * along the chosen axis, then maps each vertex into that range, samples the gradient there and
 * mixes the result into the vertex colour through BlendColor. The property setters mark the
 * graphic's vertices dirty so that the mesh is rebuilt with the new value; writing the public
 * fields directly doesn't.
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>A colour gradient across a graphic's mesh, horizontal or vertical, blended into the vertex colours.</summary>
public class Gradient : BaseMeshEffect
{
    public HandleType _gradientType = HandleType.Horizontal;
    public Blend _blendMode = Blend.Multiply;
    public float _offset;
    public ColorGradient _effectGradient = DefaultGradient();

    public HandleType GradientType { get => _gradientType; set { _gradientType = value; Graphic?.SetVerticesDirty(); } }

    public Blend BlendMode { get => _blendMode; set { _blendMode = value; Graphic?.SetVerticesDirty(); } }

    public float Offset { get => _offset; set { _offset = value; Graphic?.SetVerticesDirty(); } }

    public ColorGradient EffectGradient { get => _effectGradient; set { _effectGradient = value; Graphic?.SetVerticesDirty(); } }

    private static ColorGradient DefaultGradient()
    {
        var g = new ColorGradient();
        g.SetKeys([new(Color.Black, 0f), new(Color.White, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        var count = vh.CurrentVertCount;
        if (!IsActiveAndEnabled || count == 0)
        {
            return;
        }
        if (_gradientType is not (HandleType.Horizontal or HandleType.Vertical))
        {
            return;
        }
        var horizontal = _gradientType == HandleType.Horizontal;
        float Coord(UIVertex v) => horizontal ? v.Position.X : v.Position.Y;
        // Vertex 0 seeds both bounds, which is why the loop below stops at 1.
        var min = Coord(vh.GetVertex(0));
        var max = min;
        for (var i = count - 1; i >= 1; i--)
        {
            var c = Coord(vh.GetVertex(i));
            if (c > max)
            {
                max = c;
            }
            else if (c < min)
            {
                min = c;
            }
        }
        var s = 1f / (max - min);
        for (var i = 0; i < count; i++)
        {
            var v = vh.GetVertex(i);
            // For coordinates from -50 to 50 and an offset of 0.25, a vertex at 0 samples at 0.5 -
            // 0.25 = 0.25, so a positive offset shifts the pattern towards higher coordinates.
            var t = ((Coord(v) - min) * s) - _offset;
            v.Color = BlendColor(v.Color.ToColor(), _effectGradient.Evaluate(t)).ToColor32();
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>
    /// Alpha is blended like the other channels, and a sum may pass 1 here. Modes other than Add
    /// and Multiply replace the vertex colour.
    /// </summary>
    public Color BlendColor(Color colorA, Color colorB) => _blendMode switch
    {
        Blend.Add => new Color(colorA.R + colorB.R, colorA.G + colorB.G, colorA.B + colorB.B, colorA.A + colorB.A),
        Blend.Multiply => colorA * colorB,
        _ => colorB,
    };
}
