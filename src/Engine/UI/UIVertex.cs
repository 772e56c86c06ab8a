namespace Engine.UI;

/// <summary>A vertex of an interface mesh in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector3 Normal;
    public Vector4 Tangent;

    public static readonly UIVertex SimpleVert = new()
    {
        Color = new Color32(255, 255, 255, 255),
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
    };
}
