using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// What a frame draws: one vertex array of triangles and the batches over it, in drawing order. Reused frame to
/// frame: clearing keeps the arrays, so a static screen builds its list without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] vertices = new DrawVertex[4096];
    private DrawBatch[] batches = new DrawBatch[64];
    private bool pendingClear;

    public int VertexCount { get; private set; }

    public int BatchCount { get; private set; }

    public DrawVertex[] Vertices => vertices;

    public ReadOnlySpan<DrawBatch> Batches => batches.AsSpan(0, BatchCount);

    public ref DrawBatch BatchAt(int i) => ref batches[i];

    public void Clear()
    {
        VertexCount = 0;
        BatchCount = 0;
        pendingClear = false;
    }

    /// <summary>The next batch clears the stencil buffer first.</summary>
    public void RequestStencilClear() => pendingClear = true;

    /// <summary>Reserves room for <paramref name="count"/> vertices in a batch with these settings and returns it.</summary>
    public Span<DrawVertex> Reserve(int count, Texture2D? texture, Material? material, bool hasScissor, RectF scissor, StencilState stencil)
    {
        var need = VertexCount + count;
        if (need > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(need, vertices.Length * 2));
        }
        var merge = BatchCount > 0 && !pendingClear;
        if (merge)
        {
            ref var last = ref batches[BatchCount - 1];
            merge = last.Texture == texture && last.Material == material && last.HasScissor == hasScissor && (!hasScissor || last.Scissor == scissor) && last.Stencil == stencil;
        }
        if (merge)
        {
            batches[BatchCount - 1].Count += count;
        }
        else
        {
            if (BatchCount == batches.Length)
            {
                Array.Resize(ref batches, batches.Length * 2);
            }
            batches[BatchCount++] = new DrawBatch
            {
                Texture = texture,
                Material = material,
                HasScissor = hasScissor,
                Scissor = scissor,
                Stencil = stencil,
                Start = VertexCount,
                Count = count,
                ClearStencil = pendingClear,
            };
            pendingClear = false;
        }
        var span = vertices.AsSpan(VertexCount, count);
        VertexCount = need;
        return span;
    }
}
