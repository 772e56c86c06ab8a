using Engine.Rendering;

namespace Engine.UI;

/// <summary>Screen points against rect transforms, through the camera of the canvas (none for overlay).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Maps a screen point into the rect's local plane. With a camera the point is taken along the camera's ray;
    /// without one the screen is the world (an overlay canvas). False when the ray misses the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        Vector3 origin, dir;
        if (cam is null || !cam.IsAlive)
        {
            origin = new Vector3(screenPoint, -1000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            (origin, dir) = cam.ScreenPointToRay(screenPoint);
        }
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var planePoint = rect.Position;
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-8f)
        {
            return false;
        }
        var t = Vector3.Dot(planePoint - origin, normal) / denom;
        worldPoint = origin + (dir * t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) => RectangleContainsScreenPoint(rect, screenPoint, cam, default);

    /// <summary>Padding is left, bottom, right, top, shrinking the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p))
        {
            return false;
        }
        var r = rect.Rect;
        return p.X >= r.X + padding.X && p.X <= r.XMax - padding.Z && p.Y >= r.Y + padding.Y && p.Y <= r.YMax - padding.W;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        if (cam is null || !cam.IsAlive)
        {
            return new Vector2(world.X, world.Y);
        }
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A world point seen by one camera, as a local point of a canvas rectangle drawn by another: health bars and
    /// floating numbers follow a model of the scene this way. False when the screen point misses the rectangle's plane.
    /// </summary>
    public static bool WorldToCanvasPoint(Camera? worldCamera, Camera? canvasCamera, RectTransform rect, Vector3 world, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, WorldToScreenPoint(worldCamera, world), canvasCamera, out localPoint);

    /// <summary>Screen-space bounds of the rect's corners.</summary>
    public static RectF ScreenBounds(RectTransform rect, Matrix4x4 worldToScreen)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], worldToScreen);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return RectF.FromMinMax(min, max);
    }
}
