namespace Engine;

/// <summary>A part of a scene object. Its alive state follows its own destruction and its object's.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The owning scene object. Never null for a component made through <see cref="GameObject.AddComponent{T}()"/>.</summary>
    public GameObject GameObject => gameObject ?? NotAttached();

    public Transform Transform => GameObject.Transform;

    /// <summary>The owning object's name; renaming a component renames its object, as scripts expect.</summary>
    public override string Name
    {
        get => gameObject?.Name ?? base.Name;
        set
        {
            if (gameObject is null)
            {
                base.Name = value;
            }
            else
            {
                gameObject.Name = value;
            }
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>What the interface's walks make of this component, fixed by its kind when it is made: a field read instead of a chain of type tests.</summary>
    internal InterfaceRole Role { get; private protected init; }

    // Kept out of the getter so the getter stays small enough to inline: every walk reads it per node.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>Whether this component reacts to a canvas group above it changing.</summary>
    internal virtual bool HearsCanvasGroups => false;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public Component? GetComponent(string className) => GameObject.GetComponent(className);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Called by the owner when the component leaves it (own destruction or the owner's).</summary>
    internal virtual void OnRemovedFromObject()
    {
    }

    internal override void DestroyNow()
    {
        if (gameObject is { IsAlive: true } owner)
        {
            owner.RemoveComponent(this);
        }
        else
        {
            MarkDestroyed();
        }
    }
}
