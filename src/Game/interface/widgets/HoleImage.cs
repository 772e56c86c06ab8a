/*
 * Gives an image a stencil-testing material when holes lie above it in the hierarchy.
 * GetModifiedMaterial counts those holes through HoleDepth, keeps the count in stencilValue until
 * a recalculation is asked for, and builds the material from it. The material is held in
 * holeMaterial and handed back when replaced or when the image is disabled.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>An image drawn everywhere except where a <see cref="Hole"/> above it wrote the stencil: the dimmed part of an overlay.</summary>
public class HoleImage : Image
{
    [NonSerialized]
    public Hole? maskComponent;

    [NonSerialized]
    private Material? holeMaterial;

    /// <summary>
    /// Scratch list shared by all instances; HoleDepth empties it at the end so that it keeps no
    /// hole referenced.
    /// </summary>
    private static readonly List<Hole> components = [];

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (EngineObject.IsNull(maskComponent))
        {
            maskComponent = GetComponent<Hole>();
        }
        if (shouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            stencilValue = maskable ? HoleDepth(Transform, root) : 0;
            shouldRecalculateStencil = false;
        }
        // An image that carries an active Hole itself keeps the base material.
        if (stencilValue > 0 && (maskComponent is null || !maskComponent.IsActiveAndEnabled))
        {
            // One bit per enclosing hole: a depth of 2 gives binary 11, and pixels whose low two
            // bits differ from that are drawn.
            var bits = (1 << stencilValue) - 1;
            var m = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, bits, 0);
            // The new material is taken before the old one is given back, so one that serves both
            // isn't released in between.
            StencilMaterial.Remove(holeMaterial);
            holeMaterial = m;
            return m;
        }
        return baseMaterial;
    }

    /// <summary>Active holes with an active graphic from the parent up to (and including) the stop transform.</summary>
    private static int HoleDepth(Transform t, Transform? stopAfter)
    {
        if (t == stopAfter)
        {
            return 0;
        }
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            components.Clear();
            foreach (var c in p.GameObject.Components)
            {
                if (c is Hole h)
                {
                    components.Add(h);
                }
            }
            foreach (var h in components)
            {
                if (h.MaskEnabled() && h.graphic is { } g && g.IsActiveAndEnabled)
                {
                    depth++;
                    // Several holes on one object count as a single level.
                    break;
                }
            }
            // Tested after counting, so holes on the stop transform are included.
            if (p == stopAfter)
            {
                break;
            }
        }
        components.Clear();
        return depth;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(holeMaterial);
        holeMaterial = null;
    }
}
