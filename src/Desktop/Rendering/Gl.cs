using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// The few OpenGL calls Raylib does not wrap: stencil state and its clear, which are OpenGL 1.0 entry points
/// exported by libGL itself, and the renderbuffer calls that give render textures a stencil, which are newer
/// and go through glXGetProcAddress.
/// </summary>
internal static unsafe partial class Gl
{
    private const string Lib = "libGL.so.1";

    public const int StencilTest = 0x0B90;
    public const int StencilBufferBit = 0x0400;
    public const int Keep = 0x1E00;

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int fail, int zfail, int zpass);

    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int s);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(Lib, EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    private const int Framebuffer = 0x8D40;
    private const int Renderbuffer = 0x8D41;
    private const int Depth24Stencil8 = 0x88F0;
    private const int DepthStencilAttachment = 0x821A;

    private static bool renderbufferLookedUp;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, void> renderbufferStorage;
    private static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;

    private static nint Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return GetProcAddress(p);
        }
    }

    /// <summary>Renderbuffers are OpenGL 3.0: their entry points are looked up once, and may be missing.</summary>
    private static bool RenderbuffersAvailable()
    {
        if (!renderbufferLookedUp)
        {
            renderbufferLookedUp = true;
            try
            {
                genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
                bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer");
                renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Proc("glRenderbufferStorage");
                framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer");
                deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            }
            catch (Exception)
            {
                genRenderbuffers = null;
            }
        }
        return genRenderbuffers != null && bindRenderbuffer != null && renderbufferStorage != null
            && framebufferRenderbuffer != null && deleteRenderbuffers != null;
    }

    /// <summary>
    /// Gives the bound framebuffer a combined depth and stencil renderbuffer of the size; its id, or 0 when the
    /// driver offers none. Unloading the framebuffer deletes it along with the depth attachment.
    /// </summary>
    public static uint AttachDepthStencil(int width, int height)
    {
        if (!Available() || !RenderbuffersAvailable())
        {
            return 0;
        }
        uint rb = 0;
        genRenderbuffers(1, &rb);
        if (rb == 0)
        {
            return 0;
        }
        bindRenderbuffer(Renderbuffer, rb);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        return rb;
    }

    public static void DeleteRenderbuffer(uint rb)
    {
        if (rb != 0 && RenderbuffersAvailable())
        {
            deleteRenderbuffers(1, &rb);
        }
    }

    /// <summary>
    /// Whether the bound framebuffer keeps stencil values: a value is cleared in and read back. (Asking for the
    /// attachment's size answers 0 on some drivers that do have a stencil buffer.)
    /// </summary>
    public static bool HasStencil()
    {
        try
        {
            byte b = 0;
            StencilMask(0xFF);
            ClearStencil(0x5A);
            Clear(StencilBufferBit);
            ReadPixels(0, 0, 1, 1, 0x1901, 0x1401, &b);
            ClearStencil(0);
            Clear(StencilBufferBit);
            return b == 0x5A;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool Available()
    {
        try
        {
            return NativeLibrary.TryLoad(Lib, out _);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static int Compare(Engine.Rendering.CompareFunction c) => c switch
    {
        Engine.Rendering.CompareFunction.Never => 0x0200,
        Engine.Rendering.CompareFunction.Less => 0x0201,
        Engine.Rendering.CompareFunction.Equal => 0x0202,
        Engine.Rendering.CompareFunction.LessEqual => 0x0203,
        Engine.Rendering.CompareFunction.Greater => 0x0204,
        Engine.Rendering.CompareFunction.NotEqual => 0x0205,
        Engine.Rendering.CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    public static int Op(Engine.Rendering.StencilOp o) => o switch
    {
        Engine.Rendering.StencilOp.Zero => 0,
        Engine.Rendering.StencilOp.Replace => 0x1E01,
        Engine.Rendering.StencilOp.IncrementSaturate => 0x1E02,
        Engine.Rendering.StencilOp.DecrementSaturate => 0x1E03,
        Engine.Rendering.StencilOp.Invert => 0x150A,
        Engine.Rendering.StencilOp.IncrementWrap => 0x8507,
        Engine.Rendering.StencilOp.DecrementWrap => 0x8508,
        _ => Keep,
    };
}
