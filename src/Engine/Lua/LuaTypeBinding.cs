/*
 * Reflects over a type in its constructor and files what a script may use under the name the
 * script will use. Visible, Bindable and BindableType decide what gets in. Methods are gathered as
 * overloads by name and then become LuaMethodGroups, while properties, fields and the int indexer
 * become getter and setter thunks. Those thunks go through Lazy and compile on their first call;
 * overloads carry a factory instead. Members are walked from the most derived class to the base,
 * and the first entry for a name or type list stays. An enumeration gets its values and nothing
 * else.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// The script-visible shape of one exported type: its static and instance member groups, accessors and, for an
/// enumeration, its values. Built once per configuration from reflection; scripts never see the reflection.
/// </summary>
internal sealed class LuaTypeBinding
{
    /// <summary>
    /// FlattenHierarchy is what brings in public static members of base classes; without it only
    /// inherited instance members would be found.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    public LuaTypeBinding(Type type, LuaBindingConfig config)
    {
        Type = type;
        Name = type.Name;
        if (type.IsEnum)
        {
            // Names that share a number each get an entry. Values of any underlying type are
            // widened to long, the one integer form kept here.
            foreach (string n in Enum.GetNames(type))
            {
                object v = Enum.Parse(type, n);
                EnumValues[n] = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
            }
            return;
        }
        // Overloads are collected first and grouped afterwards, because a group needs its complete
        // list. Operators are keyed by their C# names here and translated to metamethod names when
        // their groups are built.
        var statics = new Dictionary<string, List<LuaOverload>>();
        var instances = new Dictionary<string, List<LuaOverload>>();
        var operators = new Dictionary<string, List<LuaOverload>>();
        // AddOverload keeps the first of two equal type lists, so the depth order decides the
        // winner: a static Make(int) of a derived class displaces the Make(int) of its base.
        foreach (MethodInfo declared in type.GetMethods(Flags).OrderByDescending(m => DepthOf(m.DeclaringType)))
        {
            // When no closed form exists the open definition is kept, and Bindable then refuses
            // it, so the method is skipped.
            MethodInfo m = declared.IsGenericMethodDefinition ? CloseOverConstraints(declared) ?? declared : declared;
            if (m.IsSpecialName && m.IsStatic && OperatorMetamethods.TryGetValue(m.Name, out string? meta) && Bindable(m, config) && Visible(m, type))
            {
                // An operator is static and already lists both operands as parameters, so no self
                // type is put in front.
                AddOverload(operators, m, () => LuaThunkCompiler.Method(m, true), false);
                continue;
            }
            // Special names left at this point include property and event accessors and operators
            // without a metamethod. Properties get their thunks from the property loop below.
            if (m.IsSpecialName || !Bindable(m, config) || !Visible(m, type))
            {
                continue;
            }
            bool asInstance = !m.IsStatic;
            // An instance method's parameter list lacks the object, so selfFirst adds the
            // declaring type in front. The thunk is passed as a factory, so nothing is compiled
            // here.
            AddOverload(asInstance ? instances : statics, m, () => LuaThunkCompiler.Method(m, true), asInstance);
        }
        // Extension methods come after the type's own methods, so one whose type list, receiver
        // included, equals that of an instance method is dropped.
        foreach (Type ext in config.ExtensionClasses)
        {
            foreach (MethodInfo m in ext.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (!m.IsDefined(typeof(ExtensionAttribute), false) || !Bindable(m, config) || m.IsDefined(typeof(LuaHiddenAttribute), false))
                {
                    continue;
                }
                Type self = m.GetParameters()[0].ParameterType;
                // The receiver may be a base class or interface of the type, so an extension
                // written for a base class shows up on its derived types too. The receiver is
                // already parameter 0, hence selfFirst is false.
                if (self.IsAssignableFrom(type) && ext != type)
                {
                    AddOverload(instances, m, () => LuaThunkCompiler.Method(m, true), false);
                }
            }
        }
        foreach (var kv in statics)
        {
            StaticMethods[kv.Key] = new LuaMethodGroup(kv.Key, type, kv.Value);
        }
        foreach (var kv in instances)
        {
            InstanceMethods[kv.Key] = new LuaMethodGroup(kv.Key, type, kv.Value);
        }
        foreach (var kv in operators)
        {
            Operators[OperatorMetamethods[kv.Key]] = new LuaMethodGroup(kv.Key, type, kv.Value);
        }
        // Most derived first, so a member that hides one of a base class wins.
        foreach (PropertyInfo p in type.GetProperties(Flags).OrderByDescending(m => DepthOf(m.DeclaringType)))
        {
            // A property with one int parameter is reached through the element thunks and not by
            // name. The ??= keeps the most derived indexer, as the walk meets it first.
            if (p.GetIndexParameters() is { Length: 1 } ip && ip[0].ParameterType == typeof(int) && Visible(p, type) && BindableType(p.PropertyType))
            {
                if (p.GetMethod is { IsPublic: true, IsStatic: false })
                {
                    ItemGetter ??= Lazy(() => LuaThunkCompiler.Item(p.DeclaringType!, p, false));
                }
                // A struct gets no element setter: LuaThunkCompiler.Item writes to an unboxed copy
                // and, unlike Setter, puts nothing back in the slot.
                if (p.SetMethod is { IsPublic: true, IsStatic: false } && !p.DeclaringType!.IsValueType)
                {
                    ItemSetter ??= Lazy(() => LuaThunkCompiler.Item(p.DeclaringType!, p, true));
                }
                continue;
            }
            // Indexers with other parameters have no script form and are dropped here.
            if (p.GetIndexParameters().Length > 0 || !Visible(p, type) || config.IsBlackListed(p) || !BindableType(p.PropertyType))
            {
                continue;
            }
            // A write-only property has no get accessor, so the set accessor then tells whether it
            // is static.
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            // GetMethod and SetMethod also return non-public accessors, so each is tested: a
            // property with a private setter gets a getter thunk only.
            if (p.GetMethod is { IsPublic: true })
            {
                (isStatic ? StaticGetters : InstanceGetters).TryAdd(p.Name, Lazy(() => LuaThunkCompiler.Getter(p)));
            }
            if (p.SetMethod is { IsPublic: true } && !p.IsDefined(typeof(LuaReadOnlyAttribute), true))
            {
                (isStatic ? StaticSetters : InstanceSetters).TryAdd(p.Name, Lazy(() => LuaThunkCompiler.Setter(p)));
            }
        }
        // Fields go in after properties, so on a shared name TryAdd keeps the property's thunk.
        foreach (FieldInfo f in type.GetFields(Flags).OrderByDescending(m => DepthOf(m.DeclaringType)))
        {
            if (!Visible(f, type) || config.IsBlackListed(f) || !BindableType(f.FieldType))
            {
                continue;
            }
            (f.IsStatic ? StaticGetters : InstanceGetters).TryAdd(f.Name, Lazy(() => LuaThunkCompiler.Getter(f)));
            // Readonly and const fields cannot be assigned, so they get a getter only, as do
            // members marked LuaReadOnly.
            if (!f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(LuaReadOnlyAttribute), true))
            {
                (f.IsStatic ? StaticSetters : InstanceSetters).TryAdd(f.Name, Lazy(() => LuaThunkCompiler.Setter(f)));
            }
        }
        // Abstract types, which include interfaces and static classes, cannot be created, and
        // delegates are left out as well; Constructor stays null for them.
        if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = new List<LuaOverload>();
            foreach (ConstructorInfo c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!Bindable(c, config) || c.IsDefined(typeof(LuaHiddenAttribute), false))
                {
                    continue;
                }
                ctors.Add(MakeOverload(c, () => LuaThunkCompiler.Constructor(type, c), false));
            }
            // Reflection does not list the implicit parameterless constructor of a struct, so an
            // overload taking no arguments is added for it. Its method is null, which code reading
            // overloads must allow for.
            if (type.IsValueType && !ctors.Any(o => o.ParameterTypes.Length == 0))
            {
                ctors.Add(new LuaOverload(null!, [], 0, 0, 0, () => LuaThunkCompiler.Constructor(type, null)));
            }
            if (ctors.Count > 0)
            {
                Constructor = new LuaMethodGroup("New", type, ctors);
            }
        }
    }

    public Type Type { get; }

    public string Name { get; }

    public Dictionary<string, long> EnumValues { get; } = [];

    public Dictionary<string, LuaMethodGroup> StaticMethods { get; } = [];

    public Dictionary<string, LuaMethodGroup> InstanceMethods { get; } = [];

    public Dictionary<string, LuaThunk> StaticGetters { get; } = [];

    public Dictionary<string, LuaThunk> StaticSetters { get; } = [];

    public Dictionary<string, LuaThunk> InstanceGetters { get; } = [];

    public Dictionary<string, LuaThunk> InstanceSetters { get; } = [];

    /// <summary>
    /// Null when the type cannot be created from a script: an enumeration, an abstract type, a
    /// delegate, or a class with no bindable public constructor.
    /// </summary>
    public LuaMethodGroup? Constructor { get; }

    /// <summary>C# operators as Lua metamethods ("__add" → op_Addition), so vector arithmetic reads naturally.</summary>
    public Dictionary<string, LuaMethodGroup> Operators { get; } = [];

    /// <summary>
    /// Operators missing from this table are not bound. Lua evaluates a &gt; b as b &lt; a, so the
    /// greater-than operators need no entry of their own.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorMetamethods = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>The int indexer (<c>list[0]</c>), when the type has one.</summary>
    public LuaThunk? ItemGetter { get; private set; }

    /// <summary>
    /// Null when there is no public int indexer setter, and also when a struct declares the
    /// indexer.
    /// </summary>
    public LuaThunk? ItemSetter { get; private set; }

    /// <summary>
    /// Counts the steps up to the root: null gives 0, object gives 1, and a class directly below
    /// object gives 2. An interface has no base type and gives 1.
    /// </summary>
    private static int DepthOf(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType)
        {
            d++;
        }
        return d;
    }

    /// <summary>
    /// The compiled thunk is held in the closure and reused. If compile throws, nothing is stored,
    /// so the error appears on the call and the next call tries again.
    /// </summary>
    internal static LuaThunk Lazy(Func<LuaThunk> compile)
    {
        LuaThunk? compiled = null;
        return (env, L, argc) => (compiled ??= compile())(env, L, argc);
    }

    private static void AddOverload(Dictionary<string, List<LuaOverload>> into, MethodInfo m, Func<LuaThunk> thunk, bool selfFirst)
    {
        // A LuaName attribute replaces the C# name, so methods with different C# names can share
        // one group.
        string name = (m.GetCustomAttributes(typeof(LuaNameAttribute), false).FirstOrDefault() as LuaNameAttribute)?.Name ?? m.Name;
        if (!into.TryGetValue(name, out var list))
        {
            into[name] = list = [];
        }
        var o = MakeOverload(m, thunk, selfFirst);
        // A method that hides one of a base class keeps only the most derived signature.
        if (!list.Any(x => x.ParameterTypes.SequenceEqual(o.ParameterTypes)))
        {
            list.Add(o);
        }
    }

    /// <summary>
    /// Derives the accepted argument counts, with the object included when selfFirst is set. An
    /// instance method Move(int x, int y = 0) gives three types, offset 1, min 2 and max 3. A
    /// static Log(string f, params object[] a) gives offset 0, min 1 and max int.MaxValue.
    /// </summary>
    private static LuaOverload MakeOverload(MethodBase m, Func<LuaThunk> thunk, bool selfFirst)
    {
        ParameterInfo[] ps = m.GetParameters();
        var types = new List<Type>();
        if (selfFirst)
        {
            types.Add(m.DeclaringType!);
        }
        types.AddRange(ps.Select(p => p.ParameterType));
        int offset = selfFirst ? 1 : 0;
        int min = offset + ps.Count(p => !p.HasDefaultValue && !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute), false));
        bool isParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
        int max = isParams ? int.MaxValue : offset + ps.Length;
        return new LuaOverload(m, [.. types], offset, min, max, thunk);
    }

    /// <summary>Members of the runtime's own base types (object, ValueType, Enum, Delegate) stay hidden: no GetType, no reflection.</summary>
    private static bool Visible(MemberInfo m, Type exported)
    {
        Type? d = m.DeclaringType;
        if (d is null || d == typeof(object) || d == typeof(ValueType) || d == typeof(Enum) || d == typeof(MarshalByRefObject))
        {
            return false;
        }
        // A delegate shows only its Invoke: the base members would hand out its target object, its method and a
        // late-bound DynamicInvoke.
        if (d == typeof(Delegate) || d == typeof(MulticastDelegate))
        {
            return false;
        }
        if (m.IsDefined(typeof(ObsoleteAttribute), true) || m.IsDefined(typeof(LuaHiddenAttribute), true))
        {
            return false;
        }
        // Members inherited from a System namespace in another assembly stay hidden unless the
        // exported type declares them itself. A game class deriving from List<int> does not show
        // Add, but exporting List<int> directly does.
        return d == exported || d.Assembly == exported.Assembly || !(d.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);
    }

    /// <summary>
    /// A generic method whose type parameters are each an argument's type and bounded by a base class
    /// (<c>Instantiate&lt;T&gt;(T original) where T : EngineObject</c>) is bound once, over those bounds: the argument
    /// is read as the bound and the result is pushed as the object's own type, which is what a script expects.
    /// Any other generic method has no script form.
    /// </summary>
    private static MethodInfo? CloseOverConstraints(MethodInfo m)
    {
        Type[] args = m.GetGenericArguments();
        var bounds = new Type[args.Length];
        ParameterInfo[] ps = m.GetParameters();
        for (int i = 0; i < args.Length; i++)
        {
            Type g = args[i];
            // A type parameter must itself be the type of some argument: Get<T>() and
            // Get<T>(List<T> items) both fail this test, as does a struct constraint.
            if ((g.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0 ||
                !ps.Any(p => p.ParameterType == g))
            {
                return null;
            }
            // IsClass rules out interface constraints, and the second test rules out a bound that
            // still depends on a type parameter, such as Node<T>.
            Type? bound = g.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            if (bound is null || bound == typeof(object))
            {
                return null;
            }
            bounds[i] = bound;
        }
        try
        {
            return m.MakeGenericMethod(bounds);
        }
        catch (ArgumentException)
        {
            // a further constraint (new(), an interface) the bound does not meet
            return null;
        }
    }

    /// <summary>
    /// One unsuitable parameter or return type drops the whole overload, while others of the same
    /// name are judged separately.
    /// </summary>
    private static bool Bindable(MethodBase m, LuaBindingConfig config)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || config.IsBlackListed(m))
        {
            return false;
        }
        if (m is MethodInfo mi && !BindableType(mi.ReturnType) && mi.ReturnType != typeof(void))
        {
            return false;
        }
        foreach (ParameterInfo p in m.GetParameters())
        {
            // Ref, in and out parameters are refused: a thunk reads typed values and has no
            // variable to write back to.
            if (p.ParameterType.IsByRef || p.IsOut || !BindableType(p.ParameterType))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Signatures that would hand a script reflection, raw memory or stack-only types are not bound.</summary>
    internal static bool BindableType(Type t)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t.ContainsGenericParameters || t == typeof(IntPtr) || t == typeof(UIntPtr))
        {
            return false;
        }
        if (t.IsArray)
        {
            // The element type decides, at any nesting, so Assembly[][] is refused like Assembly.
            return BindableType(t.GetElementType()!);
        }
        // Type derives from MemberInfo but is let through here, so signatures that take or return
        // a Type can be bound.
        if (typeof(MemberInfo).IsAssignableFrom(t) && t != typeof(Type))
        {
            return false;
        }
        if (typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t) || t == typeof(Delegate) ||
            t == typeof(MulticastDelegate) || t.Namespace == "System.Reflection" || t.Namespace == "System.Runtime.InteropServices")
        {
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Delegate and MulticastDelegate, which have no Invoke, were refused above, so the
            // lookup succeeds. The delegate's own signature must pass too: Action<int> is accepted
            // and Action<MethodInfo> is not.
            MethodInfo invoke = t.GetMethod("Invoke")!;
            return invoke.GetParameters().All(p => !p.ParameterType.IsByRef && BindableType(p.ParameterType)) &&
                   (invoke.ReturnType == typeof(void) || BindableType(invoke.ReturnType));
        }
        return true;
    }
}
