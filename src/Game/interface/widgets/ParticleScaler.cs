using Engine.Effects;

namespace Game.Interface;

/// <summary>Holds the scale an effect was authored at, and can widen its trails by a factor.</summary>
public class ParticleScaler : Behaviour
{
    public float particleScale = 1f;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void Start() => prevScale = particleScale;

    public void ScaleTrailRenderers(float scaleFactor)
    {
        foreach (var t in GetComponentsInChildren<TrailRenderer>(true))
        {
            t.StartWidth *= scaleFactor;
            t.EndWidth *= scaleFactor;
        }
    }
}
