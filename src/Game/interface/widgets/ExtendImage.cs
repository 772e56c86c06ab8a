/*
 * Draws a filled image in up to nine quads, a 3 by 3 grid cut by the sprite's borders.
 * OnPopulateMesh puts the four grid positions and four matching texture coordinates into two
 * scratch arrays, and ClipAlong then shortens them in place along the fill axis and answers how
 * many columns or rows remain. The arrays must therefore be filled before ClipAlong runs and read
 * only after it.
 */
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// A filled image that keeps its sliced borders: a horizontal or vertical fill grows from the left or bottom,
/// drawing the first border, then the centre (squeezed), then the last border (cut).
/// </summary>
public class ExtendImage : Image
{
    public bool m_SlicedClipMode;

    [NonSerialized]
    private readonly Vector2[] s_VertScratch = new Vector2[4];

    [NonSerialized]
    private readonly Vector2[] s_UVScratch = new Vector2[4];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        // Other fill methods, sprites without borders and images with the clip mode off keep the
        // base class's mesh.
        if (type != Type.Filled || fillMethod is not (FillMethod.Horizontal or FillMethod.Vertical) || !m_SlicedClipMode || s is null || !HasBorder)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        var (outer, inner) = SpriteUvs(s);
        var r = GetPixelAdjustedRect();
        var b = AdjustedBorders(s, r);
        var pad = s.Padding / MultipliedPixelsPerUnit;
        var p = s_VertScratch;
        var t = s_UVScratch;
        p[0] = new Vector2(pad.X, pad.Y);
        p[1] = new Vector2(b.X, b.Y);
        p[2] = new Vector2(r.Width - b.Z, r.Height - b.W);
        p[3] = new Vector2(r.Width - pad.Z, r.Height - pad.W);
        for (var i = 0; i < 4; i++)
        {
            // Padding and borders are measured from the rect's corner, so the rect's minimum moves
            // them into its own coordinates.
            p[i] += r.Min;
        }
        t[0] = new Vector2(outer.X, outer.Y);
        t[1] = new Vector2(inner.X, inner.Y);
        t[2] = new Vector2(inner.Z, inner.W);
        t[3] = new Vector2(outer.Z, outer.W);

        var axis = fillMethod == FillMethod.Horizontal ? 0 : 1;
        var drawn = ClipAlong(axis, fillAmount);
        vh.Clear();
        var c = color.ToColor32();
        // Only the fill axis loses bands; the other axis keeps its three. Zero bands leave the
        // cleared mesh empty.
        var cols = axis == 0 ? drawn : 3;
        var rows = axis == 1 ? drawn : 3;
        for (var x = 0; x < cols; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                vh.AddQuad(new Vector2(p[x].X, p[y].Y), new Vector2(p[x + 1].X, p[y + 1].Y), c,
                    new Vector2(t[x].X, t[y].Y), new Vector2(t[x + 1].X, t[y + 1].Y));
            }
        }
    }

    /// <summary>Cuts the scratch positions along one axis for a fill amount; answers how many bands are drawn.</summary>
    private int ClipAlong(int axis, float f)
    {
        var p = s_VertScratch;
        var t = s_UVScratch;
        float P(int i) => axis == 0 ? p[i].X : p[i].Y;
        float T(int i) => axis == 0 ? t[i].X : t[i].Y;
        void SetP(int i, float v) => p[i] = axis == 0 ? p[i] with { X = v } : p[i] with { Y = v };
        void SetT(int i, float v) => t[i] = axis == 0 ? t[i] with { X = v } : t[i] with { Y = v };

        // With a length of 100 and borders of 20, a is 0.2 and c is 0.6, so the cases below change
        // at fills of 0.2 and 0.8.
        var length = P(3) - P(0);
        if (length <= 0)
        {
            return 0;
        }
        var a = (P(1) - P(0)) / length;
        var c = (P(2) - P(1)) / length;
        if (f >= a + c)
        {
            var last = (P(3) - P(2)) / length;
            // A fill of 0.9 gives v = 0.5: the end moves from 100 to 90 and the texture is cut by
            // the same half, so the border isn't squashed.
            var v = last > 0 ? 1 - ((f - (a + c)) / last) : 0;
            SetP(3, P(3) - ((P(3) - P(2)) * v));
            SetT(3, T(3) - ((T(3) - T(2)) * v));
            return 3;
        }
        if (f >= a)
        {
            var v = c > 0 ? 1 - ((f - a) / c) : 0;
            // A fill of 0.5 gives v = 0.5 and moves the centre's end from 80 to 50. Its texture
            // coordinate stays, which squeezes the centre instead of cutting it.
            SetP(2, P(2) - ((P(2) - P(1)) * v));
            return 2;
        }
        // A fill of 0.1 keeps half of the first border, from 0 to 10.
        var cut = a > 0 ? 1 - (f / a) : 1;
        SetP(1, P(1) - ((P(1) - P(0)) * cut));
        SetT(1, T(1) - ((T(1) - T(0)) * cut));
        return 1;
    }
}
