using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Places a few bytes of machine code of our own in an executable page (x64 Linux only, where an anonymous page
/// can be made executable). The pages live as long as the process: what is placed is entered from native code
/// that may still run after the owner of the code is gone.
/// </summary>
internal static unsafe partial class LuaNativeCode
{
    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int ProtExec = 4;
    private const int MapPrivate = 2;
    private const int MapAnonymous = 0x20;
    private const nuint PageSize = 4096;

    /// <summary>True where machine code of ours can be placed and its encoding is known.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>The code's address once it is executable, or zero.</summary>
    public static IntPtr Place(byte[] code)
    {
        if (!Supported || code.Length > (int)PageSize)
        {
            return IntPtr.Zero;
        }
        try
        {
            IntPtr page = mmap(IntPtr.Zero, PageSize, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (page == IntPtr.Zero || page == -1)
            {
                return IntPtr.Zero;
            }
            Marshal.Copy(code, 0, page, code.Length);
            if (mprotect(page, PageSize, ProtRead | ProtExec) != 0)
            {
                munmap(page, PageSize);
                return IntPtr.Zero;
            }
            return page;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libc")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc")]
    private static partial int mprotect(IntPtr addr, nuint length, int prot);

    [LibraryImport("libc")]
    private static partial int munmap(IntPtr addr, nuint length);
}
