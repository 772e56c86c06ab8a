/*
 * Runs an image effect whose subclasses supply the shader name, the defaults and the shader
 * properties. Awake finds the shader and applies the defaults, and OnEnable rewinds the progress.
 * Each Update then advances m_timer and calls AfterTick, while OnRenderImage draws the camera
 * image through a material made on first use. Passing 1.1 disables the component, and OnDisable
 * destroys the material, so the next run builds a fresh one.
 */
using Engine.Assets;
using Engine.Rendering;

namespace Game.Interface;

/// <summary>
/// A timed full-screen effect on a camera: while enabled it redraws the camera's image through its shader for
/// 1.1 × its duration, then switches itself off. Without its shader the picture passes unchanged.
/// </summary>
public abstract class ScreenEffectBase : Behaviour, IImageEffect
{
    public Shader? m_shader;
    public float m_time = 1f;
    public Vector4 m_screenResolution;
    public float m_value = 0.5f;
    public float m_size = 1f;
    public float m_duration = 1f;
    public float m_timer = 1f;

    [NonSerialized]
    private Material? m_material;

    protected abstract string ShaderName { get; }

    public Material? material
    {
        get
        {
            if (m_material is null && m_shader is not null)
            {
                m_material = new Material(m_shader.Name) { Name = ShaderName };
            }
            return m_material;
        }
    }

    protected override void Awake()
    {
        m_value = 0f;
        m_timer = 0f;
        m_shader = Shader.Find(ShaderName);
        SetDefaults();
    }

    protected abstract void SetDefaults();

    protected override void OnEnable()
    {
        m_value = 0f;
        m_timer = 0f;
    }

    protected override void OnDisable()
    {
        if (m_material is not null)
        {
            EngineObject.DestroyImmediate(m_material);
            m_material = null;
        }
    }

    protected override void Update()
    {
        // Progress is a fraction of the duration, not seconds: with m_duration 0.5, a frame of
        // 0.05 s adds 0.1, and the limit of 1.1 is passed after about 0.55 s.
        m_timer += Time.DeltaTime / m_duration;
        // Runs before the limit check, so a subclass also sees the final value above 1.1.
        AfterTick();
        if (m_timer > 1.1f)
        {
            Enabled = false;
        }
    }

    protected virtual void AfterTick()
    {
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = material;
        if (m_shader is null || mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // This clock is separate from m_timer: it advances per rendered image, is not rewound by
        // OnEnable, and restarts at 0 after passing 100.
        m_time += Time.DeltaTime;
        if (m_time > 100f)
        {
            m_time = 0f;
        }
        mat.SetFloat("_TimeX", m_time);
        SetProperties(mat);
        mat.SetVector("_ScreenResolution", new Vector4(source.Width, source.Height, 0f, 0f));
        Graphics.Blit(source, destination, mat);
    }

    protected abstract void SetProperties(Material mat);
}
