/*
 * Turns a sprite into quads or a triangle fan and reports the sprite's size to the layout system.
 * The setters store a value and mark the graphic dirty; the geometry is built when OnPopulateMesh
 * runs and picks a generator by image type. The generators start from the pixel adjusted rect,
 * which DrawingRect shrinks where the aspect is kept, and take texture coordinates from the
 * sprite. Drawing and sizing both read the sprite through ActiveSprite, so a living override wins
 * over the assigned sprite. Sizes in units are sprite pixels divided by PixelsPerUnit, and borders
 * are also divided by the multiplier.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (a texture or an atlas region): simple, sliced by the sprite's border (the centre optional),
/// tiled (drawn as sliced here) or filled along an axis or radially by <see cref="FillAmount"/>.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary>
    /// GenerateFilled compares the plain integer fillOrigin with 1 for the far side, so these
    /// numbers must keep their meaning; any other value fills from the left.
    /// </summary>
    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    /// <summary>
    /// Matches the start angles of Radial360 only. Radial180 numbers its origins bottom, left, top,
    /// right, so 1 means right here but left there.
    /// </summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    /// <summary>
    /// Created on the first read of GreyMaterial and then shared, so a property changed on it shows
    /// on every graphic that uses it.
    /// </summary>
    private static Material? greyMaterial;

    protected Sprite? sprite;

    /// <summary>
    /// Wins over the assigned sprite while it is alive, and is left out of serialization.
    /// </summary>
    [NonSerialized]
    protected Sprite? overrideSprite;

    protected Type type = Type.Simple;
    protected bool preserveAspect;
    protected bool fillCenter = true;
    protected FillMethod fillMethod = FillMethod.Radial360;
    protected float fillAmount = 1f;
    protected bool fillClockwise = true;
    /// <summary>
    /// Its meaning depends on fillMethod. The radial fills keep only the low two bits, so 5 acts as
    /// 1.
    /// </summary>
    protected int fillOrigin;
    protected float pixelsPerUnitMultiplier = 1f;

    /// <summary>A shared material that draws in grey, for switched-off looks.</summary>
    public static Material GreyMaterial => greyMaterial ??= new Material("UI/Grey");

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            // Assigning the same sprite again costs no rebuild. A different one can change the
            // texture and the preferred sizes as well as the vertices, hence SetAllDirty below.
            if (sprite == value)
            {
                return;
            }
            sprite = value;
            SetAllDirty();
        }
    }

    public Sprite? OverrideSprite
    {
        // Returns the sprite in effect, not the stored override: with no living override this is
        // the assigned sprite.
        get => ActiveSprite;
        set
        {
            overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// A destroyed sprite counts as absent. If the override dies, the assigned sprite shows again;
    /// if both are gone the result is null, and callers must handle that.
    /// </summary>
    protected Sprite? ActiveSprite => overrideSprite is not null && overrideSprite.IsAlive ? overrideSprite : sprite is not null && sprite.IsAlive ? sprite : null;

    public Type ImageType { get => type; set { type = value; SetVerticesDirty(); } }

    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }

    public bool FillCenter { get => fillCenter; set { fillCenter = value; SetVerticesDirty(); } }

    public FillMethod Method { get => fillMethod; set { fillMethod = value; SetVerticesDirty(); } }

    public float FillAmount { get => fillAmount; set { fillAmount = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }

    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }

    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>
    /// The floor of 0.01 keeps the divisor of the border sizes above zero.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set { pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public bool HasBorder => ActiveSprite is { } s && s.Border != Vector4.Zero;

    public override Texture2D? MainTexture => ActiveSprite?.Texture ?? WhiteTexture;

    /// <summary>Sprite pixels per interface unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ActiveSprite;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // With a reference of 100, a sprite of 200 pixels per unit gives 2, so 64 sprite
            // pixels cover 32 interface units.
            return s is null ? 1f : s.PixelsPerUnit / reference;
        }
    }

    protected float MultipliedPixelsPerUnit => PixelsPerUnit * pixelsPerUnitMultiplier;

    public override void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null || Transform is not RectTransform rt)
        {
            return;
        }
        var ppu = PixelsPerUnit;
        // With both anchors at one point the size delta is the size itself; with stretched anchors
        // it would be added to the parent's span.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (type)
        {
            case Type.Sliced:
            case Type.Tiled:
                if (HasBorder)
                {
                    GenerateSliced(vh, s);
                }
                else
                {
                    // Without a border there is nothing to slice, so one quad fills the whole
                    // rect. The aspect flag is passed as false, so PreserveAspect has no effect on
                    // sliced and tiled images.
                    GenerateSimple(vh, s, false);
                }
                break;
            case Type.Filled:
                GenerateFilled(vh, s);
                break;
            default:
                GenerateSimple(vh, s, preserveAspect);
                break;
        }
    }

    /// <summary>The texture coordinates of the sprite region (min xy, max zw) and of its inner, unbordered part.</summary>
    protected static (Vector4 Outer, Vector4 Inner) SpriteUvs(Sprite s) => (s.Uv, s.InnerUv);

    /// <summary>The rect, shrunk to the sprite's aspect when asked.</summary>
    protected RectF DrawingRect(Sprite s, bool keepAspect)
    {
        var r = GetPixelAdjustedRect();
        // A height of zero or less would break the ratios below, so the rect is returned unshrunk.
        if (!keepAspect || s.Rect.Height <= 0 || r.Height <= 0)
        {
            return r;
        }
        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = ((RectTransform)Transform).Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            // The pivot decides how the spare space is split. A 200 by 100 sprite in a 100 by 100
            // rect gets a height of 50, and a pivot Y of 0.5 moves it up by 25.
            return new RectF(r.X, r.Y + ((r.Height - h) * pivot.Y), r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new RectF(r.X + ((r.Width - w) * pivot.X), r.Y, w, r.Height);
    }

    private void GenerateSimple(VertexHelper vh, Sprite s, bool keepAspect)
    {
        var r = DrawingRect(s, keepAspect);
        var uv = s.Uv;
        vh.AddQuad(r.Min, r.Max, color.ToColor32(), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>Borders in units, scaled down together when the rect is too small for both.</summary>
    protected Vector4 AdjustedBorders(Sprite s, RectF r)
    {
        var b = s.Border / MultipliedPixelsPerUnit;
        var w = b.X + b.Z;
        if (r.Width < w && w != 0)
        {
            // Both borders shrink by one factor and keep their proportion. Borders of 30 and 10 in
            // a width of 20 give k = 0.5, so they become 15 and 5 and leave no middle column.
            var k = r.Width / w;
            b.X *= k;
            b.Z *= k;
        }
        var h = b.Y + b.W;
        if (r.Height < h && h != 0)
        {
            var k = r.Height / h;
            b.Y *= k;
            b.W *= k;
        }
        return b;
    }

    /// <summary>
    /// Cuts the rect at four positions per axis (edge, border, border, edge) and pairs each with
    /// the matching texture coordinate. Corners keep their border size, while the cells between
    /// them stretch.
    /// </summary>
    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var (outer, inner) = SpriteUvs(s);
        var r = GetPixelAdjustedRect();
        var b = AdjustedBorders(s, r);
        Span<Vector2> pos = [new(0, 0), new(b.X, b.Y), new(r.Width - b.Z, r.Height - b.W), new(r.Width, r.Height)];
        Span<Vector2> uv = [new(outer.X, outer.Y), new(inner.X, inner.Y), new(inner.Z, inner.W), new(outer.Z, outer.W)];
        for (var i = 0; i < 4; i++)
        {
            pos[i] += r.Min;
        }
        var c = color.ToColor32();
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                var p0 = new Vector2(pos[x].X, pos[y].Y);
                var p1 = new Vector2(pos[x + 1].X, pos[y + 1].Y);
                // A missing border or a rect with no room for the middle gives cells without area,
                // which add no quad.
                if (p1.X - p0.X <= 0 || p1.Y - p0.Y <= 0)
                {
                    continue;
                }
                vh.AddQuad(p0, p1, c, new Vector2(uv[x].X, uv[y].Y), new Vector2(uv[x + 1].X, uv[y + 1].Y));
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        if (fillAmount < 0.001f)
        {
            return;
        }
        var r = DrawingRect(s, preserveAspect);
        var uv = s.Uv;
        var c = color.ToColor32();
        if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var p0 = r.Min;
            var p1 = r.Max;
            var t0 = new Vector2(uv.X, uv.Y);
            var t1 = new Vector2(uv.Z, uv.W);
            if (fillMethod == FillMethod.Horizontal)
            {
                // Rect and texture are cut by the same share, so the picture is cropped and not
                // squeezed. A width of 200 filled to 0.25 draws 50 units with a quarter of the
                // texture, measured from the side that fillOrigin names.
                var w = r.Width * fillAmount;
                var tw = (uv.Z - uv.X) * fillAmount;
                if (fillOrigin == 1)
                {
                    p0.X = p1.X - w;
                    t0.X = t1.X - tw;
                }
                else
                {
                    p1.X = p0.X + w;
                    t1.X = t0.X + tw;
                }
            }
            else
            {
                var h = r.Height * fillAmount;
                var th = (uv.W - uv.Y) * fillAmount;
                if (fillOrigin == 1)
                {
                    p0.Y = p1.Y - h;
                    t0.Y = t1.Y - th;
                }
                else
                {
                    p1.Y = p0.Y + h;
                    t1.Y = t0.Y + th;
                }
            }
            vh.AddQuad(p0, p1, c, t0, t1);
            return;
        }
        GenerateRadial(vh, r, uv, c);
    }

    /// <summary>
    /// A radial fill as a triangle fan from the centre of the sweep: the start ray, every rect corner passed by
    /// the sweep, and the end ray, each cut at the rect's edge.
    /// </summary>
    private void GenerateRadial(VertexHelper vh, RectF r, Vector4 uv, Color32 c)
    {
        Vector2 centre;
        float startAngle;
        float total;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                // Origins: 0 bottom left, 1 top left, 2 top right, 3 bottom right.
                centre = (fillOrigin & 3) switch { 0 => r.Min, 1 => new Vector2(r.X, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.Y) };
                // Angles are in degrees, counter-clockwise from the positive X axis. Each one is
                // the sector edge where a clockwise sweep begins: from the bottom left corner it
                // runs from 90 down to 0, across the rect.
                startAngle = (fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                total = 90f;
                break;
            case FillMethod.Radial180:
                // Origins: 0 bottom, 1 left, 2 top, 3 right.
                centre = (fillOrigin & 3) switch { 0 => new Vector2(r.Center.X, r.Y), 1 => new Vector2(r.X, r.Center.Y), 2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y) };
                startAngle = (fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                total = 180f;
                break;
            default:
                centre = r.Center;
                startAngle = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                total = 360f;
                break;
        }
        var sweep = total * fillAmount;
        var dir = fillClockwise ? -1f : 1f;
        if (fillMethod != FillMethod.Radial360 && !fillClockwise)
        {
            // Counter-clockwise quarter and half fans start from the other edge of their sector.
            startAngle -= total;
        }
        // Six points are the most that can occur: the start ray, four corners and the end ray.
        Span<Vector2> points = stackalloc Vector2[8];
        var n = 0;
        points[n++] = EdgeHit(r, centre, startAngle);
        Span<Vector2> corners = [r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y)];
        // Corners passed, in sweep order.
        Span<float> passed = stackalloc float[4];
        Span<int> which = stackalloc int[4];
        var pc = 0;
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // In a quarter fan the centre is itself a corner. It has no direction from the centre,
            // so it is left out.
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // How far the sweep must turn to reach this corner, from 0 up to 360. The remainder
            // keeps the sign of its operand, so 360 is added and the remainder taken again. In a
            // square filled clockwise from the top (start 90), the top right corner at 45 gives 45
            // and the top left at 135 gives -45, so 315.
            var rel = ((((a - startAngle) * dir) % 360f) + 360f) % 360f;
            // The margins drop corners lying on the start or end ray, since EdgeHit already
            // supplies those points. In the same square filled by half, the sweep is 180 and the
            // corners at 45 and 135 pass.
            if (rel > 0.001f && rel < sweep - 0.001f)
            {
                passed[pc] = rel;
                which[pc] = i;
                pc++;
            }
        }
        // Insertion sort of at most four entries by sweep angle. The corner indexes move along
        // with the angles; out of order, the fan's triangles would overlap.
        for (var i = 1; i < pc; i++)
        {
            for (var j = i; j > 0 && passed[j] < passed[j - 1]; j--)
            {
                (passed[j], passed[j - 1]) = (passed[j - 1], passed[j]);
                (which[j], which[j - 1]) = (which[j - 1], which[j]);
            }
        }
        for (var i = 0; i < pc; i++)
        {
            points[n++] = corners[which[i]];
        }
        points[n++] = EdgeHit(r, centre, startAngle + (dir * sweep));
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, UvAt(r, uv, centre));
        for (var i = 0; i < n; i++)
        {
            vh.AddVert(new Vector3(points[i], 0), c, UvAt(r, uv, points[i]));
        }
        // Each triangle joins the centre (start) to two neighbouring points, so n points make n -
        // 1 triangles. Indexes count from start because the helper may already hold vertices.
        for (var i = 0; i < n - 1; i++)
        {
            vh.AddTriangle(start, start + 1 + i, start + 2 + i);
        }
    }

    /// <summary>
    /// Maps a point of the rect linearly to the sprite's texture region. A rect without width or
    /// height uses the region's lower bound on that axis, which avoids dividing by zero.
    /// </summary>
    private static Vector2 UvAt(RectF r, Vector4 uv, Vector2 p)
    {
        var fx = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width;
        var fy = r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height;
        return new Vector2(float.Lerp(uv.X, uv.Z, fx), float.Lerp(uv.Y, uv.W, fy));
    }

    /// <summary>
    /// Follows the ray from c to the nearest rect side it heads for, which is the smallest t. The
    /// 1e-6 limits matter: at 90 degrees the cosine is tiny but not exactly zero in floats, and for
    /// a centre on the left side it could give t = 0 and pull the point back onto the centre.
    /// </summary>
    private static Vector2 EdgeHit(RectF r, Vector2 c, float angleDegrees)
    {
        var a = angleDegrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = float.MaxValue;
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (r.XMax - c.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, (r.X - c.X) / d.X);
        }
        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        }
        return t == float.MaxValue ? c : c + (d * t);
    }

    /// <summary>
    /// A sliced or tiled image needs room for its two borders at least; other types and a missing
    /// sprite ask for 0.
    /// </summary>
    public virtual float MinWidth => type is Type.Sliced or Type.Tiled && ActiveSprite is { } s ? (s.Border.X + s.Border.Z) / MultipliedPixelsPerUnit : 0;

    /// <summary>
    /// Sliced and tiled images stretch, so they prefer no more than their borders; the others
    /// prefer the sprite's own width in units.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is { } s ? (type is Type.Sliced or Type.Tiled ? MinWidth : s.Rect.Width / PixelsPerUnit) : 0;

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => type is Type.Sliced or Type.Tiled && ActiveSprite is { } s ? (s.Border.Y + s.Border.W) / MultipliedPixelsPerUnit : 0;

    public virtual float PreferredHeight => ActiveSprite is { } s ? (type is Type.Sliced or Type.Tiled ? MinHeight : s.Rect.Height / PixelsPerUnit) : 0;

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the size properties are worked out from the sprite on each read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }
}
