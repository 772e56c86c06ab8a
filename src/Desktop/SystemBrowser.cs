using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Opens the addresses the game hands to the engine's OpenURL (a shop page, a payment page) in the system
/// browser. Only absolute http and https addresses go out, as a single argument to the desktop's opener, so a
/// script's text can neither name a local file or program nor add arguments of its own; and at most one a
/// second, so a script calling it in a loop cannot start a browser process per call. The rest are refused with
/// a log line.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The least time between two pages opened.</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(1);

    private static readonly object Gate = new();
    private static long lastOpened = long.MinValue;

    /// <summary>Opens the page when it may be opened now.</summary>
    public static void Open(string url) => Open(url, launch: true);

    /// <summary>
    /// Checks the address and the pace and, when both allow it, opens the page (with <paramref name="launch"/>) or
    /// only logs it (an unattended run, where no one would see a browser). True when the page was let through.
    /// </summary>
    public static bool Open(string url, bool launch)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening an address of scheme '{uri?.Scheme ?? "none"}' in the browser: only http and https addresses are opened.");
            return false;
        }
        string page = uri.GetLeftPart(UriPartial.Path);
        lock (Gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (lastOpened != long.MinValue && Stopwatch.GetElapsedTime(lastOpened, now) < MinInterval)
            {
                Log.Warning($"Not opening {page} in the browser: a page was opened less than a second ago (at most one a second).");
                return false;
            }
            lastOpened = now;
        }
        if (!launch)
        {
            Log.Info($"The browser would open {page} (not started in an unattended run).");
            return true;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using Process? p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The system browser could not be started ({e.Message}); open {page} by hand.");
        }
        return true;
    }
}
