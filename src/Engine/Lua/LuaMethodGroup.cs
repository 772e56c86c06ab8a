/*
 * Picks which host method runs when a script calls a name that several overloads share. The
 * constructor tabulates, for small argument counts, the overload that alone accepts that count, so
 * Invoke can read the stack top and jump straight to its thunk. Other calls go through Resolve,
 * which sums Score over the arguments, takes the highest total and throws LuaScriptException when
 * nothing fits. The chosen thunk then works on the same Lua stack, and its return value becomes
 * the result of Invoke.
 */
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>One callable overload of a group, with its compiled thunk and the argument counts it accepts.</summary>
internal sealed class LuaOverload
{
    private readonly Func<LuaThunk> compile;
    /// <summary>
    /// Null until the first read of Thunk; if compile throws it stays null, so the next call tries
    /// again.
    /// </summary>
    private LuaThunk? thunk;

    /// <summary>The thunk is compiled on the first call: most exported members are never called in a run.</summary>
    public LuaOverload(MethodBase method, Type[] parameterTypes, int offset, int min, int max, Func<LuaThunk> compile)
    {
        Method = method;
        ParameterTypes = parameterTypes;
        Offset = offset;
        Min = min;
        Max = max;
        this.compile = compile;
    }

    public MethodBase Method { get; }

    /// <summary>Types in Lua argument order (self first for instance members).</summary>
    public Type[] ParameterTypes { get; }

    /// <summary>
    /// Resolve takes 1 on all overloads to mean that the group needs a self in stack slot 1.
    /// </summary>
    public int Offset { get; }

    /// <summary>
    /// Inclusive, and compared with the raw stack count, so self counts as one argument for an
    /// instance member.
    /// </summary>
    public int Min { get; }

    /// <summary>int.MaxValue for a params array.</summary>
    public int Max { get; }

    public LuaThunk Thunk => thunk ??= compile();
}

/// <summary>
/// All overloads of one name. A call with an argument count that only one overload accepts goes straight to
/// it; otherwise the overloads are scored on the Lua type of each argument (integer vs float subtype, the
/// runtime type of a host object) and the best one runs.
/// </summary>
internal sealed class LuaMethodGroup
{
    private readonly LuaOverload[] overloads;

    // Index by argument count: the only overload for that count, or null when scoring is needed.
    private readonly LuaOverload?[] uniqueByCount = new LuaOverload?[12];
    private readonly bool[] ambiguousByCount = new bool[12];

    public LuaMethodGroup(string name, Type owner, List<LuaOverload> list)
    {
        Name = name;
        Owner = owner;
        overloads = [.. list];
        // An overload taking 1 to 2 arguments beside one taking exactly 2 gives entry 1 to the
        // first and leaves entry 2 null. A count that no overload accepts is null too, and Resolve
        // then raises the error.
        for (int n = 0; n < uniqueByCount.Length; n++)
        {
            LuaOverload? only = null;
            int count = 0;
            foreach (var o in overloads)
            {
                if (n >= o.Min && n <= o.Max)
                {
                    only = o;
                    count++;
                }
            }
            uniqueByCount[n] = count == 1 ? only : null;
            ambiguousByCount[n] = count > 1;
        }
    }

    public string Name { get; }

    public Type Owner { get; }

    internal IReadOnlyList<LuaOverload> Overloads => overloads;

    public int Invoke(LuaEnv env, IntPtr L)
    {
        int argc = lua_gettop(L);
        if (argc < uniqueByCount.Length)
        {
            LuaOverload? only = uniqueByCount[argc];
            if (only is not null)
            {
                // Score is not consulted on this path: the count alone decides, and a wrong
                // argument type is left to the thunk.
                return only.Thunk(env, L, argc);
            }
        }
        return Resolve(env, L, argc).Thunk(env, L, argc);
    }

    private LuaOverload Resolve(LuaEnv env, IntPtr L, int argc)
    {
        LuaOverload? best = null;
        // Lower than the -1 of a rejected overload, so a rejected one can still become best; the
        // final test therefore looks at bestScore too.
        int bestScore = int.MinValue;
        foreach (var o in overloads)
        {
            if (argc < o.Min || argc > o.Max)
            {
                continue;
            }
            int score = 0;
            for (int i = 0; i < argc && score >= 0; i++)
            {
                Type pt = i < o.ParameterTypes.Length
                    ? o.ParameterTypes[i]
                    : o.ParameterTypes[^1].GetElementType() ?? typeof(object);
                // With (string, params int[]) and three arguments, the second lands here and is
                // scored as int, while the third is past the end of the list and gets int from the
                // element type above.
                if (i == o.ParameterTypes.Length - 1 && o.Max == int.MaxValue && argc != o.ParameterTypes.Length)
                {
                    pt = pt.GetElementType() ?? typeof(object);
                }
                int s = Score(env, L, i + 1, pt);
                score = s < 0 ? -1 : score + s;
            }
            if (score >= 0 && o.Max == int.MaxValue)
            {
                score -= 1; // a fixed signature beats a params array on a tie
            }
            // Strictly greater, so on equal totals the overload earlier in the list wins.
            if (score > bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        if (best is null || bestScore < 0)
        {
            // A missing or foreign self gets its own message, since calling with '.' instead of
            // ':' leaves self out and shifts the arguments.
            if (overloads.All(o => o.Offset == 1) && !(env.ToUserdataObject(L, 1) is { } self && Owner.IsInstanceOfType(self)))
            {
                throw new LuaScriptException($"invalid self for {Owner.Name}.{Name} (use ':' to call instance members)");
            }
            var types = new string[argc];
            for (int i = 0; i < argc; i++)
            {
                types[i] = LuaMarshal.TypeName(L, i + 1);
            }
            var what = overloads.Length > 0 && overloads[0].Method is System.Reflection.ConstructorInfo
                ? Owner.Name + " constructor"
                : Owner.Name + "." + Name;
            throw new LuaScriptException($"invalid arguments to {what}! No overload takes ({string.Join(", ", types)}).");
        }
        return best;
    }

    /// <summary>How well the Lua value at <paramref name="idx"/> fits <paramref name="t"/>; negative when it cannot.</summary>
    internal static int Score(LuaEnv env, IntPtr L, int idx, Type t)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        // The numbers matter against each other, since Resolve sums them: 100 is the best fit for
        // one argument, and a negative value rules the overload out.
        switch (lua_type(L, idx))
        {
            case TNil:
            case TNone:
                return !t.IsValueType || nullable is not null ? 10 : -1;
            case TBoolean:
                return t == typeof(bool) ? 100 : t == typeof(object) ? 5 : -1;
            case TNumber:
                {
                    Type u = nullable ?? t;
                    bool isInt = lua_isinteger(L, idx) != 0;
                    if (LuaMarshal.IsIntegral(u))
                    {
                        if (isInt)
                        {
                            return 100;
                        }
                        double d = LuaMarshal.ToDouble(L, idx);
                        // Given f(int) and f(double), 3 scores 100 against 50 and takes int, 3.0
                        // scores 20 against 100 and takes double, and 3.5 is refused as an int.
                        return Math.Floor(d) == d ? 20 : -1;
                    }
                    if (u.IsEnum)
                    {
                        return isInt ? 90 : -1;
                    }
                    if (u == typeof(double) || u == typeof(float))
                    {
                        return isInt ? 50 : 100;
                    }
                    // object outranks string here, so a number goes to a string parameter only
                    // when no other overload fits better.
                    return u == typeof(object) ? 5 : u == typeof(string) ? 2 : -1;
                }
            case TString:
                return t == typeof(string) ? 100 : t == typeof(byte[]) ? 80 : t == typeof(object) ? 5 : -1;
            case TTable:
                if (t == typeof(LuaTable))
                {
                    return 100;
                }
                if (t.IsArray || (t.IsInterface && env.IsScriptImplementable(t)))
                {
                    return 80;
                }
                if (t == typeof(Type))
                {
                    return env.ToExportedType(L, idx) is not null ? 100 : -1;
                }
                return t == typeof(object) ? 5 : -1;
            case TFunction:
                return t == typeof(LuaFunction) ? 100 : typeof(Delegate).IsAssignableFrom(t) ? 80 :
                    t == typeof(System.Collections.IEnumerator) ? 70 :
                    t == typeof(object) ? 5 : -1;
            case TUserData:
                {
                    object? o = env.ToUserdataObject(L, idx);
                    if (o is null)
                    {
                        return -1;
                    }
                    Type ot = o.GetType();
                    if (ot == t || ot == nullable)
                    {
                        return 100;
                    }
                    if (!t.IsAssignableFrom(ot))
                    {
                        return -1;
                    }
                    if (t.IsInterface)
                    {
                        return 40;
                    }
                    // Each step up the base classes costs a point: an object one level below the
                    // parameter type scores 94, two levels 93. The floor of 6 stays above the 5
                    // that object earns for other kinds of value.
                    int distance = 0;
                    for (Type? b = ot; b is not null && b != t; b = b.BaseType)
                    {
                        distance++;
                    }
                    return Math.Max(6, 95 - distance);
                }
            default:
                return t == typeof(object) ? 5 : -1;
        }
    }
}
