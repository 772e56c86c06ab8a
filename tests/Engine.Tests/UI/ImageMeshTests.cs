/*
 * Checks the geometry an Image generates for its simple, sliced and filled types, together with
 * its material fallback and the Outline effect. Most tests make one image in a UiScene, set its
 * properties, run UISystem.PerformUpdate and read the mesh held by the image's CanvasRenderer. The
 * material test goes through a full Build instead, because it needs the batches. Radial fills are
 * judged by whether sample points fall inside a triangle, which keeps those tests independent of
 * how the shape is cut up; the others compare exact positions and counts.
 */
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UITests;

public class ImageMeshTests
{
    /// <summary>
    /// The sprite takes up the whole texture, so its texture coordinates run from 0 to 1 and a fill
    /// amount can be compared with them directly.
    /// </summary>
    private static Sprite MakeSprite(int w = 64, int h = 64, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new RectF(0, 0, w, h), new Vector2(0.5f), 100f, border);

    /// <summary>
    /// Tests the point against each triangle of the index list. Positions are in the image's own
    /// space, with the origin at the centre of the rects used here. An empty mesh covers nothing.
    /// </summary>
    private static bool Covers(UIMesh mesh, Vector2 p)
    {
        var v = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = new Vector2(v[idx[i]].Position.X, v[idx[i]].Position.Y);
            var b = new Vector2(v[idx[i + 1]].Position.X, v[idx[i + 1]].Position.Y);
            var c = new Vector2(v[idx[i + 2]].Position.X, v[idx[i + 2]].Position.Y);
            // The sign tells on which side of the line from o to x the point y lies.
            static float Cross(Vector2 o, Vector2 x, Vector2 y) => ((x.X - o.X) * (y.Y - o.Y)) - ((x.Y - o.Y) * (y.X - o.X));
            var d1 = Cross(a, b, p);
            var d2 = Cross(b, c, p);
            var d3 = Cross(c, a, p);
            var neg = d1 < 0 || d2 < 0 || d3 < 0;
            var pos = d1 > 0 || d2 > 0 || d3 > 0;
            // A point outside a triangle gives both signs. Accepting either sign alone makes the
            // winding irrelevant, and a zero, for a point on an edge, counts as covered.
            if (!(neg && pos))
            {
                return true;
            }
        }
        return false;
    }

    private static Image Make(UiScene scene, Image.Type type, Vector2 size, Sprite sprite)
    {
        var img = UiScene.Box("img", scene.Root, Vector2.Zero, size);
        img.Sprite = sprite;
        img.ImageType = type;
        return img;
    }

    [Fact]
    public void GreyMaterialSwitchesOnAndSettingNoneGoesBackToTheDefault()
    {
        using var scene = new UiScene();
        var img = Make(scene, Image.Type.Simple, new Vector2(20, 20), MakeSprite());
        img.Material = Image.GreyMaterial;
        scene.Build();
        Assert.Equal("UI/Grey", scene.List.Batches[0].Material?.ShaderName);
        // Null does not stay null: the getter then hands out the shared default material, and the
        // next build must drop the grey batch.
        img.Material = null;
        scene.Build();
        Assert.Same(Graphic.DefaultMaterial, img.Material);
        Assert.NotEqual("UI/Grey", scene.List.Batches[0].Material?.ShaderName);
    }

    /// <summary>
    /// Clockwise from the bottom the sweep passes left at 90 degrees, top at 180 and right at 270.
    /// An amount of 0.7 ends at 252, so (25, 40) at about 212 is covered, while (40, -10) at about
    /// 284 is not.
    /// </summary>
    [Theory]
    // origin 0 = bottom, clockwise: a quarter covers the bottom-left quadrant.
    [InlineData(0, true, 0.25f, -25, -25, true)]
    [InlineData(0, true, 0.25f, 25, -25, false)]
    [InlineData(0, true, 0.25f, -25, 25, false)]
    [InlineData(0, true, 0.7f, 25, 40, true)]
    [InlineData(0, true, 0.7f, 40, -10, false)]
    [InlineData(0, true, 0.7f, 25, -25, false)]
    [InlineData(0, false, 0.25f, 25, -25, true)]
    [InlineData(0, false, 0.25f, -25, -25, false)]
    [InlineData(2, true, 0.5f, 25, 0, true)]
    [InlineData(2, true, 0.5f, -25, 0, false)]
    [InlineData(0, true, 1f, 45, -45, true)]
    public void Radial360CoversTheSweptSector(int origin, bool clockwise, float amount, float x, float y, bool covered)
    {
        using var scene = new UiScene();
        var img = Make(scene, Image.Type.Filled, new Vector2(100, 100), MakeSprite());
        img.Method = Image.FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        UISystem.PerformUpdate();
        Assert.Equal(covered, Covers(img.CanvasRenderer.Mesh, new Vector2(x, y)));
    }

    /// <summary>
    /// A quarter of Radial90 sweeps 22.5 degrees about the bottom-left corner (-50, -50). Seen from
    /// there (10, -40) lies about 9.5 degrees above the bottom edge, so the anticlockwise fill
    /// covers it; (-40, 10) lies as close to the left edge, where the clockwise fill starts.
    /// Radial180 turns about the middle of the bottom edge and starts clockwise from the left.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Radial90, false, 10, -40, true)]
    [InlineData(Image.FillMethod.Radial90, false, -40, 10, false)]
    [InlineData(Image.FillMethod.Radial90, true, -40, 10, true)]
    [InlineData(Image.FillMethod.Radial90, true, 10, -40, false)]
    [InlineData(Image.FillMethod.Radial180, true, -40, -30, true)]
    [InlineData(Image.FillMethod.Radial180, true, 40, -30, false)]
    [InlineData(Image.FillMethod.Radial180, false, 40, -30, true)]
    public void QuarterAndHalfFillsStartFromTheClockwiseOrOtherEdge(Image.FillMethod method, bool clockwise, float x, float y, bool covered)
    {
        using var scene = new UiScene();
        var img = Make(scene, Image.Type.Filled, new Vector2(100, 100), MakeSprite());
        img.Method = method;
        img.FillOrigin = 0;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.25f;
        UISystem.PerformUpdate();
        Assert.Equal(covered, Covers(img.CanvasRenderer.Mesh, new Vector2(x, y)));
    }

    [Fact]
    public void SlicedKeepsBordersAndSkipsCentreOnRequest()
    {
        using var scene = new UiScene();
        var img = Make(scene, Image.Type.Sliced, new Vector2(300, 100), MakeSprite(60, 60, new Vector4(20, 20, 20, 20)));
        UISystem.PerformUpdate();
        var m = img.CanvasRenderer.Mesh;
        // A three by three grid in which each cell has its own four vertices; without the centre,
        // eight cells remain.
        Assert.Equal(9 * 4, m.VertexCount);
        // Left column is the border width, in units (sprite pixels per unit equal the canvas reference).
        var xs = m.VertexSpan.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        // Border columns stay 20 wide, so the inner edges lie at -150 + 20 and 150 - 20 however
        // wide the image is.
        Assert.Equal([-150f, -130f, 130f, 150f], xs);
        img.FillCenter = false;
        UISystem.PerformUpdate();
        Assert.Equal(8 * 4, img.CanvasRenderer.Mesh.VertexCount);
        // Too small for both borders: they shrink together.
        ((RectTransform)img.Transform).SizeDelta = new Vector2(20, 100);
        UISystem.PerformUpdate();
        var xs2 = img.CanvasRenderer.Mesh.VertexSpan.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
        // The borders want 20 + 20 but have 20 in all, so each is halved to 10. Their inner edges
        // meet at 0, which leaves three distinct positions in place of four.
        Assert.Equal([-10f, 0f, 10f], xs2);
    }

    [Fact]
    public void HorizontalFillCutsPositionAndTextureAndNativeSizeAndAspect()
    {
        using var scene = new UiScene();
        var img = Make(scene, Image.Type.Filled, new Vector2(200, 100), MakeSprite(64, 32));
        img.Method = Image.FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        UISystem.PerformUpdate();
        var v = img.CanvasRenderer.Mesh.VertexSpan;
        // A quarter of the width 200 is 50, so the fill runs from -100 to -50. The texture is cut
        // at the same fraction; otherwise the sprite would be squeezed into the strip.
        Assert.Equal(-50, v[2].Position.X, 3);
        Assert.Equal(0.25f, v[2].Uv0.X, 3);
        img.FillOrigin = 1;
        UISystem.PerformUpdate();
        // Origin 1 fills from the right, so the strip now starts at 100 - 50.
        Assert.Equal(50, img.CanvasRenderer.Mesh.VertexSpan[0].Position.X, 3);

        img.ImageType = Image.Type.Simple;
        img.PreserveAspect = true;
        UISystem.PerformUpdate();
        var s = img.CanvasRenderer.Mesh.VertexSpan;
        // The sprite's ratio of 2 to 1 matches the 200 by 100 rect, so keeping the aspect changes
        // nothing yet.
        Assert.Equal(-100, s[0].Position.X, 3);
        Assert.Equal(-50, s[0].Position.Y, 3);
        ((RectTransform)img.Transform).SizeDelta = new Vector2(100, 100);
        UISystem.PerformUpdate();
        // In a square of 100 the width is the limit: the height becomes 100 / 2 = 50, centred from
        // -25 to 25.
        Assert.Equal(-25, img.CanvasRenderer.Mesh.VertexSpan[0].Position.Y, 3);

        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), ((RectTransform)img.Transform).SizeDelta);
    }

    [Fact]
    public void OutlineAddsFourCopiesBehind()
    {
        using var scene = new UiScene();
        var img = UiScene.Box("img", scene.Root, Vector2.Zero, new Vector2(10, 10), Color.White);
        var o = img.GameObject.AddComponent<Outline>();
        o.EffectColor = Color.Red;
        UISystem.PerformUpdate();
        var m = img.CanvasRenderer.Mesh;
        // Four tinted copies and the graphic itself, each as six unshared vertices. The graphic
        // has to come last, from index 4 * 6 = 24, to be drawn over its copies.
        Assert.Equal(5 * 6, m.VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), m.VertexSpan[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), m.VertexSpan[24].Color);
        // The box's left edge is at -5 and the first copy is shifted by 1 to the right.
        Assert.Equal(-4, m.VertexSpan[0].Position.X, 3);
    }
}
