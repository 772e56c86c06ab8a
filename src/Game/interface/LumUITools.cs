namespace Game.Interface;

/// <summary>Attaching tools for interface objects: the child ends at its parent's origin, unscaled, on its layer.</summary>
public static class LumUITools
{
    /// <summary>
    /// A copy of the template under the parent, or none for an empty template. Without a parent the copy is
    /// returned as instantiated: unattached, with the template's placement.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (EngineObject.IsNull(template))
        {
            return null;
        }
        var copy = EngineObject.Instantiate(template!);
        if (EngineObject.IsLive(parent))
        {
            AddChildNoInstantiate(parent!.Transform, copy.Transform);
        }
        return copy;
    }

    /// <summary>Puts the child under the parent at its origin, unscaled, unrotated, on the parent's layer.</summary>
    public static Transform? AddChildNoInstantiate(Transform? parent, Transform? child)
    {
        if (EngineObject.IsNull(parent) || EngineObject.IsNull(child))
        {
            return child;
        }
        child!.SetParent(parent, true);
        child.LocalPosition = Vector3.Zero;
        child.LocalScale = Vector3.One;
        child.LocalRotation = Quaternion.Identity;
        child.GameObject.Layer = parent!.GameObject.Layer;
        return child;
    }
}
