namespace Engine.UI;

/// <summary>The finished mesh of a graphic: vertices and triangle indices, arrays reused across rebuilds.</summary>
public sealed class UIMesh
{
    internal UIVertex[] Vertices = [];
    internal int[] Indices = [];

    // The drawn corners, one per index, kept with the vertices they come from (see MeshPoint).
    internal MeshPoint[] Corners = [];

    public int VertexCount { get; internal set; }

    public int IndexCount { get; internal set; }

    public ReadOnlySpan<UIVertex> VertexSpan => Vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> IndexSpan => Indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Empties the mesh and gives its arrays back for meshes that have something to show.</summary>
    internal void Release()
    {
        Clear();
        VertexBuffers.Return(Vertices);
        VertexBuffers.Return(Indices);
        VertexBuffers.Return(Corners);
        Vertices = [];
        Indices = [];
        Corners = [];
    }
}
