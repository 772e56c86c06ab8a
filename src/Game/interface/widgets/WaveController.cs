using Engine.Assets;

namespace Game.Interface;

/// <summary>A shock wave spreading from a point of the screen; its progress runs from 0 to 1.1 over 1.1 × the duration.</summary>
public class WaveController : ScreenEffectBase
{
    public const string WaveShader = "Effects/ShockWave";

    public float m_posX = 0.5f;
    public float m_posY = 0.5f;

    protected override string ShaderName => WaveShader;

    protected override void SetDefaults()
    {
        m_posX = 0.5f;
        m_posY = 0.5f;
        m_size = 1f;
        m_duration = 3f;
    }

    protected override void AfterTick() => m_value = m_timer;

    protected override void SetProperties(Material mat)
    {
        mat.SetFloat("_Value", m_posX);
        mat.SetFloat("_Value2", m_posY);
        mat.SetFloat("_Value3", m_value);
        mat.SetFloat("_Value4", m_size);
    }
}
