/*
 * Builds one delegate for each method, constructor, property, field, element access or array
 * length it is asked for. The public builders compose an expression: SelfOf and Arg turn stack
 * slots into typed values, the member access consumes them, Finish adds the push and the result
 * count, and Compile closes the tree. Writers bypass Finish and end in a constant 0, since they
 * push nothing. Slots count from 1, and instance members leave slot 1 to the object, so their
 * arguments start at 2.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>A compiled member access: reads its arguments from the Lua stack, runs, pushes results, returns their count.</summary>
internal delegate int LuaThunk(LuaEnv env, IntPtr L, int argc);

/// <summary>
/// Turns reflected members into <see cref="LuaThunk"/>s with expression trees, so a call from a script costs a
/// delegate call and the typed stack reads, never a reflection invoke.
/// </summary>
internal static class LuaThunkCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so every body must use
    /// these same instances that Compile lists for the lambda.
    /// </summary>
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// Found only while ReadParams stays non-public and static. Otherwise GetMethod returns null,
    /// which surfaces only when a params thunk is built.
    /// </summary>
    private static readonly MethodInfo MReadParams =
        typeof(LuaThunkCompiler).GetMethod(nameof(ReadParams), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo MReplaceSelf =
        typeof(LuaEnv).GetMethod(nameof(LuaEnv.ReplaceSelf), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>
    /// The parameter order must match LuaThunk, and the body must be of type int, which is why each
    /// builder ends in a result count.
    /// </summary>
    private static LuaThunk Compile(Expression body) =>
        Expression.Lambda<LuaThunk>(body, Env, State, Argc).Compile();

    /// <summary>
    /// The conversion gives the object the static type that member expressions require. For a
    /// struct it unboxes, so the result is a copy and not the value held in the slot.
    /// </summary>
    private static Expression SelfOf(Type type) =>
        Expression.Convert(Expression.Call(LuaMarshal.MSelf, Env, State, Expression.Constant(type)), type);

    private static Expression Arg(ParameterInfo p, int luaIndex, bool isParams)
    {
        Type t = p.ParameterType;
        var idx = Expression.Constant(luaIndex);
        if (isParams)
        {
            // ReadParams returns a plain Array because the element type varies, so the result is
            // cast to the parameter's own array type.
            return Expression.Convert(
                Expression.Call(MReadParams, Env, State, idx, Argc, Expression.Constant(t.GetElementType()!)), t);
        }
        Expression read = LuaMarshal.Read(t, Env, State, idx);
        if (p.HasDefaultValue || p.IsOptional)
        {
            // DefaultValue is null for a struct parameter declared with "= default", and a null
            // constant cannot convert to a struct, so null and DBNull both become the type's
            // default value.
            object? def = p.HasDefaultValue ? p.DefaultValue : null;
            Expression defExpr = def is null || def == DBNull.Value
                ? Expression.Default(t)
                : Expression.Convert(Expression.Constant(def), t);
            // Only an argument left out gets the default: for slot 3, argc 2 uses it, while argc 3
            // reads the slot even if it holds nil.
            return Expression.Condition(Expression.GreaterThanOrEqual(Argc, idx), read, defExpr);
        }
        return read;
    }

    private static Expression Finish(Expression call, Type resultType)
    {
        // A null push means the type leaves nothing to return: the call still runs for its effect
        // and the thunk reports 0 results.
        Expression? push = LuaMarshal.Push(resultType, Env, State, call, result: true);
        return push is null
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(push, Expression.Constant(1));
    }

    public static LuaThunk Method(MethodInfo method, bool callAsInstance)
    {
        ParameterInfo[] ps = method.GetParameters();
        // A static method starts at slot 1, which also suits extension methods and operators:
        // their receiver or left operand is simply the first parameter.
        int first = callAsInstance && !method.IsStatic ? 2 : 1;
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            bool isParams = i == ps.Length - 1 && ps[i].IsDefined(typeof(ParamArrayAttribute), false);
            args[i] = Arg(ps[i], first + i, isParams);
        }
        Expression call = method.IsStatic
            ? Expression.Call(method, args)
            : Expression.Call(SelfOf(method.DeclaringType!), method, args);
        return Compile(Finish(call, method.ReturnType));
    }

    /// <summary>
    /// A null ctor yields the default value of a struct, for which Expression.New accepts the type
    /// alone.
    /// </summary>
    public static LuaThunk Constructor(Type type, ConstructorInfo? ctor)
    {
        if (ctor is null)
        {
            return Compile(Finish(Expression.New(type), type));
        }
        ParameterInfo[] ps = ctor.GetParameters();
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            bool isParams = i == ps.Length - 1 && ps[i].IsDefined(typeof(ParamArrayAttribute), false);
            args[i] = Arg(ps[i], 1 + i, isParams);
        }
        return Compile(Finish(Expression.New(ctor, args), type));
    }

    /// <summary>
    /// A property passed here must have a get accessor, because that accessor decides whether an
    /// object is read from the stack at all.
    /// </summary>
    public static LuaThunk Getter(MemberInfo member)
    {
        bool isStatic = member is PropertyInfo p ? p.GetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        Type type = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        Expression target = isStatic ? null! : SelfOf(member.DeclaringType!);
        Expression value;
        if (member is FieldInfo { IsLiteral: true } lit)
        {
            value = Expression.Constant(lit.GetRawConstantValue(), type);
        }
        else
        {
            value = member is PropertyInfo prop
                ? Expression.Property(isStatic ? null : target, prop)
                : Expression.Field(isStatic ? null : target, (FieldInfo)member);
        }
        return Compile(Finish(value, type));
    }

    public static LuaThunk Setter(MemberInfo member)
    {
        bool isStatic = member is PropertyInfo p ? p.SetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
        Type type = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        Type owner = member.DeclaringType!;
        // The value is wrapped as a parameter so that Arg does the typed read. It follows the
        // object, if there is one.
        var value = Arg(ParameterFor(type), isStatic ? 1 : 2, false);
        if (isStatic)
        {
            Expression access = member is PropertyInfo prop
                ? Expression.Property(null, prop)
                : Expression.Field(null, (FieldInfo)member);
            return Compile(Expression.Block(Expression.Assign(access, value), Expression.Constant(0)));
        }
        if (owner.IsValueType)
        {
            // A struct lives boxed in its slot; change a copy and put the copy back.
            var copy = Expression.Variable(owner, "copy");
            Expression access = member is PropertyInfo prop
                ? Expression.Property(copy, prop)
                : Expression.Field(copy, (FieldInfo)member);
            // The order matters: the member is written on the copy, then the copy is boxed and
            // handed to ReplaceSelf. Assigning through SelfOf would change an unboxed temporary
            // and leave the slot as it was.
            return Compile(Expression.Block(
                [copy],
                Expression.Assign(copy, SelfOf(owner)),
                Expression.Assign(access, value),
                Expression.Call(Env, MReplaceSelf, State, Expression.Convert(copy, typeof(object))),
                Expression.Constant(0)));
        }
        Expression target = SelfOf(owner);
        Expression set = member is PropertyInfo prop2
            ? Expression.Property(target, prop2)
            : Expression.Field(target, (FieldInfo)member);
        return Compile(Expression.Block(Expression.Assign(set, value), Expression.Constant(0)));
    }

    /// <summary>Element read (<paramref name="set"/> false) or write of an array or an int indexer; the index is argument 2.</summary>
    public static LuaThunk Item(Type type, PropertyInfo? indexer, bool set)
    {
        Type element = indexer?.PropertyType ?? type.GetElementType()!;
        Expression index = Expression.Convert(LuaMarshal.Read(typeof(long), Env, State, Expression.Constant(2)), typeof(int));
        Expression self = SelfOf(type);
        // Both nodes can be assigned to, so one expression serves reading and writing;
        // Expression.ArrayIndex would only read.
        Expression access = indexer is null ? Expression.ArrayAccess(self, index) : Expression.MakeIndex(self, indexer, [index]);
        if (!set)
        {
            return Compile(Finish(access, element));
        }
        Expression value = LuaMarshal.Read(element, Env, State, Expression.Constant(3));
        return Compile(Expression.Block(Expression.Assign(access, value), Expression.Constant(0)));
    }

    /// <summary>
    /// Expression.ArrayLength accepts only one-dimensional, zero-based arrays, so arrayType must be
    /// one.
    /// </summary>
    public static LuaThunk Length(Type arrayType) =>
        Compile(Finish(Expression.ArrayLength(SelfOf(arrayType)), typeof(int)));

    private static ParameterInfo ParameterFor(Type t) => new SyntheticParameter(t);

    /// <summary>
    /// Carries just a type into Arg. It reports no default, and IsOptional is false because the
    /// base attributes are unset, so Arg reads the slot unconditionally.
    /// </summary>
    private sealed class SyntheticParameter(Type type) : ParameterInfo
    {
        public override Type ParameterType => type;

        public override bool HasDefaultValue => false;

        public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];

        public override bool IsDefined(Type attributeType, bool inherit) => false;
    }

    private static Array ReadParams(LuaEnv env, IntPtr L, int idx, int argc, Type elementType)
    {
        // A single argument in the params position may be the whole array: a table is converted by
        // ToArray, and a null result becomes an empty array. A table followed by more arguments is
        // an ordinary element.
        if (argc == idx)
        {
            int t = LuaNative.lua_type(L, idx);
            if (t == LuaNative.TTable || t == LuaNative.TNil)
            {
                return env.ToArray(L, idx, elementType) ?? Array.CreateInstance(elementType, 0);
            }
        }
        // With idx 3, argc 5 gives 3 elements from slots 3 to 5. When earlier arguments are
        // missing too, argc 1 gives -1, which the clamp turns into an empty array.
        int n = Math.Max(0, argc - idx + 1);
        var arr = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
        {
            arr.SetValue(env.ToTyped(L, idx + i, elementType), i);
        }
        return arr;
    }
}
