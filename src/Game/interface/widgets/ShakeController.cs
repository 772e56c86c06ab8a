/*
 * Supplies the shake shader with speed and size, neither of which depends on the timer;
 * EnableShake stores the caller's values and then switches the component on, leaving the base
 * class to time the run and end it.
 */
using Engine.Assets;

namespace Game.Interface;

/// <summary>Shakes the interface camera's picture at a constant strength for 1.1 × the duration.</summary>
public class ShakeController : ScreenEffectBase
{
    public const string ShakeShader = "Effects/ScreenShake";

    public float m_speed = 15f;

    protected override string ShaderName => ShakeShader;

    /// <summary>
    /// Called from the base Awake, so these values replace the field initialisers: speed starts at
    /// 30, not 15.
    /// </summary>
    protected override void SetDefaults()
    {
        m_speed = 30f;
        m_size = 1f;
        m_duration = 0.5f;
    }

    public void EnableShake(float size, float speed, float duration)
    {
        m_size = size;
        m_speed = speed;
        m_duration = duration;
        Enabled = true;
    }

    protected override void SetProperties(Material mat)
    {
        mat.SetFloat("_Value", m_speed);
        // Both properties get the same scaled size; size 1 gives 0.028.
        mat.SetFloat("_Value2", m_size * 0.028f);
        mat.SetFloat("_Value3", m_size * 0.028f);
    }
}
