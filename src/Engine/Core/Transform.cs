namespace Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, an ordered list of
/// children, and the world placement derived from them. World values are cached and recomputed after a change
/// anywhere above.
/// </summary>
public class Transform : Component
{
    private readonly ChildList children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;

    // Hit tests ask every graphic for its world rotation and inverse each frame; both follow the world matrix's
    // dirty marking and are recomputed only after a change here or above.
    private Quaternion worldRotation;
    private bool worldRotationValid;
    private Matrix4x4 worldInverse;
    private bool worldInverseValid;

    public Transform() => children = new ChildList(this);

    /// <summary>
    /// Mirrors whether <see cref="ChildCount"/> is above zero, kept by the child list: marking a moved object's
    /// children stale then stops at each leaf without loading its list (a moving number has four labels).
    /// </summary>
    internal bool HasChildren { get; set; }

    /// <summary>
    /// The canvases and interface renderers on this object and below it. The interface's walk for its sorting
    /// units skips a subtree without any, so parked pool objects and plain graphics cost it nothing.
    /// </summary>
    internal int DrawingUnits { get; private set; }

    /// <summary>The canvases on this object and below it: all the walk for the raycasters looks for.</summary>
    internal int CanvasUnits { get; private set; }

    /// <summary>
    /// The components on this object and below it that hear of canvas-group changes; a group's change is passed
    /// only into subtrees that hold one, so a fading number does not walk its labels each frame.
    /// </summary>
    internal int GroupListeners { get; private set; }

    private static long structureClock;

    /// <summary>
    /// Stamped anew whenever the shape of this subtree changes: a child added, removed or moved anywhere below,
    /// a component added, removed or replaced, an object switched on or off or given another tag. Equal stamps
    /// mean a walk of the subtree would find the same objects and components in the same order.
    /// </summary>
    [Lua.LuaHidden]
    public long StructureVersion { get; private set; }

    /// <summary>
    /// Changes with every change of this transform's own placement and whenever an ancestor's change makes its
    /// world values stale; readers compare it to skip recomputation.
    /// </summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children in order, read in place; the hierarchy must not change while it is read.</summary>
    internal ReadOnlySpan<Transform> ChildSpan => children.AsSpan();

    // The draw walk's view of this object's components: those with an interface role, in component order, kept
    // while the object's components stay the same (a walk visits every node every frame). The object marks it
    // stale itself, so the walk need not visit the object to find out.
    internal Component[] InterfaceParts = [];
    internal bool InterfacePartsStale = true;

    /// <summary>The object's own active switch, mirrored here so a walk over children need not visit each object.</summary>
    internal bool SelfActive = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360); rotation applies z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                // The parent's inverse that survives a flattened axis, so a child of a z = 0 object gets no NaN.
                LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (!worldRotationValid)
            {
                worldRotation = parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
                worldRotationValid = true;
            }
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// World scale along this transform's own axes. It is the product of the local scales up the chain unless
    /// this transform is turned inside a parent scaled unevenly (a mirrored model, a stretched panel): then the
    /// parent's scale falls on other axes, and it is read from the world matrix instead (signed, so a mirror shows).
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null)
            {
                return localScale;
            }
            var ps = parent.LossyScale;
            if (localRotation.IsIdentity || (ps.X == ps.Y && ps.Y == ps.Z))
            {
                return ps * localScale;
            }
            return ScaleAlong(LocalToWorldMatrix, Rotation);
        }
    }

    /// <summary>The signed length of each row of <paramref name="m"/> along the matching axis turned by <paramref name="r"/>.</summary>
    private static Vector3 ScaleAlong(in Matrix4x4 m, Quaternion r) => new(
        Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, r)),
        Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, r)),
        Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, r)));

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Row-vector matrix: a local point p maps to the world as Vector3.Transform(p, M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = LocalMatrix();
                world = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// Scale, then rotation, then place, as a row-vector matrix: the rotation's rows scaled by each axis and the place
    /// as the last row. That is what the product of the three matrices gives, element for element, without its
    /// multiplications by zero and one; every moved object and each of its children pays for this every frame.
    /// </summary>
    private Matrix4x4 LocalMatrix()
    {
        var m = localRotation.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(localRotation);
        m.M11 *= localScale.X;
        m.M12 *= localScale.X;
        m.M13 *= localScale.X;
        m.M21 *= localScale.Y;
        m.M22 *= localScale.Y;
        m.M23 *= localScale.Y;
        m.M31 *= localScale.Z;
        m.M32 *= localScale.Z;
        m.M33 *= localScale.Z;
        m.M41 = localPosition.X;
        m.M42 = localPosition.Y;
        m.M43 = localPosition.Z;
        return m;
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (!worldInverseValid)
            {
                worldInverse = ComputeWorldToLocal();
                worldInverseValid = true;
            }
            return worldInverse;
        }
    }

    private Matrix4x4 ComputeWorldToLocal()
    {
        if (Matrix4x4.Invert(LocalToWorldMatrix, out var inv))
        {
            return inv;
        }
        // A zero scale on some axis (scripts flatten interface objects to z = 0) leaves no inverse. Undo each
        // level with the zero axis dropped instead, so points still map onto the object's plane and hit tests
        // keep working rather than turning into NaN.
        var own = Matrix4x4.CreateTranslation(-localPosition)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(localRotation))
            * Matrix4x4.CreateScale(SafeInverse(localScale));
        return parent is null ? own : parent.WorldToLocalMatrix * own;
    }

    private static Vector3 SafeInverse(Vector3 s) => new(SafeInverse(s.X), SafeInverse(s.Y), SafeInverse(s.Z));

    private static float SafeInverse(float v) => MathF.Abs(v) < 1e-12f ? 0f : 1f / v;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Moves under a new parent. With <paramref name="worldPositionStays"/> the world placement is kept and the
    /// local values change; without it the local values are kept and the world placement follows the parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        if (newParent is not null)
        {
            for (var p = newParent; p is not null; p = p.parent)
            {
                if (p == this)
                {
                    Log.Error($"Cannot parent '{Name}' under its own descendant '{newParent.Name}'.");
                    return;
                }
            }
        }
        var go = GameObject;
        var wasActive = go.ActiveInHierarchy;
        var worldMatrix = Matrix4x4.Identity;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldMatrix = LocalToWorldMatrix;
            worldRot = Rotation;
        }
        var host = EngineHost.Current;
        if (parent is null)
        {
            host?.RemoveRoot(go);
        }
        else
        {
            parent.children.Remove(this);
            AddDrawingUnits(parent, -DrawingUnits, -CanvasUnits, -GroupListeners);
            StructureChanged(parent);
            parent.OnChildrenChanged();
        }
        parent = newParent;
        if (newParent is null)
        {
            // Leaving a template keeps it a template; only instantiation brings objects into the scene.
            if (!go.IsAsset)
            {
                host?.AddRoot(go);
            }
        }
        else
        {
            newParent.children.Add(this);
            AddDrawingUnits(newParent, DrawingUnits, CanvasUnits, GroupListeners);
            StructureChanged(newParent);
            if (go.IsAsset != newParent.GameObject.IsAsset)
            {
                SetAssetTree(this, newParent.GameObject.IsAsset);
            }
            newParent.OnChildrenChanged();
        }
        if (worldPositionStays)
        {
            KeepWorld(worldMatrix, worldRot, newParent);
        }
        MarkDirty();
        KeptWorldOnReparent = worldPositionStays;
        try
        {
            OnParentChanged();
        }
        finally
        {
            KeptWorldOnReparent = false;
        }
        var nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            Lifecycle.HierarchyActiveChanged(go, nowActive);
        }
    }

    /// <summary>
    /// Local values that give the same world matrix under the new parent. The rotation is the world rotation
    /// relative to the parent's, and the scale is read along it, so a mirrored object stays mirrored on the
    /// same axis. Where no such scale reproduces the placement (a turned object leaving a mirrored parent), the
    /// local matrix is taken apart instead. Skew cannot be kept by any local values; it is dropped.
    /// </summary>
    private void KeepWorld(in Matrix4x4 worldMatrix, Quaternion worldRot, Transform? newParent)
    {
        var local = newParent is null ? worldMatrix : worldMatrix * newParent.WorldToLocalMatrix;
        localPosition = local.Translation;
        localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
        localScale = ScaleAlong(local, localRotation);
        if (!SameLinearPart(Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation), local)
            && Matrix4x4.Decompose(local, out var scale, out var rotation, out _)
            && SameLinearPart(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation), local))
        {
            localScale = scale;
            localRotation = Quaternion.Normalize(rotation);
        }
    }

    private static bool SameLinearPart(in Matrix4x4 a, in Matrix4x4 b)
    {
        var size = MathF.Max(MathF.Max(Row(b, 0).Length(), Row(b, 1).Length()), Row(b, 2).Length());
        var eps = 1e-4f * MathF.Max(size, 1e-6f);
        for (var i = 0; i < 3; i++)
        {
            if (Vector3.Distance(Row(a, i), Row(b, i)) > eps)
            {
                return false;
            }
        }
        return true;
    }

    private static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static void SetAssetTree(Transform t, bool isAsset)
    {
        t.GameObject.IsAsset = isAsset;
        foreach (var c in t.children)
        {
            SetAssetTree(c, isAsset);
        }
    }

    public int GetSiblingIndex()
    {
        if (parent is not null)
        {
            return parent.children.IndexOf(this);
        }
        // A template's top object is in no scene's list; it is the only one of its kind, so it comes first.
        return Math.Max(0, EngineHost.Current?.RootIndex(GameObject) ?? 0);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            EngineHost.Current?.MoveRoot(GameObject, index);
            OnParentChanged();
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        StructureChanged(parent);
        parent.OnChildrenChanged();
        OnParentChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or by a slash path ("a/b/c"), one level per segment.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var t = this;
        var start = 0;
        while (t is not null && start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var segment = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (segment.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            t = next;
            if (slash < 0)
            {
                break;
            }
            start = slash + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    private void MarkDirty()
    {
        // Already all stale: so is everything below (see MarkWorldDirty), and a second change in the same frame
        // (an effect parked: scale, place, parent) need not visit the children again.
        var belowStale = AllStale;
        Version++;
        worldRotationValid = false;
        worldInverseValid = false;
        worldDirty = true;
        OnTransformChanged();
        if (!belowStale)
        {
            MarkChildrenWorldDirty();
        }
    }

    private bool AllStale => worldDirty && !worldRotationValid && !worldInverseValid;

    private void MarkChildrenWorldDirty()
    {
        if (HasChildren)
        {
            foreach (var c in children.AsSpan())
            {
                c.MarkWorldDirty();
            }
        }
    }

    // An ancestor moved. A transform whose world values are all stale already has stale descendants (world
    // values are computed from the top down and invalidated from the top down), so the walk stops there: a
    // number moved and scaled in one frame visits its labels once.
    private void MarkWorldDirty()
    {
        if (AllStale)
        {
            return;
        }
        Version++;
        worldDirty = true;
        worldRotationValid = false;
        worldInverseValid = false;
        MarkChildrenWorldDirty();
    }

    /// <summary>This transform's own local placement changed (an ancestor's move does not call it).</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>
    /// True while <see cref="OnParentChanged"/> runs for a reparenting that kept the world placement, even when
    /// the new local position happens to equal the old one.
    /// </summary>
    protected bool KeptWorldOnReparent { get; private set; }

    /// <summary>Parent or sibling position changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>A child was added, removed or moved.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Unlinks from the parent without callbacks; the object is about to be destroyed.</summary>
    internal void DetachForDestroy()
    {
        if (parent is null)
        {
            return;
        }
        parent.children.Remove(this);
        AddDrawingUnits(parent, -DrawingUnits, -CanvasUnits, -GroupListeners);
        StructureChanged(parent);
        parent.OnChildrenChanged();
        parent = null;
    }

    /// <summary>
    /// Counts canvases, interface renderers and canvas-group listeners added to (positive) or taken from
    /// (negative) <paramref name="t"/> and above.
    /// </summary>
    internal static void AddDrawingUnits(Transform? t, int units, int canvases, int listeners)
    {
        if (units == 0 && canvases == 0 && listeners == 0)
        {
            return;
        }
        for (; t is not null; t = t.parent)
        {
            t.DrawingUnits += units;
            t.CanvasUnits += canvases;
            t.GroupListeners += listeners;
        }
    }

    /// <summary>Gives <paramref name="t"/> and every transform above it a new <see cref="StructureVersion"/>.</summary>
    internal static void StructureChanged(Transform? t)
    {
        var stamp = ++structureClock;
        for (; t is not null; t = t.parent)
        {
            t.StructureVersion = stamp;
        }
    }

    /// <summary>Moves the hierarchy links and local values of a replaced transform into this one.</summary>
    internal virtual void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        DrawingUnits = old.DrawingUnits;
        CanvasUnits = old.CanvasUnits;
        GroupListeners = old.GroupListeners;
        SelfActive = old.SelfActive;
        if (parent is not null)
        {
            var i = parent.children.IndexOf(old);
            parent.children[i] = this;
        }
        children.AddRange(old.children);
        foreach (var c in children)
        {
            c.parent = this;
            // This transform starts all stale; its children must be too, since a change to an all-stale
            // transform leaves the children alone.
            c.MarkWorldDirty();
        }
        old.children.Clear();
        StructureChanged(this);
        MarkDirty();
    }

    /// <summary>Copies local values when a template is instantiated.</summary>
    internal virtual void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }
}
