namespace Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. The anchored position, anchors, pivot and
/// size delta are the stored values; the local position follows from them and the parent's rectangle, and is
/// kept in step whenever either side changes. Writing the local position directly moves the anchored position
/// by the same amount, as game code that mixes both expects.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;

    [NonSerialized]
    private Vector2 appliedLocal;

    [NonSerialized]
    private bool applying;

    [NonSerialized]
    private int movedAtVersion = -1;

    [NonSerialized]
    private Vector2 lastSize = new(float.NaN, float.NaN);

    [NonSerialized]
    private Vector2 lastPivot = new(float.NaN, float.NaN);

    /// <summary>Counts changes of the rectangle's size or pivot; layout and meshes compare it.</summary>
    [NonSerialized]
    private int rectVersion;

    public int RectVersion => rectVersion;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Changed();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Changed();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Changed();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Changed();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            ApplyLocal();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, LocalPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            ApplyLocal(value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - (anchoredPosition - (sizeDelta * pivot));
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - (anchoredPosition + (sizeDelta * (Vector2.One - pivot)));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Changed();
        }
    }

    /// <summary>The parent's rectangle in its local space, or an empty one at the origin.</summary>
    public RectF ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public RectF Rect
    {
        get
        {
            var size = ComputeSize();
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ComputeSize()
    {
        var parentSize = Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;
        return (parentSize * (anchorMax - anchorMin)) + sizeDelta;
    }

    /// <summary>
    /// Places the rect again from its stored values; for code that wrote the saved fields directly (template
    /// readers), which bypasses the properties that keep the local position in step.
    /// </summary>
    public void ForceUpdateRectTransforms()
    {
        ApplyLocal();
        lastSize = new Vector2(float.NaN);
        CheckDimensions();
    }

    /// <summary>Sets the size along one axis, keeping the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = Parent is RectTransform p ? p.ComputeSize() : Vector2.Zero;
        var i = (int)axis;
        var sd = sizeDelta;
        if (i == 0)
        {
            sd.X = size - (parentSize.X * (anchorMax.X - anchorMin.X));
        }
        else
        {
            sd.Y = size - (parentSize.Y * (anchorMax.Y - anchorMin.Y));
        }
        SizeDelta = sd;
    }

    /// <summary>Pins the rectangle to one edge of the parent with an inset and a size (anchors move to that edge).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchorValue = end ? 1f : 0f;
        var amin = anchorMin;
        var amax = anchorMax;
        var sd = sizeDelta;
        var ap = anchoredPosition;
        if (axis == 0)
        {
            amin.X = anchorValue;
            amax.X = anchorValue;
            sd.X = size;
            ap.X = end ? -inset - (size * (1f - pivot.X)) : inset + (size * pivot.X);
        }
        else
        {
            amin.Y = anchorValue;
            amax.Y = anchorValue;
            sd.Y = size;
            ap.Y = end ? -inset - (size * (1f - pivot.Y)) : inset + (size * pivot.Y);
        }
        anchorMin = amin;
        anchorMax = amax;
        sizeDelta = sd;
        anchoredPosition = ap;
        Changed();
    }

    /// <summary>World positions of the corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>True when the local point lies inside the rectangle (edges included).</summary>
    public bool ContainsLocalPoint(Vector2 p)
    {
        var r = Rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }
        var pr = p.Rect;
        var anchorPivot = anchorMin + ((anchorMax - anchorMin) * pivot);
        return pr.Min + (pr.Size * anchorPivot);
    }

    private void Changed()
    {
        ApplyLocal();
        CheckDimensions();
    }

    private void ApplyLocal(float? z = null)
    {
        var local = AnchorReference() + anchoredPosition;
        appliedLocal = local;
        var current = LocalPosition;
        var target = new Vector3(local, z ?? current.Z);
        if (current == target)
        {
            return;
        }
        applying = true;
        try
        {
            LocalPosition = target;
        }
        finally
        {
            applying = false;
        }
    }

    /// <summary>Children follow a change of this rectangle; listeners on the object hear of it.</summary>
    private void CheckDimensions()
    {
        var size = ComputeSize();
        if (size == lastSize && pivot == lastPivot)
        {
            return;
        }
        lastSize = size;
        lastPivot = pivot;
        rectVersion++;
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform c)
            {
                c.ApplyLocal();
                c.CheckDimensions();
            }
        }
        if (!IsAlive)
        {
            return;
        }
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIBehaviour ub && ub.IsAlive)
            {
                ub.RectDimensionsChanged();
            }
        }
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnTransformChanged()
    {
        if (applying)
        {
            return;
        }
        var local = LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy != appliedLocal)
        {
            anchoredPosition += xy - appliedLocal;
            appliedLocal = xy;
            movedAtVersion = Version;
        }
    }

    protected override void OnParentChanged()
    {
        // Reparenting that kept the world placement moved the local position: the anchored position is re-read
        // against the new parent's rectangle. Reparenting that kept the local values keeps the anchored
        // position, anchors and size, and the rect is placed in the new parent by them.
        if (movedAtVersion == Version || KeptWorldOnReparent)
        {
            var local = LocalPosition;
            appliedLocal = new Vector2(local.X, local.Y);
            anchoredPosition = appliedLocal - AnchorReference();
        }
        else
        {
            ApplyLocal();
        }
        CheckDimensions();
        if (IsAlive)
        {
            var comps = GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UIBehaviour ub && ub.IsAlive)
                {
                    ub.TransformParentChanged();
                }
            }
        }
    }

    protected override void OnChildrenChanged()
    {
        LayoutRebuilder.MarkLayoutForRebuild(this);
        UISystem.MarkOrderDirty();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var local = LocalPosition;
        appliedLocal = new Vector2(local.X, local.Y);
        anchoredPosition = appliedLocal - AnchorReference();
    }

    internal override void CopyLocalFrom(Transform source)
    {
        if (source is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            sizeDelta = r.sizeDelta;
            anchoredPosition = r.anchoredPosition;
        }
        applying = true;
        try
        {
            base.CopyLocalFrom(source);
        }
        finally
        {
            applying = false;
        }
        var local = LocalPosition;
        appliedLocal = new Vector2(local.X, local.Y);
        lastSize = new Vector2(float.NaN);
    }
}
