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

    /// <summary>Local z of the component's transform; NaN becomes 0; nothing for an absent component.</summary>
    public static void SetPosZ(this Component? com, float z)
    {
        if (EngineObject.IsNull(com))
        {
            return;
        }
        Transform t = com!.Transform;
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, float.IsNaN(z) ? 0f : z);
    }

    /// <summary>Local x and y, z kept; NaN becomes 0; nothing for an absent component.</summary>
    public static void SetPosXY(this Component? com, float x, float y)
    {
        if (EngineObject.IsNull(com))
        {
            return;
        }
        Transform t = com!.Transform;
        t.LocalPosition = new Vector3(float.IsNaN(x) ? 0f : x, float.IsNaN(y) ? 0f : y, t.LocalPosition.Z);
    }

    /// <summary>Size delta (x, y) of the rectangle; NaN x becomes 0; nothing for an absent rectangle.</summary>
    public static void SetSize(this RectTransform? rect, float x, float y)
    {
        if (EngineObject.IsNull(rect))
        {
            return;
        }
        rect!.SizeDelta = new Vector2(float.IsNaN(x) ? 0f : x, y);
    }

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
