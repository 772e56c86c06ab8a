/*
 * Checks how an indexed mesh becomes the flat vertex list that is drawn. Shuffled supplies four
 * vertices whose attributes all depend on their index, and triangles that use them out of order.
 * The test builds the scene, then walks the drawn corners beside the expected index order and
 * recomputes position, texture coordinates and colour from each index.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class MeshCornerTests
{
    /// <summary>Two triangles over four distinct vertices in a shuffled order, and one that names no vertex.</summary>
    private sealed class Shuffled : MaskableGraphic
    {
        /// <summary>
        /// Read while the mesh is populated, so it has to be set before the scene is built.
        /// </summary>
        public bool WithBadCorner;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            for (var i = 0; i < 4; i++)
            {
                // The index can be recovered from the attributes: vertex 3 has x 30, red 150, U
                // 0.75, V 0.25 and a second coordinate pair of (3, -3). A corner that took the
                // wrong vertex would therefore show up.
                vh.AddVert(new Vector3(i * 10, i, 0), new Color32((byte)(50 * i), 100, 200, 255), new Vector4(i / 4f, 1 - (i / 4f), 0, 0), new Vector4(i, -i, 0, 0));
            }
            vh.AddTriangle(2, 0, 3);
            vh.AddTriangle(1, 3, 0);
            if (WithBadCorner)
            {
                // Vertices 0 to 3 exist, so 7 is out of range while its two neighbours are valid.
                vh.AddTriangle(0, 7, 1);
            }
        }
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    public void Drawn_corners_follow_the_triangles_order_with_each_vertex_placed_and_tinted(float groupAlpha, bool badCorner)
    {
        using var scene = new UiScene();
        var rt = UiScene.Rect("mesh", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 40), Vector2.Zero);
        rt.GameObject.AddComponent<CanvasGroup>().Alpha = groupAlpha;
        var g = rt.GameObject.AddComponent<Shuffled>();
        g.WithBadCorner = badCorner;
        // The renderer's own tint multiplies what the mesh holds.
        g.CanvasRenderer.Color = new Color(1f, 0.5f, 1f, 1f);
        scene.Build();

        // The triangles' indices laid end to end; -1 marks the corner that asked for vertex 7.
        // That corner still takes a place in the list, so the count stays a multiple of three.
        int[] order = badCorner ? [2, 0, 3, 1, 3, 0, 0, -1, 1] : [2, 0, 3, 1, 3, 0];
        Assert.Equal(order.Length, scene.List.VertexCount);
        // Corner 1 comes from vertex 0, whose local x and y are 0, so it gives the mesh's origin
        // on screen.
        var origin = scene.List.Vertices[1];
        for (var i = 0; i < order.Length; i++)
        {
            var d = scene.List.Vertices[i];
            var k = order[i];
            if (k < 0)
            {
                // A corner naming no vertex draws nothing.
                Assert.Equal(0, d.Color.A);
                continue;
            }
            Assert.Equal(origin.X + (k * 10), d.X, 3);
            Assert.Equal(k / 4f, d.U, 5);
            Assert.Equal(1 - (k / 4f), d.V, 5);
            Assert.Equal(k, d.U1, 5);
            Assert.Equal(-k, d.V1, 5);
            // Green is halved by the renderer's tint, 100 to 50. Alpha is scaled by the group and
            // rounded: 255 * 0.5 + 0.5 = 128.
            Assert.Equal(new Color32((byte)(50 * k), 50, 200, (byte)((255 * groupAlpha) + 0.5f)), d.Color);
        }
        // Corner 0 is vertex 2 with local y 2 against 0 at the origin, so equal values would mean
        // that y was dropped.
        Assert.NotEqual(scene.List.Vertices[0].Y, origin.Y);
    }
}
