namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices (position, colour, two texture coordinates) and triangles. A quad is four
/// vertices and two triangles (0, 1, 2) and (2, 3, 0); the triangle stream repeats shared vertices, six per quad.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> verts = new(64);
    private readonly List<int> indices = new(96);

    public int CurrentVertCount => verts.Count;

    public int CurrentIndexCount => indices.Count;

    public void Clear()
    {
        verts.Clear();
        indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = verts[i];

    public UIVertex GetVertex(int i) => verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => verts[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1 = default)
    {
        var v = UIVertex.SimpleVert;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        v.Uv1 = uv1;
        verts.Add(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(position, color, new Vector4(uv0, 0, 0));

    public void AddVert(UIVertex v) => verts.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Four vertices in order and the triangles (0, 1, 2), (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = verts.Count;
        for (var i = 0; i < 4; i++)
        {
            verts.Add(quad[i]);
        }
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A quad from a position rectangle and a texture rectangle: min-min, min-max, max-max, max-min.</summary>
    public void AddQuad(Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = verts.Count;
        AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector4(uvMax.X, uvMin.Y, 0, 0));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The triangle stream: each triangle's three vertices in turn.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var i = 0; i < indices.Count; i++)
        {
            stream.Add(verts[indices[i]]);
        }
    }

    /// <summary>Replaces the mesh by a triangle stream (every three vertices one triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = verts.Count;
        for (var i = 0; i < stream.Count; i++)
        {
            verts.Add(stream[i]);
            indices.Add(start + i);
        }
    }

    public void AddUIVertexStream(List<UIVertex> vertices, List<int> triangleIndices)
    {
        var start = verts.Count;
        verts.AddRange(vertices);
        foreach (var i in triangleIndices)
        {
            indices.Add(start + i);
        }
    }

    public void FillMesh(UIMesh mesh)
    {
        if (verts.Count == 0 && indices.Count == 0)
        {
            mesh.Release();
            return;
        }
        if (mesh.Vertices.Length < verts.Count)
        {
            VertexBuffers.Return(mesh.Vertices);
            mesh.Vertices = VertexBuffers.RentVertices(verts.Count);
        }
        if (mesh.Indices.Length < indices.Count)
        {
            VertexBuffers.Return(mesh.Indices);
            mesh.Indices = VertexBuffers.RentIndices(indices.Count);
        }
        if (mesh.Corners.Length < indices.Count)
        {
            VertexBuffers.Return(mesh.Corners);
            mesh.Corners = VertexBuffers.RentCorners(indices.Count);
        }
        verts.CopyTo(mesh.Vertices);
        indices.CopyTo(mesh.Indices);
        var corners = mesh.Corners;
        var vs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
        for (var i = 0; i < indices.Count; i++)
        {
            var k = indices[i];
            // A corner naming no vertex of the mesh is left clear rather than drawn from whatever lies there.
            if ((uint)k >= (uint)vs.Length)
            {
                corners[i] = default;
                continue;
            }
            ref readonly var v = ref vs[k];
            corners[i] = new MeshPoint { Position = v.Position, Color = v.Color, U = v.Uv0.X, V = v.Uv0.Y, U1 = v.Uv1.X, V1 = v.Uv1.Y };
        }
        mesh.VertexCount = verts.Count;
        mesh.IndexCount = indices.Count;
    }
}
