namespace Desktop.Tests;

/// <summary>The sample battle in the window: both sides on the battle canvas, their health bars and the hit numbers.</summary>
public class SampleBattleTests
{
    [SkippableFact]
    public void The_sample_battle_draws_both_sides_with_health_bars_and_floating_numbers()
    {
        // The battle scene starts the sample battle as soon as the scripts stand; four seconds of fighting.
        var (img, output) = Shot("battle", 250, 260);
        Assert.Contains("[Battle] started", output);
        int h = img.Height;

        // Slimes on the upper half, the swordsmen (blue coats) and the mage (purple robe) on the lower half, as the
        // skeletal models' atlas colours them.
        Assert.True(Count(img, 0, h / 2, (r, g, b) => Screenshot.Near(r, g, b, 90, 200, 90)) > 2000, "no enemy units drawn");
        Assert.True(Count(img, h / 2, h, (r, g, b) => Screenshot.Near(r, g, b, 60, 110, 220)) > 1000, "no attacking units drawn");
        Assert.True(Count(img, h / 2, h, (r, g, b) => Screenshot.Near(r, g, b, 140, 80, 190)) > 500, "no mage drawn");
        // Health bars: the bright green of their fill over both sides.
        Assert.True(Count(img, 0, h / 2, (r, g, b) => Screenshot.Near(r, g, b, 0x4C, 0xD9, 0x64)) > 100, "no enemy health bars");
        Assert.True(Count(img, h / 2, h, (r, g, b) => Screenshot.Near(r, g, b, 0x4C, 0xD9, 0x64)) > 100, "no health bars on the attacking side");
        // Floating numbers: damage red, critical yellow, heal green, or the dodge and immune words.
        var numbers = Count(img, 0, h, (r, g, b) => r > 200 && g < 130 && b < 120)
            + Count(img, 0, h, (r, g, b) => r > 220 && g > 170 && b < 110)
            + Count(img, 0, h, (r, g, b) => r < 140 && g > 230 && b > 90 && b < 160);
        Assert.True(numbers > 60, $"no floating numbers ({numbers} number pixels)");
    }

    [SkippableFact]
    public void The_sample_battle_shows_line_curved_and_area_bullets_in_flight()
    {
        // The first volley: the heroes' fireballs have curved up to the slimes and burst there while both sides'
        // blades cross the gap between them.
        var (img, _) = Shot("bullets", 98, 104);
        int w = img.Width, h = img.Height;
        int enemyTop = (int)(h * 0.14), gapTop = (int)(h * 0.42), gapBottom = (int)(h * 0.58);

        // Line: the blades' pale blue-white streaks in the empty band between the sides, where nothing else draws.
        var blades = img.Count(0, gapTop, w, gapBottom, (r, g, b) => r > 190 && g > 215 && b > 235);
        // Curve: the fireballs' orange heads and tails over the enemy side (redder than the damage numbers' red).
        var fireballs = img.Count(0, enemyTop, w, gapBottom, (r, g, b) => r > 200 && g > 120 && g < 165 && b < 90);
        // Area: the bursts' pale yellow where the fireballs struck (no number is drawn in that colour).
        var bursts = img.Count(0, enemyTop, w, gapTop, (r, g, b) => r > 235 && g > 215 && b > 140 && b < 200);
        Assert.True(blades > 15 && fireballs > 150 && bursts > 60, $"blades {blades}, fireballs {fireballs}, bursts {bursts} sampled pixels");
    }

    [SkippableFact]
    public void The_sample_battle_shows_the_buffs_units_carry_as_chips_over_their_health_bars()
    {
        // After the first volley: the heroes carry their guard's and fireball's buffs, the slimes the stun.
        var (img, _) = Shot("buffs", 116, 122);
        int w = img.Width, h = img.Height;

        // The chip colours the sample script gives each buff: attribute gains (attack, shield), a resistance, the
        // conditions that react to hits (frenzy, last stand) on the heroes, the ban (stun) on the slimes.
        var heroChips = new (string Name, int R, int G, int B)[]
        {
            ("attack", 191, 56, 43), ("shield", 59, 143, 217), ("resist", 43, 181, 161), ("frenzy", 184, 135, 10), ("last stand", 161, 64, 128),
        };
        var shown = heroChips
            .Select(c => (c.Name, Pixels: img.Count(0, h / 2, w, h, (r, g, b) => Screenshot.Near(r, g, b, c.R, c.G, c.B))))
            .ToList();
        var stun = img.Count(0, 0, w, h / 2, (r, g, b) => Screenshot.Near(r, g, b, 143, 92, 240));
        var report = string.Join(", ", shown.Select(s => $"{s.Name} {s.Pixels}")) + $", stun {stun}";
        Assert.True(shown.Count(s => s.Pixels > 30) >= 3, report);
        Assert.True(stun > 30, report);
    }

    /// <summary>
    /// Runs the battle scene to <paramref name="last"/> with its screenshot at <paramref name="frame"/> (both counted
    /// after the launch flow); skips where no window can be opened.
    /// </summary>
    private static (Screenshot Image, string Output) Shot(string name, int frame, int last)
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        var shot = Path.Combine(dir, name + ".png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(120), "--scene", "battle", "--agreed", "--frames", DesktopRunner.AfterLaunch(last),
            "--screenshot", shot, "--screenshot-frame", DesktopRunner.AfterLaunch(frame), "--data", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        return (Screenshot.Load(shot), r.Output);
    }

    private static int Count(Screenshot img, int y0, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
