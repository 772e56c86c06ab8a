namespace Engine.Rendering;

/// <summary>
/// A component on a camera's object that redraws the camera's finished image: it receives the image and must
/// write <paramref name="destination"/> (typically through <see cref="Graphics.Blit"/>).
/// </summary>
public interface IImageEffect
{
    bool IsActiveAndEnabled { get; }

    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
