using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// One vertex of the drawing stream, in screen pixels (origin bottom left). The layout is fixed because the
/// backend uploads arrays of it as they are: position 2 floats, texture coordinates 2 floats, second texture
/// coordinates 2 floats, colour 4 bytes (28 bytes).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public float U1;
    public float V1;
    public Color32 Color;

    public const int Size = 28;
}
