namespace Engine.UI;

/// <summary>
/// What drawing reads of a mesh vertex (position, colour, the first two of each set of texture coordinates),
/// laid out once per triangle corner when the mesh is filled: a frame that draws thousands of labels then reads
/// 32 bytes a corner in order instead of gathering 76-byte vertices through the index list.
/// </summary>
internal struct MeshPoint
{
    public Vector3 Position;
    public Color32 Color;
    public float U;
    public float V;
    public float U1;
    public float V1;
}
