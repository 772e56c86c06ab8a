namespace Engine;

/// <summary>
/// A scene object: a name, an active switch, a layer, a tag and an ordered list of components whose first is
/// always the transform. Objects made with <see cref="NewAsset"/> (templates inside bundles) are outside every
/// scene: they get no callbacks until instantiated.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;

    // Where this object sits in a scene's root list, so the list needs no lookup of its own to find it.
    internal RootList? RootOwner;
    internal int RootSlot = -1;
    private string tag = "Untagged";
    private int layer;

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name)
        : this(name, false)
    {
    }

    /// <summary>A scene object with the given components added in order (a transform type replaces the transform).</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    private GameObject(string name, bool isAsset)
    {
        Name = name;
        IsAsset = isAsset;
        var t = new Transform();
        t.Attach(this);
        components.Add(t);
        Transform = t;
        if (!isAsset)
        {
            EngineHost.Current?.AddRoot(this);
        }
    }

    /// <summary>A template object that lives outside the scene (no callbacks, no updates).</summary>
    public static GameObject NewAsset(string name) => new(name, true);

    /// <summary>True for templates and their children.</summary>
    public bool IsAsset { get; internal set; }

    public Transform Transform { get; private set; }

    /// <summary>Its transform as a rect transform, or null.</summary>
    public UI.RectTransform? RectTransform => Transform as UI.RectTransform;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsAsset && IsAlive && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Layer index 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }
            tag = value;
            Transform.StructureChanged(Transform);
        }
    }

    /// <summary>Survives a scene change (only meaningful on root objects).</summary>
    public bool DontDestroyOnLoad { get; set; }

    /// <summary>Free-form hide flags kept for callers that set them; the engine does not read them.</summary>
    public int HideFlags { get; set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var before = ActiveInHierarchy;
        activeSelf = value;
        Transform.SelfActive = value;
        Transform.StructureChanged(Transform);
        var after = ActiveInHierarchy;
        if (before != after)
        {
            Lifecycle.HierarchyActiveChanged(this, after);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to a destroyed object.");
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.Attach(this);
        components.Add(c);
        CountDrawingUnit(c, 1);
        if (c is Behaviour b && ActiveInHierarchy)
        {
            Lifecycle.Activate(b);
        }
        return c;
    }

    /// <summary>Adds a component by class name through the name-to-type registry; null for an unknown name.</summary>
    public Component? AddComponent(string className)
    {
        var t = ComponentTypes.Resolve(className);
        if (t is null)
        {
            Log.Error($"AddComponent: no component type named '{className}'.");
            return null;
        }
        return AddComponent(t);
    }

    /// <summary>Component clones need to skip the activation callbacks until the whole copy is built.</summary>
    internal Component AddComponentUninitialised(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.Attach(this);
        components.Add(c);
        CountDrawingUnit(c, 1);
        return c;
    }

    // Every component added or taken away changes the object's shape for the walks and collectors.
    private void CountDrawingUnit(Component c, int delta)
    {
        var role = c.Role;
        var units = role is InterfaceRole.Canvas or InterfaceRole.Renderer ? delta : 0;
        Transform.AddDrawingUnits(Transform, units, role == InterfaceRole.Canvas ? delta : 0, c.HearsCanvasGroups ? delta : 0);
        Transform.InterfacePartsStale = true;
        Transform.StructureChanged(Transform);
    }

    private Transform ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
        {
            return Transform;
        }
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type, true)!;
        t.Attach(this);
        t.TakeOver(old);
        components[0] = t;
        Transform = t;
        old.MarkDestroyed();
        return t;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }
        return null;
    }

    public Component? GetComponent(string className)
    {
        var t = ComponentTypes.Resolve(className);
        return t is null ? null : GetComponent(t);
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                list.Add(t);
            }
        }
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsAsset)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    /// <summary>Fills a caller's list (no allocation of a result array on hot paths).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        results.Clear();
        // Like the single lookup: an object whose parents are inactive has no active children either.
        if (!includeInactive && !ActiveInHierarchy && !IsAsset)
        {
            return;
        }
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                list.Add(t);
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsAsset)
            {
                continue;
            }
            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void RemoveComponent(Component c)
    {
        if (c is Transform)
        {
            Log.Error($"Cannot destroy the transform of '{Name}'; destroy the object instead.");
            return;
        }
        if (c is Behaviour b)
        {
            Lifecycle.Teardown(b);
        }
        if (components.Remove(c))
        {
            CountDrawingUnit(c, -1);
        }
        c.OnRemovedFromObject();
        c.MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        Lifecycle.DestroyObject(this);
    }

    /// <summary>Marks this object and its components destroyed, children first having been handled by the caller.</summary>
    internal void MarkTreeDestroyed()
    {
        foreach (var c in components)
        {
            c.OnRemovedFromObject();
            c.MarkDestroyed();
        }
        MarkDestroyed();
    }

    /// <summary>Finds a live root object by name in the current scene.</summary>
    public static GameObject? Find(string name)
    {
        var host = EngineHost.Current;
        if (host is null)
        {
            return null;
        }
        foreach (var root in host.Roots)
        {
            if (root.Name == name && root.ActiveInHierarchy)
            {
                return root;
            }
        }
        // A slash path starting from a root.
        var slash = name.IndexOf('/');
        if (slash > 0)
        {
            var rootName = name[..slash];
            foreach (var root in host.Roots)
            {
                if (root.Name == rootName)
                {
                    return root.Transform.Find(name[(slash + 1)..])?.GameObject;
                }
            }
        }
        return null;
    }
}
