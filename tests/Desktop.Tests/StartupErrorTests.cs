/*
 * Starts the program with refused options, unusable folders or a missing Lua module, and checks
 * the exit code together with a phrase of the message. The cases of the theory run without asking
 * for a window; the screenshot test needs one and is skipped where DesktopRunner reports it
 * unavailable. Unusable paths are made by putting an ordinary file where a folder is needed.
 */
namespace Desktop.Tests;

/// <summary>Wrong options and unusable folders end the program with one line and a documented exit code.</summary>
public sealed class StartupErrorTests
{
    public static TheoryData<string[], int, string> Cases()
    {
        // One file serves two rows: given as the data folder it is refused for being a file, and a
        // folder "sub" beneath it cannot be created.
        var file = Path.Combine(DesktopRunner.TempFolder(), "a-file");
        File.WriteAllText(file, "x");
        return new()
        {
            { ["--headless", "--size", "0x0"], ExitCodes.BadOption, "out of range" },
            { ["--headless", "--size", "20000x20000"], ExitCodes.BadOption, "out of range" },
            { ["--headless", "--scene", "nosuch"], ExitCodes.BadOption, "Known scenes: gallery, gallery-effect" },
            { ["--headless", "--screenshot", "a.png"], ExitCodes.BadOption, "--headless" },
            { ["--screenshot", "a.png", "--screenshot-frame", "0"], ExitCodes.BadOption, "counts from 1" },
            { ["--headless", "--data", ""], ExitCodes.BadOption, "non-empty" },
            { ["--screenshot", "--frames", "5"], ExitCodes.BadOption, "Option --screenshot needs a value, not the option --frames." },
            { ["--frames", "0"], ExitCodes.BadOption, "Option --frames takes 1 or more" },
            { ["--headless", "--frames", "1", "--data", file], ExitCodes.BadFolder, "is a file, not a folder" },
            { ["--headless", "--frames", "1", "--data", DesktopRunner.TempFolder(), "--streaming-assets", Path.Combine(file, "sub")], ExitCodes.BadFolder, "cannot be created or written" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Refused_with_one_line_and_its_exit_code(string[] args, int code, string message)
    {
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), window: false, args);
        Assert.Equal(code, r.ExitCode);
        Assert.Contains(message, r.Error);
        // Lines of a .NET stack trace begin with this text, so its absence shows the error was
        // reported and not merely thrown.
        Assert.DoesNotContain("   at ", r.Error);
        Assert.DoesNotContain("Unhandled exception", r.Error);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        Skip.If(DesktopRunner.Unavailable() is not null, DesktopRunner.Unavailable());
        var dir = DesktopRunner.TempFolder();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // The screenshot's parent is a file, so writing it must fail, while the data folder is
        // usable and cannot be the cause.
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), "--gallery", "--frames", "2", "--screenshot", Path.Combine(file, "shot.png"), "--data", dir);
        Assert.Equal(ExitCodes.ScreenshotFailed, r.ExitCode);
        Assert.Contains("could not be written", r.Output + r.Error);
    }

    [Fact]
    public void A_missing_start_module_is_one_line_and_exit_code_5()
    {
        var dir = DesktopRunner.TempFolder();
        var content = Path.Combine(dir, "content");
        // The module is deleted from a copy, and the streaming assets get their own folder, so the
        // repository's content stays whole.
        DesktopRunner.CopyContent(content);
        File.Delete(Path.Combine(content, "Lua", "Game.lua"));
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), window: false, "--headless", "--agreed", "--frames", DesktopRunner.AfterLaunch(5), "--data", dir, "--content", content, "--streaming-assets", Path.Combine(dir, "sa"));
        Assert.Equal(ExitCodes.ScriptsFailed, r.ExitCode);
        Assert.Contains("The game could not start", r.Error);
        Assert.Contains("module 'Game' not found", r.Error);
        // Standard output is searched as well, so a stack trace in the log fails the test too.
        Assert.DoesNotContain("   at ", r.Output + r.Error);
    }
}
