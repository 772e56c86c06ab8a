using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Runs the desktop program in a real window: under the current display when there is one, otherwise under a
/// fresh Xvfb through xvfb-run. Tests that need it skip (with the reason) when neither is available.
/// </summary>
public static class DesktopRunner
{
    /// <summary>
    /// Frames a run with "--agreed" spends in the launch flow (the title's fade, the update check against the
    /// local patch server, the loading bar) before the scripts start; the scripts' own stages count from there.
    /// </summary>
    public const int LaunchFrames = 84;

    /// <summary>A frame number counted from the end of the launch flow, as a command-line value.</summary>
    public static string AfterLaunch(int frame) => (frame + LaunchFrames).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Command-line options for taps ("X,Y@N") and drags ("X0,Y0>X1,Y1@N") whose frames count from the end of the
    /// launch flow.
    /// </summary>
    public static IEnumerable<string> GesturesAfterLaunch(IEnumerable<string> moves)
    {
        foreach (var m in moves)
        {
            var at = m.LastIndexOf('@');
            yield return m.Contains('>', StringComparison.Ordinal) ? "--drag" : "--tap";
            yield return m[..(at + 1)] + AfterLaunch(int.Parse(m[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        return File.Exists("/usr/bin/xvfb-run") ? null : "no display and no xvfb-run (apt-get install xvfb xauth)";
    }

    /// <summary>The built desktop program next to this test assembly (same configuration).</summary>
    public static string DesktopDll()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        var root = DesktopApp.RepositoryRoot() ?? throw new InvalidOperationException("Repository root not found.");
        var dll = Path.Combine(root, "src", "Desktop", "bin", config, "net10.0", "Desktop.dll");
        return File.Exists(dll) ? dll : Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, window: true, args);

    /// <summary>Runs the program; without <paramref name="window"/> no virtual display is started.</summary>
    public static Result Run(TimeSpan timeout, bool window, params string[] args)
    {
        var dll = DesktopDll();
        var useXvfb = window && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(useXvfb ? "/usr/bin/xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        // Our own authority file: without one, xvfb-run makes a temporary folder and, when removing it races with
        // the server's exit, ends a run that passed with exit code 5 ("problem while cleaning up").
        var authFile = useXvfb ? Path.Combine(Path.GetTempPath(), "desktop-tests-xauth-" + Guid.NewGuid().ToString("N")) : null;
        if (authFile is not null)
        {
            File.WriteAllBytes(authFile, []);
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(authFile);
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the desktop program.");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(true);
                throw new TimeoutException($"The desktop program did not finish within {timeout}.\n{stdout.Result}\n{stderr.Result}");
            }
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (authFile is not null)
            {
                File.Delete(authFile);
            }
        }
    }

    /// <summary>A copy of the repository's sample content, for a run that changes some of it (--content).</summary>
    public static void CopyContent(string to)
    {
        var from = Path.Combine(DesktopApp.RepositoryRoot()!, "content");
        Directory.CreateDirectory(to);
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        }
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    /// <summary>A fresh temporary folder for one run's data and screenshots.</summary>
    public static string TempFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
