namespace Engine.Rendering;

/// <summary>
/// A camera looking down +z. The interface camera is orthographic: its view is 2 × <see cref="OrthographicSize"/>
/// world units high, centred on the camera's position. Screen points are pixels with the origin at the bottom
/// left of the camera's target (the window, or <see cref="TargetTexture"/>).
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled_ = [];
    private readonly List<IImageEffect> effects = [];

    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public int CullingMask { get; set; } = -1;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public RenderTexture? TargetTexture { get; set; }

    public static IReadOnlyList<Camera> AllCameras => Enabled_;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled_)
            {
                if (c.IsAlive && c.CompareTag("MainCamera"))
                {
                    return c;
                }
                first ??= c.IsAlive ? c : null;
            }
            return first;
        }
    }

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => PixelWidth / (float)Math.Max(1, PixelHeight);

    protected internal override void OnEnable() => Enabled_.Add(this);

    protected internal override void OnDisable() => Enabled_.Remove(this);

    /// <summary>World point to viewport fractions (0..1 across the view), z the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * Aspect;
            return new Vector3((local.X / (2 * w)) + 0.5f, (local.Y / (2 * h)) + 0.5f, local.Z);
        }
        var z = MathF.Max(local.Z, 1e-6f);
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3((local.X / (z * t * Aspect * 2)) + 0.5f, (local.Y / (z * t * 2)) + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 local;
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * Aspect;
            local = new Vector3((viewport.X - 0.5f) * 2 * w, (viewport.Y - 0.5f) * 2 * h, viewport.Z);
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3((viewport.X - 0.5f) * 2 * viewport.Z * t * Aspect, (viewport.Y - 0.5f) * 2 * viewport.Z * t, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * PixelWidth, v.Y * PixelHeight, v.Z);

    /// <summary>A ray from the camera through a screen point: origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
        {
            var o = ScreenToWorldPoint(new Vector3(screen, 0));
            return (o, Transform.Forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen, 1));
        var origin = Transform.Position;
        return (origin, Vector3.Normalize(far - origin));
    }

    /// <summary>
    /// Runs the image-effect hook: when components on this object redraw the image, the scene is drawn into a
    /// temporary texture by <paramref name="drawScene"/> and passed through each effect in component order; the
    /// last one writes <paramref name="final"/> (the screen when null). Without effects the scene draws straight
    /// to the final target.
    /// </summary>
    public void RenderWithEffects(Action<RenderTexture?> drawScene, RenderTexture? final)
    {
        effects.Clear();
        var comps0 = GameObject.Components;
        for (var ci = 0; ci < comps0.Count; ci++)
        {
            var c = comps0[ci];
            if (c is IImageEffect e && e.IsActiveAndEnabled)
            {
                effects.Add(e);
            }
        }
        if (effects.Count == 0)
        {
            drawScene(final);
            return;
        }
        var w = final?.Width ?? PixelWidth;
        var h = final?.Height ?? PixelHeight;
        var src = RenderTexture.GetTemporary(w, h);
        drawScene(src);
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var dst = last ? final : RenderTexture.GetTemporary(w, h);
            try
            {
                if (dst is null)
                {
                    // The screen is the last destination: the effect writes a temporary that is then copied.
                    var tmp = RenderTexture.GetTemporary(w, h);
                    effects[i].OnRenderImage(src, tmp);
                    Graphics.Blit(tmp, null);
                    RenderTexture.ReleaseTemporary(tmp);
                }
                else
                {
                    effects[i].OnRenderImage(src, dst);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "An image effect failed");
                Graphics.Blit(src, dst);
            }
            RenderTexture.ReleaseTemporary(src);
            src = dst!;
            if (last)
            {
                break;
            }
        }
    }
}
