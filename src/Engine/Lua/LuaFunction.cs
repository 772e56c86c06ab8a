namespace Engine.Lua;

/// <summary>
/// A Lua function seen from C#. One Lua function is one <see cref="LuaFunction"/> for as long as C# holds it, and
/// it makes one delegate per delegate type, so a listener added and later removed with the same script function
/// is the same delegate both times.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private Delegate? lastDelegate;
    private Type? lastDelegateType;
    private Dictionary<Type, Delegate>? delegates;

    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function; a script error (or a disposed environment) throws <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => Env.CallFunction(this, args, LuaNative.MultRet);

    /// <summary>Calls the function and converts its first result.</summary>
    public T? Call<T>(params object?[] args)
    {
        object?[] r = Env.CallFunction(this, args, 1);
        return r.Length == 0 || r[0] is null ? default : (T?)Env.ConvertResult(r[0], typeof(T));
    }

    /// <summary>The delegate of type <typeparamref name="T"/> that calls this function; always the same instance.</summary>
    public T ToDelegate<T>()
        where T : Delegate => (T)ToDelegate(typeof(T));

    public Delegate ToDelegate(Type delegateType)
    {
        if (lastDelegateType == delegateType)
        {
            return lastDelegate!;
        }
        delegates ??= [];
        if (!delegates.TryGetValue(delegateType, out Delegate? d))
        {
            d = LuaDelegateFactory.Create(this, delegateType);
            delegates[delegateType] = d;
            Env.RememberDelegate(d, this);
        }
        lastDelegate = d;
        lastDelegateType = delegateType;
        return d;
    }
}
