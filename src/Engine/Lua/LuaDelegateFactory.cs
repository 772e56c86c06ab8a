/*
 * Gives any script function a delegate of the requested type, using the ready-made adapters of
 * LuaCallbacks where they fit and a compiled expression tree elsewhere. Build writes out the
 * guarded sequence of those adapters for one signature: begin, push, call, read, restore. Makers
 * keeps the compiled result per delegate type, so later functions of that type only pay for
 * creating a closure.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Builds, once per delegate type, a compiled factory that wraps a <see cref="LuaFunction"/> in a delegate of
/// that type. The delegate pushes its arguments with typed pushers and calls the function under a traceback
/// handler; a script error is logged with the traceback and the delegate returns the default value, so the host
/// code that invoked it (a timer, a listener, a button) goes on.
/// </summary>
internal static class LuaDelegateFactory
{
    /// <summary>
    /// Holds only types that LuaCallbacks declined. Threads racing on a new type may both compile,
    /// but one factory is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Makers = new();

    /// <summary>
    /// These lookups match non-public instance members by name. Making one of the methods public
    /// would turn its lookup into null, and the failure would show only when Build uses it.
    /// </summary>
    private static readonly MethodInfo MBegin = typeof(LuaEnv).GetMethod(nameof(LuaEnv.BeginCallback), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo MEnd = typeof(LuaEnv).GetMethod(nameof(LuaEnv.EndCallback), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo MRestore = typeof(LuaEnv).GetMethod(nameof(LuaEnv.RestoreTop), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo MFail = typeof(LuaEnv).GetMethod(nameof(LuaEnv.LogCallbackFailure), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly PropertyInfo PEnv = typeof(LuaRef).GetProperty(nameof(LuaRef.Env))!;
    private static readonly FieldInfo FState = typeof(LuaEnv).GetField(nameof(LuaEnv.MainState), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static Delegate Create(LuaFunction fn, Type delegateType) =>
        LuaCallbacks.TryCreate(fn, delegateType) ?? Makers.GetOrAdd(delegateType, Build)(fn);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("not a delegate", nameof(delegateType));
        ParameterInfo[] ps = invoke.GetParameters();
        Type rt = invoke.ReturnType;
        bool hasResult = rt != typeof(void);

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var env = Expression.Variable(typeof(LuaEnv), "env");
        var L = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var result = hasResult ? Expression.Variable(rt, "result") : null;
        var ret = Expression.Label(rt, "ret");
        var ex = Expression.Variable(typeof(Exception), "e");

        var tryBody = new List<Expression>();
        for (int i = 0; i < ps.Length; i++)
        {
            // The loop runs while building, not per call: a delegate with five parameters gets
            // five push expressions in a row, each chosen for the declared type.
            tryBody.Add(LuaMarshal.Push(ps[i].ParameterType, env, L, args[i], result: false)!);
        }
        Expression ok = Expression.Call(env, MEnd, fn, top, Expression.Constant(ps.Length), Expression.Constant(hasResult ? 1 : 0));
        if (hasResult)
        {
            // The variable starts at its type's default and is assigned only on success, so a
            // script error or an exception leaves the default to be returned.
            tryBody.Add(Expression.IfThen(ok, Expression.Assign(result!, LuaMarshal.Read(rt, env, L, Expression.Constant(-1)))));
        }
        else
        {
            tryBody.Add(ok);
        }
        tryBody.Add(Expression.Empty());

        var vars = new List<ParameterExpression> { env, L, top };
        if (result is not null)
        {
            vars.Add(result);
        }
        // The negative top is tested before the try block, so the early return skips the restore.
        // Otherwise control falls through to the label, whose value is the result.
        Expression body = Expression.Block(
            vars,
            Expression.Assign(env, Expression.Property(fn, PEnv)),
            Expression.Assign(top, Expression.Call(env, MBegin, fn, Expression.Constant(ps.Length))),
            Expression.IfThen(Expression.LessThan(top, Expression.Constant(0)), Expression.Return(ret, Expression.Default(rt))),
            Expression.Assign(L, Expression.Field(env, FState)),
            Expression.TryCatchFinally(
                Expression.Block(typeof(void), tryBody),
                Expression.Call(env, MRestore, top),
                Expression.Catch(ex, Expression.Call(env, MFail, fn, ex))),
            Expression.Label(ret, hasResult ? result! : Expression.Default(rt)));

        // The inner lambda captures fn from the outer one, so each factory call yields a delegate
        // tied to its own function without compiling again.
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
