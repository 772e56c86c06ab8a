namespace Engine.UI;

/// <summary>
/// Alpha and input switches for a subtree: alpha multiplies down the tree (unless a group ignores its parents),
/// interactable gates selectables, and a group that does not block raycasts lets hits pass to what lies below.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    public CanvasGroup() => Role = InterfaceRole.Group;

    private float alpha = 1f;
    private bool interactable = true;
    private bool blocksRaycasts = true;
    private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = Math.Clamp(value, 0f, 1f);
            Notify();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Notify();
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            blocksRaycasts = value;
            Notify();
        }
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            ignoreParentGroups = value;
            Notify();
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Rendering.Camera? eventCamera) => blocksRaycasts;

    protected internal override void OnEnable() => Notify();

    protected internal override void OnDisable() => Notify();

    private void Notify()
    {
        if (!IsAlive)
        {
            return;
        }
        NotifySubtree(Transform);
    }

    // Only subtrees holding a component that hears of group changes are walked (the others would be told nothing).
    private static void NotifySubtree(Transform t)
    {
        if (t.GroupListeners == 0)
        {
            return;
        }
        var comps0 = t.GameObject.Components;
        for (var ci = 0; ci < comps0.Count; ci++)
        {
            var c = comps0[ci];
            if (c is UIBehaviour ub && ub.IsAlive && c is not CanvasGroup)
            {
                ub.OnCanvasGroupChanged();
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            NotifySubtree(t.GetChild(i));
        }
    }

    /// <summary>True when every group from <paramref name="t"/> up (to an ignoring one) allows interaction.</summary>
    public static bool AllowsInteraction(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var comps1 = t.GameObject.Components;
            for (var ci = 0; ci < comps1.Count; ci++)
            {
                var c = comps1[ci];
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable)
                    {
                        return false;
                    }
                    if (g.ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }
}
