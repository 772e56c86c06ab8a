namespace Game.Interface;

/// <summary>Attaching tools for interface objects: the child ends at its parent's origin, unscaled, on its layer.</summary>
public static class LumUITools
{
    /// <summary>A copy of the template under the parent, or none for an empty template.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (EngineObject.IsNull(template))
        {
            return null;
        }
        var copy = EngineObject.Instantiate(template!);
        if (EngineObject.IsLive(parent))
        {
            copy.Transform.SetParent(parent!.Transform, true);
            copy.Layer = parent.Layer;
        }
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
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
