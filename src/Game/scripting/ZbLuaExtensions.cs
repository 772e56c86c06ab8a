using Engine.Tween;
using Engine.UI;

namespace Game.Scripting;

/// <summary>
/// Small extension functions on scene and interface objects that scripts call as methods of their first
/// argument (the binding registers them on the extended types) and host code calls directly.
/// </summary>
public static class ZbLuaExtensions
{
    /// <summary>True when the object is missing or destroyed.</summary>
    public static bool IsNull(this EngineObject? obj) => EngineObject.IsNull(obj);

    // NaN is replaced where a script's arithmetic could hand one in; infinities pass unchanged.
    private static float Z0(float v) => float.IsNaN(v) ? 0f : v;

    private static float Z1(float v) => float.IsNaN(v) ? 1f : v;

    private static bool Absent(EngineObject? o) => EngineObject.IsNull(o);

    // The rect transform of a component: an absent component is an error, as for any method call on it.
    private static RectTransform? RectOf(Component? com)
    {
        if (Absent(com))
        {
            throw new ArgumentNullException(nameof(com), "the component is missing or destroyed");
        }
        return com!.Transform as RectTransform;
    }

    // ---- position, size and scale ----

    public static void SetPos(this Component? com, float x, float y, float z)
    {
        if (!Absent(com))
        {
            com!.Transform.LocalPosition = new Vector3(Z0(x), y, z);
        }
    }

    public static void SetPos(this GameObject? obj, float x, float y, float z)
    {
        if (!Absent(obj))
        {
            obj!.Transform.LocalPosition = new Vector3(Z0(x), y, z);
        }
    }

    public static void SetPos(this Component? com, Component? target)
    {
        if (!Absent(com) && !Absent(target))
        {
            com!.Transform.LocalPosition = target!.Transform.LocalPosition;
        }
    }

    public static void SetPos(this GameObject? obj, Component? target)
    {
        if (!Absent(obj) && !Absent(target))
        {
            obj!.Transform.LocalPosition = target!.Transform.LocalPosition;
        }
    }

    public static void SetPosXY(this Component? com, float x, float y)
    {
        if (!Absent(com))
        {
            var t = com!.Transform;
            t.LocalPosition = new Vector3(Z0(x), Z0(y), t.LocalPosition.Z);
        }
    }

    public static void SetPosX(this Component? com, float value)
    {
        if (!Absent(com))
        {
            var p = com!.Transform.LocalPosition;
            com.Transform.LocalPosition = p with { X = Z0(value) };
        }
    }

    public static void SetPosY(this Component? com, float value)
    {
        if (!Absent(com))
        {
            var p = com!.Transform.LocalPosition;
            com.Transform.LocalPosition = p with { Y = Z0(value) };
        }
    }

    public static void SetPosZ(this Component? com, float value)
    {
        if (!Absent(com))
        {
            var p = com!.Transform.LocalPosition;
            com.Transform.LocalPosition = p with { Z = Z0(value) };
        }
    }

    /// <summary>Adds to the local position; an absent component is an error.</summary>
    public static void AddPos(this Component com, float x, float y, float z) =>
        Live(com).Transform.LocalPosition += new Vector3(x, y, z);

    public static void SetSize(this Component? com, float x, float y)
    {
        if (!Absent(com) && com!.Transform is RectTransform rect)
        {
            rect.SizeDelta = new Vector2(Z0(x), y);
        }
    }

    public static void SetSizeX(this Component? com, float value)
    {
        if (!Absent(com) && com!.Transform is RectTransform rect)
        {
            rect.SizeDelta = rect.SizeDelta with { X = Z0(value) };
        }
    }

    public static void SetSizeY(this Component? com, float value)
    {
        if (!Absent(com) && com!.Transform is RectTransform rect)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = Z0(value) };
        }
    }

    public static void SetSizeMultiple(this Graphic? graphic, float multiple)
    {
        if (!Absent(graphic) && graphic!.Transform is RectTransform rect)
        {
            rect.SizeDelta *= Z0(multiple);
        }
    }

    /// <summary>Local scale; an absent component is an error.</summary>
    public static void SetScale(this Component com, float x, float y, float z) => Live(com).Transform.LocalScale = new Vector3(x, y, z);

    /// <summary>Local scale (x × m, y × m, 0): the depth becomes 0, as it always did.</summary>
    public static void SetScaleMultiple(this Component? com, float multiple)
    {
        if (!Absent(com))
        {
            var s = com!.Transform.LocalScale;
            float m = Z1(multiple);
            com.Transform.LocalScale = new Vector3(s.X * m, s.Y * m, 0f);
        }
    }

    /// <summary>Width and height of the component's rectangle; (0, 0) without one; an absent component is an error.</summary>
    public static Vector2 GetComWidth(this Component com) =>
        Live(com).Transform is RectTransform rect ? new Vector2(rect.Rect.Width, rect.Rect.Height) : Vector2.Zero;

    public static Vector3 CalculateDir(this Component? com, Component? target) =>
        Absent(com) || Absent(target) ? Vector3.Zero : target!.Transform.LocalPosition - com!.Transform.LocalPosition;

    public static Vector3 CalculateDir(this Component? com, Vector3 point) =>
        Absent(com) ? Vector3.Zero : point - com!.Transform.LocalPosition;

    // ---- anchored position, anchors, offsets and pivot ----

    public static void SetAnchPos(this Component? com, float x, float y)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition = new Vector2(Z0(x), y);
        }
    }

    public static void SetAnchoredPosX(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition = r.AnchoredPosition with { X = Z0(value) };
        }
    }

    public static void SetAnchoredPosY(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition = r.AnchoredPosition with { Y = Z0(value) };
        }
    }

    public static void SetAnchoredPosXOffset(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition += new Vector2(Z0(value), 0f);
        }
    }

    public static void SetAnchoredPosYOffset(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition += new Vector2(0f, Z0(value));
        }
    }

    public static void SetAnchoredPoMultiplesX(this Component? com, float multiple)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition = r.AnchoredPosition with { X = r.AnchoredPosition.X * Z1(multiple) };
        }
    }

    public static void SetAnchoredPosMultipleY(this Component? com, float multiple)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchoredPosition = r.AnchoredPosition with { Y = r.AnchoredPosition.Y * Z1(multiple) };
        }
    }

    public static void SetAnchorMin(this Component? com, float x, float y)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchorMin = new Vector2(Z0(x), y);
        }
    }

    public static void SetAnchorMax(this Component? com, float x, float y)
    {
        if (RectOf(com) is { } r)
        {
            r.AnchorMax = new Vector2(Z0(x), y);
        }
    }

    public static void SetOffsetMin(this Component? com, float x, float y)
    {
        if (RectOf(com) is { } r)
        {
            r.OffsetMin = new Vector2(Z0(x), y);
        }
    }

    public static void SetOffsetMax(this Component? com, float x, float y)
    {
        if (RectOf(com) is { } r)
        {
            r.OffsetMax = new Vector2(Z0(x), y);
        }
    }

    public static void SetOffsetMinX(this Component? com, float x)
    {
        if (RectOf(com) is { } r)
        {
            r.OffsetMin = r.OffsetMin with { X = Z0(x) };
        }
    }

    public static void SetOffsetMinY(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.OffsetMin = r.OffsetMin with { Y = value };
        }
    }

    public static void SetOffsetMaxX(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.OffsetMax = r.OffsetMax with { X = value };
        }
    }

    public static void SetOffsetMaxY(this Component? com, float value)
    {
        if (RectOf(com) is { } r)
        {
            r.OffsetMax = r.OffsetMax with { Y = value };
        }
    }

    public static void SetAnchPivot(this Component? com, float x, float y)
    {
        if (RectOf(com) is { } r)
        {
            r.Pivot = new Vector2(Z0(x), y);
        }
    }

    /// <summary>Moves the anchored x toward <paramref name="x"/> by clamp(frame time × smooth, 0, 1); y kept.</summary>
    public static void LerpAnchoredPosX(this RectTransform? rect, float x, float smooth)
    {
        if (Absent(rect))
        {
            return;
        }
        float t = Math.Clamp(Time.DeltaTime * smooth, 0f, 1f);
        var p = rect!.AnchoredPosition;
        rect.AnchoredPosition = p with { X = p.X + (Z0(x) - p.X) * t };
    }

    // ---- rotation, hierarchy and state ----

    public static void SetRotation(this Component com, float x, float y, float z) => Live(com).Transform.LocalEulerAngles = new Vector3(x, y, z);

    public static void AddRotation(this Component com, float x, float y, float z) =>
        Live(com).Transform.LocalEulerAngles = com.Transform.LocalEulerAngles + new Vector3(x, y, z);

    /// <summary>World rotation facing the horizontal direction toward (x, z).</summary>
    public static void LookAtPoint(this Transform transform, float x, float z)
    {
        var t = Live(transform);
        var p = t.Position;
        float dx = x - p.X;
        float dz = z - p.Z;
        if (dx == 0f && dz == 0f)
        {
            return;
        }
        t.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dx, dz), 0f, 0f);
    }

    public static void SetAsFirstSibling(this Component? com)
    {
        if (!Absent(com))
        {
            com!.Transform.SetAsFirstSibling();
        }
    }

    public static void SetAsLastSibling(this Component? com)
    {
        if (!Absent(com))
        {
            com!.Transform.SetAsLastSibling();
        }
    }

    public static void SetFirstParent(this Component? com, Component? parent, bool isWorld)
    {
        if (!Absent(com))
        {
            com!.Transform.SetParent(Absent(parent) ? null : parent!.Transform, isWorld);
            com.Transform.SetAsFirstSibling();
        }
    }

    public static void SetFirstParent(this Component? com, GameObject? parent, bool isWorld)
    {
        if (!Absent(com) && !Absent(parent))
        {
            com!.Transform.SetParent(parent!.Transform, isWorld);
            com.Transform.SetAsFirstSibling();
        }
    }

    public static void SetLastParent(this Component? com, Component? parent, bool isWorld)
    {
        if (!Absent(com))
        {
            com!.Transform.SetParent(Absent(parent) ? null : parent!.Transform, isWorld);
            com.Transform.SetAsLastSibling();
        }
    }

    public static void SetLastParent(this Component? com, GameObject? parent, bool isWorld)
    {
        if (!Absent(com) && !Absent(parent))
        {
            com!.Transform.SetParent(parent!.Transform, isWorld);
            com.Transform.SetAsLastSibling();
        }
    }

    public static void SetActive(this Component? com, bool value)
    {
        if (!Absent(com) && com!.GameObject.ActiveSelf != value)
        {
            com.GameObject.SetActive(value);
        }
    }

    public static bool GetActive(this Component? com) => !Absent(com) && com!.GameObject.ActiveSelf;

    public static void DestroyObj(this Component? com)
    {
        if (!Absent(com))
        {
            EngineObject.Destroy(com!.GameObject);
        }
    }

    public static void SetName(this GameObject? obj, string name)
    {
        if (!Absent(obj))
        {
            obj!.Name = name;
        }
    }

    public static void OnEnabledShadow(this Component? com, bool active)
    {
        if (!Absent(com) && com!.GetComponent<Shadow>() is { } shadow)
        {
            shadow.Enabled = active;
        }
    }

    // ---- text and tweens ----

    /// <summary>Types the label out to <paramref name="value"/> over the duration, repeated with the loop type.</summary>
    public static Tween DoText(this Text label, string value, float duration, LoopType loopType) =>
        DoText(label, value, duration).SetLoops(100000, loopType);

    public static Tween DoText(this Text label, string value, float duration)
    {
        Tweens.Pause(Live(label));
        label.TextValue = string.Empty;
        return label.TweenText(value, duration, true);
    }

    /// <summary>An integer tween written into the label in decimal at every step.</summary>
    public static Tween DoNumber(this Text label, int from, int to, float duration)
    {
        Tweens.Pause(Live(label));
        int current = from;
        return Tweens.To(() => current, v =>
        {
            current = v;
            if (EngineObject.IsLive(label))
            {
                label.TextValue = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }, to, duration).SetTarget(label);
    }

    public static Tween DoScale(this Component com, float value, float duration, LoopType loopType)
    {
        var t = Live(com).Transform;
        Tweens.Kill(t, false);
        t.LocalScale = Vector3.One;
        return t.TweenScale(value, duration).SetEase(Ease.Linear).SetLoops(10000, loopType);
    }

    /// <summary>Sets the slider to <paramref name="value"/> and tweens it linearly to <paramref name="toValue"/>; then calls <paramref name="complete"/>.</summary>
    public static void OnSliderTween(this Slider? slider, float value, float toValue, float duration, Action? complete)
    {
        if (Absent(slider))
        {
            return;
        }
        slider!.Value = value;
        float current = value;
        Tweens.To(() => current, v =>
        {
            current = v;
            if (EngineObject.IsLive(slider))
            {
                slider.Value = v;
            }
        }, toValue, duration).SetEase(Ease.Linear).SetTarget(slider).OnComplete(complete);
    }

    private static T Live<T>(T? o) where T : EngineObject =>
        EngineObject.IsLive(o) ? o! : throw new ArgumentNullException(nameof(o), $"the {typeof(T).Name} is missing or destroyed");

    /// <summary>Sets the label's text; nothing for an absent label.</summary>
    public static void SetTitle(this Text? title, string? value)
    {
        if (EngineObject.IsLive(title))
        {
            title!.TextValue = value ?? string.Empty;
        }
    }

    /// <summary>Sets the text of the transform's label; nothing for an absent transform or one without a label.</summary>
    public static void SetTitle(this Transform? transform, string? value)
    {
        if (EngineObject.IsLive(transform))
        {
            transform!.GetComponent<Text>().SetTitle(value);
        }
    }

    /// <summary>Immediate layout rebuild of the rectangle; nothing for an absent one.</summary>
    public static void OnForceRebuildLayout(this RectTransform? rect)
    {
        if (EngineObject.IsLive(rect))
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Immediate layout rebuild of the component's rectangle, when it has one.</summary>
    public static void OnForceRebuildLayout(this Component? com)
    {
        if (EngineObject.IsLive(com) && com!.Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Immediate layout rebuild of the object's rectangle, when it has one.</summary>
    public static void OnForceRebuildLayout(this GameObject? obj)
    {
        if (EngineObject.IsLive(obj) && obj!.Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Plays an animation at once on a track of the object's interface skeleton, when it has one.</summary>
    public static void SetAni(this Component? com, int track, string name, bool loop)
    {
        if (EngineObject.IsLive(com) && com!.GetComponent<Engine.Skeleton.SkeletonGraphic>() is { } skeleton)
        {
            skeleton.AnimationState?.SetAnimation(track, name, loop);
        }
    }

    /// <summary>Queues an animation after the track's current one, <paramref name="delay"/> seconds after it ends.</summary>
    public static void PlayAni(this Component? com, int track, string name, bool loop, float delay)
    {
        if (EngineObject.IsLive(com) && com!.GetComponent<Engine.Skeleton.SkeletonGraphic>() is { } skeleton)
        {
            skeleton.AnimationState?.AddAnimation(track, name, loop, delay);
        }
    }

    /// <summary>value ÷ divisor in 32-bit float, truncated; a zero divisor gives int.MinValue (0 for 0 ÷ 0).</summary>
    public static int FloorToInt(int value, float divisor)
    {
        float q = value / divisor;
        if (float.IsNaN(q) || float.IsInfinity(q))
        {
            return value == 0 ? 0 : int.MinValue;
        }
        return (int)q;
    }

    /// <summary>The object as a 32-bit integer (numbers rounded to even, text parsed), then as <see cref="FloorToInt"/>.</summary>
    public static int ObjectFloorToInt(object? obj, float divisor) =>
        FloorToInt(Convert.ToInt32(obj, System.Globalization.CultureInfo.InvariantCulture), divisor);
}
