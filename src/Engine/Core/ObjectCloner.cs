/*
 * Copies a subtree in two passes over shared tables. CloneTree first creates the objects and
 * components and records each original with its copy in the map; only then does CopyFields fill
 * the fields, so a reference to a later sibling already has a copy to point to. The copies are
 * built as assets, and Place attaches them last, when their state is complete.
 */
namespace Engine;

/// <summary>
/// Deep copy of a scene-object subtree. The copy is built outside the scene first, so no callback sees a half
/// copy; references that point inside the copied subtree are remapped to the copy, others are kept.
/// </summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays)
        where T : EngineObject
    {
        if (EngineObject.IsNull(original))
        {
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        }
        var rootSource = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject Src, GameObject Dst)>();
        var rootCopy = CloneTree(rootSource, map, pairs);
        rootCopy.Name = rootSource.Name + "(Clone)";
        // Shared by the whole call, so a plain object held by two components becomes one copy that
        // both clones hold.
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (src, dst) in pairs)
        {
            for (var i = 0; i < src.Components.Count; i++)
            {
                var sc = src.Components[i];
                var dc = dst.Components[i];
                CopyFields(sc, dc, map, copies);
            }
        }
        Place(rootCopy, rootSource, parent, worldPositionStays);
        // Passing a component clones its whole game object; the map then finds the matching
        // component to return.
        return original is GameObject ? (T)(EngineObject)rootCopy : (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> pairs)
    {
        var dst = GameObject.NewAsset(src.Name);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.HideFlags = src.HideFlags;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }
        map[src] = dst;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive)
            {
                continue;
            }
            var dc = dst.AddComponentUninitialised(c.GetType());
            map[c] = dc;
            if (c is Behaviour sb && dc is Behaviour db)
            {
                // Set by hand because SerializedFields.For stops at Behaviour, so CopyFields does
                // not carry it over; the transform's local values below need the same.
                db.Enabled = sb.Enabled;
            }
        }
        dst.Transform.CopyLocalFrom(src.Transform);
        pairs.Add((src, dst));
        for (var i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CloneTree(src.Transform.GetChild(i).GameObject, map, pairs);
            // False keeps the local values just copied instead of recomputing them to hold a world
            // position.
            child.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies)
    {
        foreach (var fi in SerializedFields.For(src.GetType()))
        {
            // A refused value, such as a delegate or runtime-only object, leaves the field as the
            // copy's construction set it.
            if (SerializedFields.TryCopy(fi.GetValue(src), fi.FieldType, map, copies, out var v))
            {
                fi.SetValue(dst, v);
            }
        }
    }

    /// <summary>
    /// With a parent, SetParent is the only step taken here; worldPositionStays has no effect
    /// without one.
    /// </summary>
    private static void Place(GameObject copy, GameObject source, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null && !parent.GameObject.IsAsset)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
            return;
        }
        if (parent is not null)
        {
            // Building a template from a template stays outside the scene.
            copy.Transform.SetParent(parent, worldPositionStays);
            return;
        }
        // The marks come off the whole tree before activation, because callbacks may already
        // destroy the copy and Lifecycle.DestroyObject removes a root from the host only when it
        // is not an asset.
        MakeSceneTree(copy);
        EngineHost.Current?.AddRoot(copy);
        if (copy.ActiveInHierarchy)
        {
            Lifecycle.HierarchyActiveChanged(copy, true);
        }
    }

    private static void MakeSceneTree(GameObject go)
    {
        go.IsAsset = false;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MakeSceneTree(t.GetChild(i).GameObject);
        }
    }
}
