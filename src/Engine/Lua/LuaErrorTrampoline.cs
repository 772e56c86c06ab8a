namespace Engine.Lua;

/// <summary>
/// A few bytes of native code between Lua and the host's functions: it calls the host entry and, when that
/// answers -1 (a failure, with the message pushed), raises the Lua error itself. The error's long jump then starts
/// in native code after the host frame has returned, so no managed frame is ever unwound by it, and an exported
/// function needs no Lua wrapper to turn a failure into an error. Built only where its machine code is known
/// (x64 Linux, where an anonymous page can be made executable); elsewhere <see cref="Build"/> answers zero and
/// every function keeps its Lua wrapper.
/// </summary>
internal static class LuaErrorTrampoline
{
    /// <summary>The trampoline around <paramref name="target"/> as a Lua C function, or zero where none can be built.</summary>
    public static IntPtr Build(IntPtr target)
    {
        if (!LuaNativeCode.Supported || Environment.GetEnvironmentVariable("CLIENTCORE_LUA_WRAPPERS") == "1")
        {
            return IntPtr.Zero;
        }
        try
        {
            return LuaNativeCode.Place(Code(target, LuaNative.Export("lua_error")));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// System V x64: keep L in rbx (pushing it also aligns the stack for the call), call the host entry, return
    /// its count when not negative, else restore the stack and jump to lua_error(L) as a tail call.
    /// </summary>
    private static byte[] Code(IntPtr target, IntPtr luaError)
    {
        var c = new List<byte>
        {
            0x53,             // push rbx
            0x48, 0x89, 0xFB, // mov rbx, rdi
            0x48, 0xB8,       // mov rax, target
        };
        c.AddRange(BitConverter.GetBytes((long)target));
        c.AddRange([
            0xFF, 0xD0,       // call rax
            0x85, 0xC0,       // test eax, eax
            0x78, 0x02,       // js raise
            0x5B,             // pop rbx
            0xC3,             // ret
            0x48, 0x89, 0xDF, // raise: mov rdi, rbx
            0x5B,             // pop rbx
            0x48, 0xB8,       // mov rax, lua_error
        ]);
        c.AddRange(BitConverter.GetBytes((long)luaError));
        c.AddRange([0xFF, 0xE0]); // jmp rax
        return [.. c];
    }
}
