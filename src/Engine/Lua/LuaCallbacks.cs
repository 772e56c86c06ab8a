/*
 * Adapts a script function to a delegate type through small generic classes, one for each argument
 * count with and without a result. TryCreate asks ShapeOf which closed class fits the delegate
 * type, creates an instance holding the function and binds the delegate to its Invoke. Every call
 * then follows one order: BeginCallback, push the arguments left to right, EndCallback, read the
 * result if there is one, RestoreTop. A negative value from BeginCallback ends the call at once,
 * with neither EndCallback nor RestoreTop. The adapters keep no state but the function; the stack
 * they work on belongs to its LuaEnv.
 */
using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Script functions as delegates of up to four arguments, written as ordinary generic code: a delegate of any type
/// with such a signature is bound to one of these (the delegate type need not be Action or Func). When every
/// argument and the result are plain values (numbers, booleans, text) nothing in the call can throw, so it runs
/// without an exception frame; other signatures take the guarded path. Longer signatures go through the compiled
/// factory.
/// </summary>
internal static class LuaCallbacks
{
    /// <summary>
    /// A null value is an answer too: it records that the signature is not covered, so the
    /// reflection in ShapeOf is not repeated for that type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type?> Shapes = new();

    /// <summary>A delegate of <paramref name="delegateType"/> calling <paramref name="fn"/>, or null for a signature not covered here.</summary>
    public static Delegate? TryCreate(LuaFunction fn, Type delegateType)
    {
        // Threads racing on a new type may both run ShapeOf, which does no harm because its answer
        // depends on the type alone.
        Type? closed = Shapes.GetOrAdd(delegateType, ShapeOf);
        // The delegate's target is the new adapter, so the delegate keeps both adapter and
        // function reachable. Binding is by name and needs a matching signature, which holds
        // because the type arguments come from the delegate's own Invoke. Nothing is cached per
        // function: two calls with the same function give two distinct delegates.
        return closed is null ? null : Delegate.CreateDelegate(delegateType, Activator.CreateInstance(closed, fn)!, "Invoke");
    }

    /// <summary>
    /// Picks the adapter by argument count and by whether there is a result, then closes it over
    /// the delegate's exact types. For example, a delegate taking (int, string) and returning bool
    /// gives the arguments int, string, bool and the key (true, 2), hence Func2&lt;int, string,
    /// bool&gt;.
    /// </summary>
    private static Type? ShapeOf(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        // By-reference, pointer and ref struct types cannot be type arguments of these adapters,
        // so one such parameter or result rules out the whole signature. Four parameters still
        // pass; five do not.
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike) ||
            invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike || invoke.ReturnType.IsPointer)
        {
            return null;
        }
        // void cannot be a type argument either, so its absence is expressed by choosing an Action
        // shape.
        bool returns = invoke.ReturnType != typeof(void);
        // The result type goes last because TR is the last type parameter of each Func shape.
        Type[] args = [.. ps.Select(p => p.ParameterType), .. returns ? new[] { invoke.ReturnType } : []];
        // The final arm is reached only by (true, 4), since longer signatures have already
        // returned. Raising the limit above means adding arms here, or a longer signature would
        // fall into Func4 with the wrong number of type arguments.
        Type open = (returns, ps.Length) switch
        {
            (false, 0) => typeof(Action0),
            (false, 1) => typeof(Action1<>),
            (false, 2) => typeof(Action2<,>),
            (false, 3) => typeof(Action3<,,>),
            (false, 4) => typeof(Action4<,,,>),
            (true, 0) => typeof(Func0<>),
            (true, 1) => typeof(Func1<,>),
            (true, 2) => typeof(Func2<,,>),
            (true, 3) => typeof(Func3<,,,>),
            _ => typeof(Func4<,,,,>),
        };
        // Action0 has no type parameters, and MakeGenericType would throw on it.
        return open.IsGenericTypeDefinition ? open.MakeGenericType(args) : open;
    }

    /// <summary>
    /// With no argument to push and no result to read, there is no conversion that could throw, so
    /// this shape has neither a plain-type test nor a guarded path.
    /// </summary>
    internal sealed class Action0(LuaFunction fn)
    {
        /// <summary>
        /// The field hides the constructor parameter of the same name inside the methods, so the
        /// parameter is used only for this initializer and is not captured a second time.
        /// </summary>
        private readonly LuaFunction fn = fn;

        public void Invoke()
        {
            LuaEnv env = fn.Env;
            // The second argument announces how many values will be pushed. The returned top must
            // be kept, as both EndCallback and RestoreTop need it.
            int top = env.BeginCallback(fn, 0);
            if (top < 0)
            {
                return;
            }
            // The last two numbers are the argument and result counts. The returned success flag
            // is ignored, as there is no result that depends on it.
            env.EndCallback(fn, top, 0, 0);
            env.RestoreTop(top);
        }
    }

    internal sealed class Action1<T1>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public void Invoke(T1 a1)
        {
            // The test looks at the type and not at the value, and it comes before BeginCallback,
            // so a call handed to Guarded is begun only once.
            if (!(LuaTyped.IsPlain<T1>()))
            {
                Guarded(a1);
                return;
            }

            // There is no try block from here on: an exception would skip RestoreTop and reach the
            // caller. Only steps that cannot throw for plain types belong here.
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 1);
            if (top < 0)
            {
                return;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            env.EndCallback(fn, top, 1, 0);
            env.RestoreTop(top);
        }

        /// <summary>
        /// The same sequence as Invoke, for types whose conversion may throw. A failure is logged
        /// and the caller sees an ordinary return.
        /// </summary>
        private void Guarded(T1 a1)
        {
            LuaEnv env = fn.Env;
            // This stays outside the try block so that the finally block runs only for a call that
            // was really begun, and RestoreTop never receives a negative top.
            int top = env.BeginCallback(fn, 1);
            if (top < 0)
            {
                return;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                env.EndCallback(fn, top, 1, 0);
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
            }
            finally
            {
                // Runs after success and failure alike, so arguments pushed before an exception do
                // not stay on the stack.
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// One type that is not plain is enough to send the whole call through Guarded: with int and a
    /// class type, the int is pushed there as well.
    /// </summary>
    internal sealed class Action2<T1, T2>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public void Invoke(T1 a1, T2 a2)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<T2>()))
            {
                Guarded(a1, a2);
                return;
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 2);
            if (top < 0)
            {
                return;
            }
            IntPtr L = env.MainState;
            // Lua receives arguments in the order they were pushed, so a1 must come before a2.
            LuaTyped.Push(env, L, a1);
            LuaTyped.Push(env, L, a2);
            // The count must equal the number of pushes above, since the function is expected to
            // lie just beneath that many values.
            env.EndCallback(fn, top, 2, 0);
            env.RestoreTop(top);
        }

        private void Guarded(T1 a1, T2 a2)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 2);
            if (top < 0)
            {
                return;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                LuaTyped.Push(env, L, a2);
                env.EndCallback(fn, top, 2, 0);
            }
            catch (Exception e)
            {
                // If pushing a2 throws, EndCallback is never reached, so the script function does
                // not run with only part of its arguments.
                env.LogCallbackFailure(fn, e);
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// Follows Action2 with a third argument; the count 3 appears in both BeginCallback and
    /// EndCallback and has to change together with the pushes.
    /// </summary>
    internal sealed class Action3<T1, T2, T3>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public void Invoke(T1 a1, T2 a2, T3 a3)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<T2>() && LuaTyped.IsPlain<T3>()))
            {
                Guarded(a1, a2, a3);
                return;
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 3);
            if (top < 0)
            {
                return;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            LuaTyped.Push(env, L, a2);
            LuaTyped.Push(env, L, a3);
            env.EndCallback(fn, top, 3, 0);
            env.RestoreTop(top);
        }

        private void Guarded(T1 a1, T2 a2, T3 a3)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 3);
            if (top < 0)
            {
                return;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                LuaTyped.Push(env, L, a2);
                LuaTyped.Push(env, L, a3);
                // Kept inside the try block so that an exception from the call itself is logged in
                // the same way as one from a push.
                env.EndCallback(fn, top, 3, 0);
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// The longest shape without a result. A fifth parameter makes ShapeOf return null, and
    /// LuaDelegateFactory then compiles the delegate.
    /// </summary>
    internal sealed class Action4<T1, T2, T3, T4>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<T2>() && LuaTyped.IsPlain<T3>() && LuaTyped.IsPlain<T4>()))
            {
                Guarded(a1, a2, a3, a4);
                return;
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 4);
            if (top < 0)
            {
                return;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            LuaTyped.Push(env, L, a2);
            LuaTyped.Push(env, L, a3);
            LuaTyped.Push(env, L, a4);
            env.EndCallback(fn, top, 4, 0);
            env.RestoreTop(top);
        }

        private void Guarded(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 4);
            if (top < 0)
            {
                return;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                LuaTyped.Push(env, L, a2);
                LuaTyped.Push(env, L, a3);
                LuaTyped.Push(env, L, a4);
                env.EndCallback(fn, top, 4, 0);
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// Though there are no arguments, the result type still decides the path, because converting a
    /// script value to TR may throw.
    /// </summary>
    internal sealed class Func0<TR>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public TR Invoke()
        {
            if (!(LuaTyped.IsPlain<TR>()))
            {
                return Guarded();
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 0);
            if (top < 0)
            {
                // The caller cannot tell a call that was not begun from a script returning the
                // default: an int delegate gives 0 and a string delegate gives null in both cases.
                return default!;
            }
            IntPtr L = env.MainState;
            // The result is read only if EndCallback reports success, and before RestoreTop, which
            // would discard it from the stack.
            TR r = env.EndCallback(fn, top, 0, 1) ? LuaTyped.ReadPlain<TR>(env, L) : default!;
            env.RestoreTop(top);
            return r;
        }

        private TR Guarded()
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 0);
            if (top < 0)
            {
                return default!;
            }
            try
            {
                IntPtr L = env.MainState;
                // The return expression is evaluated before the finally block runs, so the value
                // at index -1, the top of the stack, is still there when it is read.
                return env.EndCallback(fn, top, 0, 1) ? LuaTyped.Read<TR>(env, L, -1) : default!;
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
                // Reached when the call or the conversion of its result throws; the host code then
                // goes on with the default value.
                return default!;
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// Both the argument and the result must be plain for the unguarded path. A plain argument with
    /// an object result goes through Guarded, and so does the reverse.
    /// </summary>
    internal sealed class Func1<T1, TR>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public TR Invoke(T1 a1)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<TR>()))
            {
                return Guarded(a1);
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 1);
            if (top < 0)
            {
                return default!;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            // One argument goes in and one result is asked for. Holding it in a local lets the
            // stack be restored before returning.
            TR r = env.EndCallback(fn, top, 1, 1) ? LuaTyped.ReadPlain<TR>(env, L) : default!;
            env.RestoreTop(top);
            return r;
        }

        private TR Guarded(T1 a1)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 1);
            if (top < 0)
            {
                return default!;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                return env.EndCallback(fn, top, 1, 1) ? LuaTyped.Read<TR>(env, L, -1) : default!;
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
                return default!;
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// The type parameters follow the order ShapeOf builds, arguments first and result last.
    /// Swapping T2 and TR would break the binding whenever their types differ.
    /// </summary>
    internal sealed class Func2<T1, T2, TR>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public TR Invoke(T1 a1, T2 a2)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<T2>() && LuaTyped.IsPlain<TR>()))
            {
                return Guarded(a1, a2);
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 2);
            if (top < 0)
            {
                return default!;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            LuaTyped.Push(env, L, a2);
            // ReadPlain belongs to this path only; Guarded uses Read, which takes a stack index
            // and may meet types whose conversion throws.
            TR r = env.EndCallback(fn, top, 2, 1) ? LuaTyped.ReadPlain<TR>(env, L) : default!;
            env.RestoreTop(top);
            return r;
        }

        private TR Guarded(T1 a1, T2 a2)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 2);
            if (top < 0)
            {
                return default!;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                LuaTyped.Push(env, L, a2);
                // A script error reported by EndCallback as false gives the default here without
                // passing through the catch block.
                return env.EndCallback(fn, top, 2, 1) ? LuaTyped.Read<TR>(env, L, -1) : default!;
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
                return default!;
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// Four types are tested here, three arguments and the result, and each must be plain to avoid
    /// the exception frame.
    /// </summary>
    internal sealed class Func3<T1, T2, T3, TR>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public TR Invoke(T1 a1, T2 a2, T3 a3)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<T2>() && LuaTyped.IsPlain<T3>() && LuaTyped.IsPlain<TR>()))
            {
                return Guarded(a1, a2, a3);
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 3);
            if (top < 0)
            {
                return default!;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            LuaTyped.Push(env, L, a2);
            LuaTyped.Push(env, L, a3);
            TR r = env.EndCallback(fn, top, 3, 1) ? LuaTyped.ReadPlain<TR>(env, L) : default!;
            env.RestoreTop(top);
            return r;
        }

        private TR Guarded(T1 a1, T2 a2, T3 a3)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 3);
            if (top < 0)
            {
                return default!;
            }
            // Everything after a successful BeginCallback lies inside this block, so each way out,
            // including the return, passes through RestoreTop.
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                LuaTyped.Push(env, L, a2);
                LuaTyped.Push(env, L, a3);
                return env.EndCallback(fn, top, 3, 1) ? LuaTyped.Read<TR>(env, L, -1) : default!;
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
                return default!;
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }

    /// <summary>
    /// The largest shape: four arguments and a result, closed over five types. It is the target of
    /// the default arm in ShapeOf.
    /// </summary>
    internal sealed class Func4<T1, T2, T3, T4, TR>(LuaFunction fn)
    {
        private readonly LuaFunction fn = fn;

        public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            if (!(LuaTyped.IsPlain<T1>() && LuaTyped.IsPlain<T2>() && LuaTyped.IsPlain<T3>() && LuaTyped.IsPlain<T4>() && LuaTyped.IsPlain<TR>()))
            {
                return Guarded(a1, a2, a3, a4);
            }

            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 4);
            if (top < 0)
            {
                return default!;
            }
            IntPtr L = env.MainState;
            LuaTyped.Push(env, L, a1);
            LuaTyped.Push(env, L, a2);
            LuaTyped.Push(env, L, a3);
            LuaTyped.Push(env, L, a4);
            // The counts 4 and 1 mean four pushed values are consumed and one result is left to
            // read on success.
            TR r = env.EndCallback(fn, top, 4, 1) ? LuaTyped.ReadPlain<TR>(env, L) : default!;
            env.RestoreTop(top);
            return r;
        }

        private TR Guarded(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            LuaEnv env = fn.Env;
            int top = env.BeginCallback(fn, 4);
            if (top < 0)
            {
                return default!;
            }
            try
            {
                IntPtr L = env.MainState;
                LuaTyped.Push(env, L, a1);
                LuaTyped.Push(env, L, a2);
                LuaTyped.Push(env, L, a3);
                LuaTyped.Push(env, L, a4);
                return env.EndCallback(fn, top, 4, 1) ? LuaTyped.Read<TR>(env, L, -1) : default!;
            }
            catch (Exception e)
            {
                env.LogCallbackFailure(fn, e);
                return default!;
            }
            finally
            {
                env.RestoreTop(top);
            }
        }
    }
}
