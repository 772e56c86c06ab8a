namespace Engine.Effects;

/// <summary>
/// One particle as a textured quad to draw: its four corners in world space (counter-clockwise from bottom
/// left, facing the camera along -z), the texture rectangle in 0..1 coordinates and the tint.
/// </summary>
public struct ParticleQuad
{
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 P2;
    public Vector3 P3;
    public RectF Uv;
    public Color Color;
}
