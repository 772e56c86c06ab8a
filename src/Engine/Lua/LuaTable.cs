namespace Engine.Lua;

/// <summary>
/// A Lua table seen from C#: keys are read and written raw (no metamethods), and <see cref="CallMethod"/> calls
/// the table's own functions the way the script interfaces expect, <c>t.Name(t, ...)</c>.
/// </summary>
public sealed class LuaTable : LuaRef
{
    private Dictionary<Type, object>? proxies;

    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    public object? this[string key]
    {
        get => Env.TableGet(this, key);
        set => Env.TableSet(this, key, value);
    }

    public object? this[long key]
    {
        get => Env.TableGet(this, key);
        set => Env.TableSet(this, key, value);
    }

    /// <summary>Stores an integer under <paramref name="key"/>, as the indexer would, without boxing it.</summary>
    public void Set(string key, long value) => Env.TableSetNumber(this, key, value, 0, true);

    /// <summary>Stores a float under <paramref name="key"/>, as the indexer would, without boxing it.</summary>
    public void Set(string key, double value) => Env.TableSetNumber(this, key, 0, value, false);

    public T? Get<T>(string key)
    {
        object? v = this[key];
        return v is null ? default : (T?)Env.ConvertResult(v, typeof(T));
    }

    /// <summary>Runs <c>t.name(t, args...)</c>; a missing function throws "no such function " + name.</summary>
    public object? CallMethod(string name, params object?[] args) => Env.CallTableMethod(this, name, args, typeof(object));

    public T? CallMethod<T>(string name, params object?[] args)
    {
        object? r = Env.CallTableMethod(this, name, args, typeof(T));
        return r is null ? default : (T)r;
    }

    /// <summary>An object implementing <typeparamref name="T"/> by calling this table; the same one each time.</summary>
    public T Cast<T>()
        where T : class => (T)Cast(typeof(T));

    public object Cast(Type interfaceType)
    {
        proxies ??= [];
        if (!proxies.TryGetValue(interfaceType, out object? p))
        {
            p = LuaTableProxy.Create(this, interfaceType);
            proxies[interfaceType] = p;
        }
        return p;
    }

    /// <summary>The keys and values of the table (raw), for diagnostics and tests.</summary>
    public Dictionary<object, object?> ToDictionary() => Env.TableToDictionary(this);
}
