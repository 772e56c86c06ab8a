using System.Runtime.InteropServices;

namespace Desktop.Audio;

/// <summary>
/// Keeps the sound library's device probing off the console: without a sound card ALSA prints some thirty lines
/// of its configuration search, where one line of ours says all a player needs. Elsewhere it does nothing.
/// </summary>
public static class AlsaQuiet
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    // Held for the whole run: the library keeps the pointer.
    private static readonly ErrorHandler Ignore = static (_, _, _, _, _) => { };
    private static bool installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(IntPtr handler);

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        installed = true;
        try
        {
            SetHandler(Marshal.GetFunctionPointerForDelegate(Ignore));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }
}
