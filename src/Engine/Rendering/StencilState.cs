/*
 * Turns a material's integer properties into one comparable value of stencil and colour-write
 * settings. FromMaterial keeps the result on the material itself and calls Read again only when
 * the material's Version differs from the version the cache was made for. No material, or one
 * without a comparison property, gives Off.
 */
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Stencil and colour-write settings of one batch. Read from a material's "_Stencil", "_StencilComp",
/// "_StencilOp", "_StencilReadMask", "_StencilWriteMask" and "_ColorMask" properties, the names interface
/// materials use.
/// </summary>
public readonly record struct StencilState(CompareFunction Compare, StencilOp PassOp, byte Ref, byte ReadMask, byte WriteMask, ColorWriteMask ColorMask)
{
    public static readonly StencilState Off = new(CompareFunction.Disabled, StencilOp.Keep, 0, 255, 255, ColorWriteMask.All);

    public bool Enabled => Compare != CompareFunction.Disabled;

    public static StencilState FromMaterial(Material? m)
    {
        if (m is null)
        {
            return Off;
        }
        if (m.StencilCacheVersion != m.Version)
        {
            m.StencilCache = Read(m);
            m.StencilCacheVersion = m.Version;
        }
        return m.StencilCache;
    }

    private static StencilState Read(Material m)
    {
        // The comparison property alone decides whether the material has stencil settings; the
        // others are not consulted when it is absent.
        if (!m.HasProperty(StencilMaterial.StencilCompProperty))
        {
            return Off;
        }
        // The colour mask has its own check, so a stencil material without one still writes all
        // channels.
        var colorMask = m.HasProperty(StencilMaterial.ColorMaskProperty) ? (ColorWriteMask)m.GetInt(StencilMaterial.ColorMaskProperty) : ColorWriteMask.All;
        var comp = (CompareFunction)m.GetInt(StencilMaterial.StencilCompProperty);
        var op = (StencilOp)m.GetInt(StencilMaterial.StencilOpProperty);
        return new StencilState(comp, op, (byte)m.GetInt(StencilMaterial.StencilProperty), (byte)m.GetInt(StencilMaterial.ReadMaskProperty), (byte)m.GetInt(StencilMaterial.WriteMaskProperty), colorMask);
    }
}
