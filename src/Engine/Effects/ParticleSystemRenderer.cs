namespace Engine.Effects;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object as textured quads.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Part of the texture each particle shows (0..1 coordinates).</summary>
    public RectF uvRect = new(0, 0, 1, 1);

    /// <summary>The particle picture when the material names none (content can point at a texture directly).</summary>
    public Engine.Assets.Texture2D? texture;

    public override Engine.Assets.Texture2D? MainTexture => base.MainTexture ?? texture;

    public ParticleSystem? System => GetComponent<ParticleSystem>();
}
