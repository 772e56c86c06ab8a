namespace Desktop.Tests;

/// <summary>The skins scene: a script lends a unit model, swaps two of its parts, returns it and lends it again.</summary>
public class SkinShowcaseTests
{
    [SkippableFact]
    public void The_swapped_parts_show_until_the_model_is_returned_and_lent_with_its_basic_skin()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        var swapped = Path.Combine(dir, "swapped.png");
        var returned = Path.Combine(dir, "returned.png");
        var later = Path.Combine(dir, "later.png");

        var r1 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", "skins", "--agreed", "--frames", DesktopRunner.AfterLaunch(45), "--screenshot", swapped, "--screenshot-frame", DesktopRunner.AfterLaunch(40), "--data", Path.Combine(dir, "data1"));
        var r2 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", "skins", "--agreed", "--frames", DesktopRunner.AfterLaunch(160), "--screenshot", returned, "--screenshot-frame", DesktopRunner.AfterLaunch(150), "--data", Path.Combine(dir, "data2"));

        // Well after the wait view would have come and gone, when a first-run guide would dim the screen.
        var r3 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", "skins", "--agreed", "--frames", DesktopRunner.AfterLaunch(305), "--screenshot", later, "--screenshot-frame", DesktopRunner.AfterLaunch(300), "--data", Path.Combine(dir, "data3"));

        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0 && r3.ExitCode == 0, r1.Output + r1.Error + r2.Output + r2.Error + r3.Output + r3.Error);
        Assert.Contains("[Skins] swapped head/red body/green", r1.Output);
        Assert.Contains("[Skins] lent again with the basic skin", r2.Output);
        var early = Screenshot.Load(swapped);
        var late = Screenshot.Load(returned);
        // The swordsman stands on the left: red hair over a green body while swapped, black over blue after.
        Assert.True(Count(early, Head, IsRed) > 100, $"red hair {Count(early, Head, IsRed)}");
        Assert.True(Count(early, Body, IsGreen) > 300, $"green body {Count(early, Body, IsGreen)}");
        Assert.True(Count(late, Head, IsRed) < 10, $"red hair after return {Count(late, Head, IsRed)}");
        Assert.True(Count(late, Head, IsBlack) > 100, $"black hair {Count(late, Head, IsBlack)}");
        Assert.True(Count(late, Body, IsBlue) > 300, $"blue body {Count(late, Body, IsBlue)}");

        // No view lies over the models: the slime and the mage's robe show their own colours, undimmed, while the
        // login view loads behind its wait view and once its guide would run.
        foreach (var (name, img) in new[] { ("during the login view's load", late), ("later", Screenshot.Load(later)) })
        {
            var slime = Count(img, Slime, c => Screenshot.Near((byte)c.R, (byte)c.G, (byte)c.B, 90, 200, 90));
            var robe = Count(img, Robe, c => Screenshot.Near((byte)c.R, (byte)c.G, (byte)c.B, 140, 80, 190));
            Assert.True(slime > 300 && robe > 300, $"{name}: slime {slime}, robe {robe} pixels at full colour");
        }
    }

    // Regions of the left model, as shares of the window.
    private static readonly (float X0, float Y0, float X1, float Y1) Head = (0.10f, 0.66f, 0.32f, 0.74f);
    private static readonly (float X0, float Y0, float X1, float Y1) Body = (0.10f, 0.76f, 0.32f, 0.86f);

    // The slime in the middle and the mage's robe on the right.
    private static readonly (float X0, float Y0, float X1, float Y1) Slime = (0.40f, 0.79f, 0.60f, 0.84f);
    private static readonly (float X0, float Y0, float X1, float Y1) Robe = (0.73f, 0.78f, 0.82f, 0.83f);

    private static bool IsRed((int R, int G, int B) c) => c.R > 170 && c.G < 90 && c.B < 90;

    private static bool IsBlack((int R, int G, int B) c) => c.R < 50 && c.G < 50 && c.B < 60;

    private static bool IsGreen((int R, int G, int B) c) => c.G > 90 && c.G > c.R + 40 && c.G > c.B + 30;

    private static bool IsBlue((int R, int G, int B) c) => c.B > 90 && c.B > c.R + 50 && c.B > c.G + 35;

    private static int Count(Screenshot img, (float X0, float Y0, float X1, float Y1) area, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = (int)(area.Y0 * img.Height); y < (int)(area.Y1 * img.Height); y++)
        {
            for (var x = (int)(area.X0 * img.Width); x < (int)(area.X1 * img.Width); x++)
            {
                if (match(img.Pixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
