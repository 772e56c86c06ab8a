using Desktop.Gallery;

namespace Desktop.Tests;

/// <summary>The toolkit gallery drawn in a real window, checked at a few pixels.</summary>
public class GalleryTests
{
    // The gallery's canvas is 1080 x 1920 units; the window is 540 x 960, so a unit is half a pixel.
    private const float Scale = 0.5f;

    private static (byte R, byte G, byte B) At(Screenshot s, float canvasX, float canvasYFromTop) =>
        s.Pixel((int)(canvasX * Scale), (int)(canvasYFromTop * Scale));

    // The second scene draws the same gallery into a render texture through a camera image effect, as a
    // shaking screen does: masks and the stencil hole must survive the detour.
    [SkippableTheory]
    [InlineData("gallery")]
    [InlineData("gallery-effect")]
    public void GalleryShowsMaskedListHoleRedTextRenderTextureAndClickedButton(string scene)
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        var shot = Path.Combine(dir, scene + ".png");

        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", scene, "--frames", "10", "--screenshot", shot, "--screenshot-frame", "8", "--data", Path.Combine(dir, "data"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("Gallery button clicked (1)", r.Output);
        Assert.DoesNotContain("no stencil buffer", r.Output);
        var img = Screenshot.Load(shot);

        // Inside the list viewport: the first item's blue.
        var list = GalleryScene.ListArea;
        var (ir, ig, ib) = At(img, list.X + 25, list.Y + 60);
        Assert.True(ib > 150 && ib > ir + 60, $"list item pixel {(ir, ig, ib)}");
        // Just below the viewport the content goes on, but the rect mask hides it.
        var below = At(img, list.X + 25, list.YMax + 15);
        Assert.True(below.B < 80 && Math.Abs(below.B - below.R) < 30, $"below the list {below}");

        // The hole shows the stripes at full strength; around it they are dimmed.
        var hole = GalleryScene.HoleArea;
        var inside = At(img, hole.X + (hole.Width / 2), hole.Y + (hole.Height / 2));
        var outside = At(img, hole.X + 40, hole.Y + 40);
        Assert.True(Math.Max(inside.R, Math.Max(inside.G, inside.B)) > 150, $"hole centre {inside}");
        Assert.True(Math.Max(outside.R, Math.Max(outside.G, outside.B)) < 100, $"dimmed area {outside}");

        // The big label is red.
        var red = 0;
        var area = GalleryScene.RedTextArea;
        for (var y = (int)(area.Y * Scale); y < (int)(area.YMax * Scale); y += 2)
        {
            for (var x = (int)(area.X * Scale); x < (int)(area.XMax * Scale); x += 2)
            {
                var (pr, pg, pb) = img.Pixel(x, y);
                if (pr > 200 && pg < 80 && pb < 80)
                {
                    red++;
                }
            }
        }
        Assert.True(red > 400, $"only {red} red samples in the red label");

        // The render texture, filled by a grey blit, shows grey stripes.
        var rt = GalleryScene.RenderTextureArea;
        var greys = new HashSet<int>();
        for (var k = 0; k < 8; k++)
        {
            var (gr, gg, gb) = At(img, rt.X + 20 + (k * 15), rt.YMax - 20 - (k * 15));
            Assert.True(Math.Abs(gr - gg) < 10 && Math.Abs(gg - gb) < 10 && gr > 60, $"render texture pixel {(gr, gg, gb)}");
            greys.Add(gr / 16);
        }
        Assert.True(greys.Count > 1, "the render texture is flat");

        // The button turned green when it was clicked.
        var b = GalleryScene.ButtonArea;
        var (br, bg, bb) = At(img, b.X + 10, b.Y + 10);
        Assert.True(bg > 150 && bg > br + 60 && bg > bb + 60, $"button pixel {(br, bg, bb)}");

        // The particle fountain has warm sparks above its origin by frame 8.
        var sparks = 0;
        var o = GalleryScene.EffectOrigin;
        for (var y = o.Y - 200; y < o.Y; y += 4)
        {
            for (var x = o.X - 100; x < o.X + 100; x += 4)
            {
                var (pr, pg, pb) = At(img, x, y);
                if (pr > 180 && pg > 120 && pb < 140)
                {
                    sparks++;
                }
            }
        }
        Assert.True(sparks > 3, $"only {sparks} spark samples above the effect's origin");
    }
}
