using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Opens the addresses the game hands to the engine's OpenURL (a shop page, a payment page) in the system
/// browser. Only absolute http and https addresses go out, as a single argument to the desktop's opener, so a
/// script's text can neither name a local file or program nor add arguments of its own.
/// </summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening an address of scheme '{uri?.Scheme ?? "none"}' in the browser: only http and https addresses are opened.");
            return;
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
            Log.Warning($"The system browser could not be started ({e.Message}); open {uri.GetLeftPart(UriPartial.Path)} by hand.");
        }
    }
}
