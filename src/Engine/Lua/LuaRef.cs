namespace Engine.Lua;

/// <summary>
/// A Lua value held from C# through the registry. It outlives nothing: once its environment is disposed every
/// use fails softly (a logged error) instead of touching a closed state.
/// </summary>
public abstract class LuaRef
{
    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
        Generation = env.Generation;
    }

    public LuaEnv Env { get; }

    internal int Reference { get; }

    internal int Generation { get; }

    /// <summary>False once the environment it came from has been disposed.</summary>
    public bool IsValid => !Env.IsDisposed;

    internal void PushSelf(IntPtr L) => LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Reference);

    ~LuaRef()
    {
        // Finalizers run on another thread; the environment releases the reference on its own thread later.
        if (!Env.IsDisposed)
        {
            Env.QueueUnref(Reference);
        }
    }
}
