/*
 * Draws strokes with DrawDriver and Draw on an 800 by 800 board and reads the ink back from the
 * render texture. xUnit makes a new instance of the class for each test, so the constructor builds
 * a new engine host and scene each time and Dispose takes them down. Stroke points are measured
 * from the board's centre, so -400 to 400 becomes 0 to 1 in texture space and then 0 to 256 in
 * pixels. Most checks follow that path by hand to find the pixel a stroke should reach.
 */
using Engine.Rendering;
using Engine.UI;
using Framework.CharacterWriter;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Extras;

public class DrawDriverTests : IDisposable
{
    private readonly EngineHost host;
    private readonly DrawDriver driver;
    private readonly Draw draw;
    private readonly RawImage image;

    public DrawDriverTests()
    {
        // Static state outlives a test instance, so it is reset before the host is built and again
        // in Dispose.
        GameStatics.Reset();
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
        // A new host resets the screen, so the size is set after it.
        Screen.SetResolution(1080, 1920);
        new GameObject("ViewCamera").AddComponent<Camera>();
        var canvas = new GameObject("DrawDriverView");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var board = new GameObject("Board");
        var rt = board.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(800, 800);
        image = board.AddComponent<RawImage>();
        draw = board.AddComponent<Draw>();
        draw.rawImage = image;
        driver = board.AddComponent<DrawDriver>();
        // Waking comes last because it binds the painter: the image has to be assigned and the
        // board sized by then, and the tests expect a ready texture, brush and width of 800
        // afterwards.
        driver.OnAwake();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.Reset();
    }

    /// <summary>Pixels of the drawing that differ from the empty white board.</summary>
    private int Inked(Func<Color32, bool>? kind = null)
    {
        var n = 0;
        var tex = draw.m_renderTex!;
        for (var y = 0; y < tex.Height; y++)
        {
            for (var x = 0; x < tex.Width; x++)
            {
                var c = tex.GetPixel(x, y);
                // Only red, green and blue are compared, so a white pixel counts as empty whatever
                // its alpha. The filter in kind sees just the pixels that are not white.
                if ((c.R, c.G, c.B) != (255, 255, 255) && (kind is null || kind(c)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [Fact]
    public void WakingBindsThePainterWithTheDriversBrush()
    {
        Assert.Same(draw, driver.drawComponent);
        Assert.NotNull(driver.ViewCamera);
        Assert.Equal(256, draw.m_renderTex!.Width);
        Assert.Same(draw.m_renderTex, image.Texture);
        // The image stays hidden until the first Clear, which the other tests rely on.
        Assert.False(image.Enabled);
        Assert.Equal(800, draw.m_rawImageSizeX);
        Assert.Equal(Color.Black, draw.brushMat!.GetColor("_Color"));
        Assert.Equal(200, draw.brushMat.GetFloat("_Size"));
    }

    [Fact]
    public void ASegmentIsReadBackWhereItWasDrawnAndClearEmptiesTheBoard()
    {
        driver.Clear();
        Assert.True(image.Enabled);
        Assert.Equal(0, Inked());
        var version = draw.m_renderTex!.Version;
        driver.DrawStart(new Vector2(-200, 0));
        driver.DrawLine(new Vector2(200, 0));
        driver.DrawEnd();
        Assert.NotEqual(version, draw.m_renderTex.Version);
        // The end point gives (200 + 400) / 800 = 0.75 across and (0 + 400) / 800 = 0.5 up.
        // _LastUV holds the start point, worked out the same way: (-200 + 400) / 800 = 0.25.
        Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), draw.brushMat!.GetVector("_UV"));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), draw.brushMat.GetVector("_LastUV"));
        Assert.Same(draw.m_renderTex, draw.brushMat.GetTexture("_Tex"));
        // Ink along the middle row from a quarter to three quarters across, nothing at the ends or far above.
        var tex = draw.m_renderTex;
        // The stroke covers columns 64 to 192 of row 128. Column 70 lies just inside its left end,
        // column 20 well outside, and row 200 is 72 rows away.
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel(128, 128));
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel(70, 128));
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel(20, 128));
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel(128, 200));
        var inked = Inked();
        // The stroke is 128 pixels long, so the limits allow a thickness of about 10 to 16 pixels
        // and some extra length for the brush at both ends.
        Assert.InRange(inked, 128 * 10, 140 * 16);
        driver.Clear();
        Assert.Equal(0, Inked());
    }

    [Fact]
    public void ColourAndSizeChangeTheBrush()
    {
        driver.Clear();
        driver.ChangeColor(1);
        driver.ChangeSize(400);
        driver.DrawStart(new Vector2(0, -300));
        driver.DrawLine(new Vector2(0, 300));
        Assert.Equal(new Color32(255, 0, 0, 255), draw.m_renderTex!.GetPixel(128, 128));
        // Size 400 is twice the 200 set on waking. At 200 a stroke reaches only about 8 pixels to
        // each side of its line, so ink 11 pixels away shows that the new size took effect.
        Assert.Equal(new Color32(255, 0, 0, 255), draw.m_renderTex.GetPixel(128 + 11, 128));
        // ChangeColor alters the ink but not brushColor, which therefore does not tell the current
        // colour; ChangeSize does show in size.
        Assert.Equal(Color.Black, driver.brushColor);
        Assert.Equal(400, driver.size);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void AColourOutsideThePaletteIsRefused(int index)
    {
        using var log = new LogRecorder("input color Error");
        // A valid colour is chosen first so that the last check can tell "left as it was" (green)
        // from "put back to the black set on waking".
        driver.ChangeColor(2);
        driver.ChangeColor(index);
        Assert.Single(log.Lines);
        Assert.Equal(new Color(0, 1, 0, 1), draw.brushMat!.GetColor("_Color"));
    }

    [Fact]
    public void StrokesBeforeTheFirstClearStayHiddenAndAreWipedByIt()
    {
        driver.DrawStart(new Vector2(0, 0));
        driver.DrawLine(new Vector2(100, 100));
        Assert.False(image.Enabled);
        // The board has not been cleared to white yet, so untouched pixels need not be white; the
        // alpha test picks out the opaque ink.
        Assert.True(Inked(c => c.A == 255) > 0);
        driver.Clear();
        Assert.True(image.Enabled);
        Assert.Equal(0, Inked());
    }

    [Fact]
    public void ALineWithoutAStartGoesOnFromTheLastPoint()
    {
        driver.Clear();
        driver.DrawStart(new Vector2(-300, -300));
        driver.DrawLine(new Vector2(-300, 300));
        driver.DrawLine(new Vector2(300, 300));
        // The second stroke starts where the first ended, the top-left corner area.
        Assert.Equal(new Color32(0, 0, 0, 255), draw.m_renderTex!.GetPixel(128, 224));
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceCamera, false)]
    [InlineData(RenderMode.WorldSpace, false)]
    [InlineData(RenderMode.ScreenSpaceOverlay, true)]
    public void WithoutACameraOnlyAScreenOverlayBoardIsDrawn(RenderMode mode, bool drawn)
    {
        driver.Clear();
        // Waking has already found a camera, so it is taken away afterwards; the render mode is
        // set directly on the painter.
        driver.ViewCamera = null;
        draw.m_renderMode = mode;
        driver.DrawStart(new Vector2(0, 0));
        driver.DrawLine(new Vector2(100, 0));
        Assert.Equal(drawn, Inked() > 0);
    }
}
