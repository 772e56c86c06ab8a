/*
 * Hands out material copies that carry stencil settings and counts their users. Add looks a copy
 * up by base material and settings, builds it on the first request, and raises its count on every
 * call. Remove goes from the copy back to its key and lowers the count, dropping the entry at
 * zero. Each Add therefore needs one matching Remove, given the returned copy and not the base
 * material.
 */
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Shared copies of materials with stencil settings. A copy is made once per base material and setting and
/// counted, so masks that come and go do not allocate each frame; <see cref="Remove"/> releases one use.
/// </summary>
public static class StencilMaterial
{
    /// <summary>
    /// StencilState.Read uses these same constants, so what Add writes here is what a batch later
    /// reads back.
    /// </summary>
    public const string StencilProperty = "_Stencil";
    public const string StencilCompProperty = "_StencilComp";
    public const string StencilOpProperty = "_StencilOp";
    public const string ReadMaskProperty = "_StencilReadMask";
    public const string WriteMaskProperty = "_StencilWriteMask";
    public const string ColorMaskProperty = "_ColorMask";

    private readonly record struct Key(Material Base, int Ref, StencilOp Op, CompareFunction Comp, ColorWriteMask Color, int Read, int Write);

    private sealed class Entry
    {
        public required Material Material;
        public int Count;
    }

    /// <summary>
    /// Both maps change together: Add fills the two and Remove clears the two, which is why Remove
    /// can index Entries without a check.
    /// </summary>
    private static readonly Dictionary<Key, Entry> Entries = [];
    private static readonly Dictionary<Material, Key> Reverse = new(ReferenceEqualityComparer.Instance);

    public static Material Add(Material baseMat, int stencilId, StencilOp op, CompareFunction comp, ColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        var key = new Key(baseMat, stencilId, op, comp, colorWriteMask, readMask, writeMask);
        if (!Entries.TryGetValue(key, out var e))
        {
            var m = new Material(baseMat) { Name = $"Stencil Id:{stencilId}, Op:{op}, Comp:{comp}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMat.Name})" };
            m.SetInt(StencilProperty, stencilId);
            m.SetInt(StencilOpProperty, (int)op);
            m.SetInt(StencilCompProperty, (int)comp);
            m.SetInt(ReadMaskProperty, readMask);
            m.SetInt(WriteMaskProperty, writeMask);
            m.SetInt(ColorMaskProperty, (int)colorWriteMask);
            e = new Entry { Material = m };
            Entries[key] = e;
            Reverse[m] = key;
        }
        // A new entry starts at 0, so first and repeated requests share this one increment.
        e.Count++;
        return e.Material;
    }

    public static void Remove(Material? customMat)
    {
        // Null, a plain material or an already dropped copy is ignored.
        if (customMat is null || !Reverse.TryGetValue(customMat, out var key))
        {
            return;
        }
        var e = Entries[key];
        // After two Adds with equal settings the count is 2; the first Remove leaves 1 and keeps
        // the copy, the second reaches 0.
        if (--e.Count <= 0)
        {
            Entries.Remove(key);
            Reverse.Remove(customMat);
        }
    }

    internal static int LiveCount => Entries.Count;
}
