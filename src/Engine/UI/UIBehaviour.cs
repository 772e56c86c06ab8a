namespace Engine.UI;

/// <summary>Base of interface components: hears of rectangle, parent and canvas-group changes of its object.</summary>
public abstract class UIBehaviour : Behaviour
{
    // Whether a type overrides the canvas-group hook, found once per type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> GroupHook = new();

    internal override bool HearsCanvasGroups => GroupHook.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnCanvasGroupChanged), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic)?.DeclaringType != typeof(UIBehaviour));

    public RectTransform? RectTransform => Transform as RectTransform;

    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>A canvas group on this object or above changed.</summary>
    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    internal void RectDimensionsChanged()
    {
        try
        {
            OnRectTransformDimensionsChange();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name} failed on a size change");
        }
    }

    internal void TransformParentChanged()
    {
        try
        {
            OnTransformParentChanged();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name} failed on a parent change");
        }
    }

    /// <summary>The object's rect transform, made one when it still has a plain transform.</summary>
    protected RectTransform EnsureRectTransform() => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
}
