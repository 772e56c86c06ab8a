using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Finds the shared state of an assembly and checks that one reset puts it back. Shared state is every static
/// field that is neither constant nor read-only: plain fields, the hidden fields behind static auto-properties
/// and static events (a property with a setter or an event is shared state like any field), and the fields of
/// generic types closed over each type argument the assembly derives from them. Fields of compiler-made types
/// (lambda and method-group caches, generated regular expressions) are skipped: the compiler fills them with
/// the same delegate every time, so they hold nothing a run could change. Fields marked [ThreadStatic] belong
/// to the thread that set them, not to the run.
/// </summary>
public static class StaticsAudit
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>"Namespace.Type.field" (generic types by their own name, without arguments), as the allow-lists write it.</summary>
    public static string NameOf(FieldInfo field) => NameOf(field.DeclaringType!) + "." + MemberOf(field);

    // The hidden field of an auto-property goes by the property's name, which is what code (and nameof) can spell.
    private static string MemberOf(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field.Name[1..field.Name.IndexOf('>')] : field.Name;

    // Faults name the closure of a generic type, so a missing one can be told from the others.
    private static string Label(FieldInfo field) =>
        field.DeclaringType!.IsGenericType
            ? $"{NameOf(field)} of {string.Join(", ", field.DeclaringType.GetGenericArguments().Select(a => a.Name))}"
            : NameOf(field);

    public static string NameOf(Type type)
    {
        var t = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        return t.FullName!.Replace('+', '.');
    }

    /// <summary>The allow-list's own spelling of an entry: the owner and the field's declared name.</summary>
    public static string NameOf(Type owner, string field) => NameOf(owner) + "." + field;

    /// <summary>
    /// Fails naming every static of <paramref name="assembly"/> that is not on <paramref name="kept"/> and that
    /// <paramref name="reset"/> (spelt <paramref name="resetName"/> in the message) does not return to its start value.
    /// </summary>
    public static void AssertResetOrKept(Assembly assembly, IEnumerable<(Type Owner, string Field, string Reason)> kept, Action reset, string resetName)
    {
        var keptNames = kept.Select(k => NameOf(k.Owner, k.Field)).ToHashSet(StringComparer.Ordinal);
        var faults = NotReset(SharedState(assembly).Where(f => !keptNames.Contains(NameOf(f))), reset);
        faults.AddRange(NotEmptied(SharedCollections(assembly).Where(f => !keptNames.Contains(NameOf(f))), reset));
        Assert.True(faults.Count == 0, $"Reset these in {resetName} or keep them with a reason:\n" + string.Join("\n", faults));
    }

    /// <summary>Fails on a kept entry that names no static of the assembly, has no reason, or is listed twice.</summary>
    public static void AssertKeptEntriesAreSound(Assembly assembly, IReadOnlyCollection<(Type Owner, string Field, string Reason)> kept)
    {
        var names = kept.Select(k => NameOf(k.Owner, k.Field)).ToList();
        Assert.Empty(Stale(assembly, names));
        Assert.All(kept, k => Assert.False(string.IsNullOrWhiteSpace(k.Reason), NameOf(k.Owner, k.Field)));
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>Every static field of <paramref name="assembly"/> that holds shared state, generic ones closed.</summary>
    public static IReadOnlyList<FieldInfo> SharedState(Assembly assembly) => Statics_(assembly, FieldsOf);

    /// <summary>
    /// The read-only static fields of <paramref name="assembly"/> that hold a collection: the field cannot change,
    /// but what it holds can grow from run to run. Arrays and read-only lists are left out: they cannot grow, and
    /// the few arrays whose slots a run writes are cleared by the resets.
    /// </summary>
    public static IReadOnlyList<FieldInfo> SharedCollections(Assembly assembly) =>
        Statics_(assembly, t => t.GetFields(Statics).Where(f => f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)) && f.GetValue(null) is IEnumerable and not string and not Array and not IList { IsReadOnly: true }));

    private static List<FieldInfo> Statics_(Assembly assembly, Func<Type, IEnumerable<FieldInfo>> of)
    {
        var types = assembly.GetTypes();
        var found = new List<FieldInfo>();
        foreach (var type in types.Where(t => !IsCompilerMade(t)))
        {
            if (type.IsGenericTypeDefinition)
            {
                foreach (var closed in Closures(type, types))
                {
                    found.AddRange(of(closed));
                }
            }
            else
            {
                found.AddRange(of(type));
            }
        }
        return found;
    }

    /// <summary>
    /// Puts one entry into each collection in turn, runs <paramref name="reset"/> and names every collection that
    /// does not hold as many entries as it held right after a reset (or that takes no entry, or whose extra
    /// entry makes the reset fail).
    /// </summary>
    public static List<string> NotEmptied(IEnumerable<FieldInfo> fields, Action reset)
    {
        reset();
        var faults = new List<string>();
        foreach (var f in fields)
        {
            var collection = f.GetValue(null)!;
            var start = ((IEnumerable)collection).Cast<object?>().ToList();
            MethodInfo add;
            try
            {
                add = Fill(collection);
            }
            catch (Exception e)
            {
                faults.Add($"{Label(f)}: no entry could be put into its {collection.GetType().Name} ({Reason(e)})");
                continue;
            }
            try
            {
                reset();
                var after = CountOf(collection);
                if (after != start.Count)
                {
                    faults.Add($"{Label(f)}: holds {after} entries after the reset, {start.Count} at the start");
                }
            }
            catch (Exception e)
            {
                faults.Add($"{Label(f)}: the reset failed once it held one more entry ({Reason(e)})");
            }
            finally
            {
                // What the collection held at the start goes back, so one fault does not spill into the next check.
                Refill(collection, start, add);
            }
        }
        return faults;
    }

    private static string Reason(Exception e) => (e as TargetInvocationException)?.InnerException?.Message ?? e.Message;

    private static void Refill(object collection, List<object?> items, MethodInfo add)
    {
        if (CountOf(collection) == items.Count)
        {
            return;
        }
        collection.GetType().GetMethod("Clear", Type.EmptyTypes)!.Invoke(collection, null);
        // A stack lists its top first, so it is pushed back bottom first.
        foreach (var item in add.Name == "Push" ? Enumerable.Reverse(items) : items)
        {
            object?[] args = add.GetParameters().Length == 2
                ? [item!.GetType().GetProperty("Key")!.GetValue(item), item.GetType().GetProperty("Value")!.GetValue(item)]
                : [item];
            add.Invoke(collection, args);
        }
    }

    private static int CountOf(object collection) =>
        collection is ICollection c ? c.Count
        : collection.GetType().GetProperty("Count", BindingFlags.Public | BindingFlags.Instance)?.GetValue(collection) is int n ? n
        : ((IEnumerable)collection).Cast<object?>().Count();

    private static MethodInfo Fill(object collection)
    {
        var add = collection.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name is "Add" or "Push" or "Enqueue" or "TryAdd" && !m.IsGenericMethodDefinition && m.GetParameters().Length is 1 or 2)
            .OrderBy(m => m.GetParameters().Length)
            .FirstOrDefault() ?? throw new InvalidOperationException("it has no Add, Push or Enqueue");
        add.Invoke(collection, add.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());
        return add;
    }

    /// <summary>Allow-list entries that name no static field of the assembly (a rename left them behind).</summary>
    public static IEnumerable<string> Stale(Assembly assembly, IEnumerable<string> allowed)
    {
        var known = assembly.GetTypes().Where(t => !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(Statics)).Select(NameOf).ToHashSet(StringComparer.Ordinal);
        return allowed.Where(a => !known.Contains(a));
    }

    /// <summary>
    /// Changes each field in turn, runs <paramref name="reset"/> and names every field that does not hold its
    /// start value afterwards (or whose change makes the reset fail). The start values are those right after a
    /// reset; every field is put back to its start value when done, whatever the reset did.
    /// </summary>
    public static List<string> NotReset(IEnumerable<FieldInfo> fields, Action reset)
    {
        reset();
        var list = fields.ToList();
        var start = list.ToDictionary(f => f, f => f.GetValue(null));
        var faults = new List<string>();
        try
        {
            foreach (var f in list)
            {
                var before = start[f];
                object? changed;
                try
                {
                    changed = Changed(f.FieldType, before);
                }
                catch (Exception e)
                {
                    faults.Add($"{Label(f)}: no changed value of {f.FieldType.Name} could be made ({e.Message})");
                    continue;
                }
                f.SetValue(null, changed);
                try
                {
                    reset();
                }
                catch (Exception e)
                {
                    faults.Add($"{Label(f)}: the reset failed once it was changed ({e.GetType().Name}: {e.Message})");
                    f.SetValue(null, before);
                    continue;
                }
                var after = f.GetValue(null);
                if (!Restored(before, changed, after))
                {
                    faults.Add($"{Label(f)}: still {Describe(after)} after the reset, {Describe(before)} at the start");
                }
                f.SetValue(null, before);
            }
        }
        finally
        {
            foreach (var (f, v) in start)
            {
                f.SetValue(null, v);
            }
        }
        return faults;
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type) =>
        type.GetFields(Statics).Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)));

    // A generic type's statics exist once per closure; the closures that matter are the ones the assembly
    // itself makes by deriving from the type.
    private static IEnumerable<Type> Closures(Type definition, Type[] types) =>
        types.SelectMany(Bases).Where(b => b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == definition).Distinct();

    private static IEnumerable<Type> Bases(Type type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            yield return b;
        }
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<'))
            {
                return true;
            }
        }
        return type.Namespace?.StartsWith("System.Text.RegularExpressions.Generated", StringComparison.Ordinal) == true;
    }

    // A value the field cannot hold at the start: the reset must do something to bring it back.
    private static object? Changed(Type type, object? start)
    {
        if (type == typeof(string))
        {
            return (start as string) + "changed";
        }
        if (type == typeof(bool))
        {
            return !(bool)start!;
        }
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(start)).ToList();
            return values.Count > 0 ? values[0] : Enum.ToObject(type, Convert.ToInt64(start) + 1);
        }
        if (type.IsPrimitive)
        {
            return type == typeof(IntPtr) ? (IntPtr)((IntPtr)start! + 1)
                : type == typeof(float) ? (float)start! + 1f
                : type == typeof(double) ? (double)start! + 1d
                : Convert.ChangeType(Convert.ToDecimal(start) + 1, type);
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return start is null ? Changed(inner, Activator.CreateInstance(inner)) : null;
        }
        if (type.IsValueType)
        {
            // The first field of the structure changed is enough to tell the values apart.
            var boxed = start ?? Activator.CreateInstance(type)!;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                f.SetValue(copy, f.GetValue(boxed));
            }
            var first = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)[0];
            first.SetValue(copy, first.FieldType == typeof(Type) ? typeof(StaticsAudit) : Changed(first.FieldType, first.GetValue(boxed)));
            return copy;
        }
        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, ((start as Array)?.Length ?? 0) + 1);
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (start is not null && Filled(start) is { } filled)
        {
            return filled;
        }
        return RuntimeHelpers.GetUninitializedObject(Concrete(type, start));
    }

    // A collection of the start's own type holding one entry, so a reset that forgets to empty it shows.
    private static object? Filled(object start)
    {
        var type = start.GetType();
        if (start is not IEnumerable || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }
        var fresh = Activator.CreateInstance(type)!;
        var add = type.GetMethods().FirstOrDefault(m => m.Name is "Add" or "Push" or "Enqueue" && m.GetParameters().Length is 1 or 2);
        if (add is null)
        {
            return null;
        }
        add.Invoke(fresh, add.GetParameters().Select(p => Sample(p.ParameterType)).ToArray());
        return fresh;
    }

    // An entry of the given type that no run makes: a value, or an object whose constructor never ran.
    private static object? Sample(Type type) =>
        type == typeof(string) ? "changed"
        : type == typeof(Type) ? typeof(StaticsAudit)
        : type.IsValueType ? Changed(type, Activator.CreateInstance(type))
        : type.IsArray ? Array.CreateInstance(type.GetElementType()!, 1)
        : typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) ? Changed(type, null)
        : !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters ? Made(type)
        : type.Assembly.GetTypes().FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t)) is { } concrete ? Made(concrete)
        : null;

    private static object Made(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            return RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    private static Type Concrete(Type type, object? start)
    {
        if (start is not null)
        {
            return start.GetType();
        }
        if (!type.IsAbstract && !type.IsInterface)
        {
            return type;
        }
        return type.Assembly.GetTypes().Concat(typeof(StaticsAudit).Assembly.GetTypes())
            .First(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t));
    }

    private static bool Restored(object? start, object? changed, object? after)
    {
        if (Equals(start, after) || ReferenceEquals(start, after))
        {
            return true;
        }
        if (start is null || after is null || start.GetType() != after.GetType() || start.GetType().IsValueType || start is string)
        {
            return false;
        }
        // A collection may be emptied where it is or replaced by a fresh one; either way it must hold what it
        // held at the start.
        if (start is Array a && after is Array b)
        {
            return a.Length == b.Length && a.Cast<object?>().SequenceEqual(b.Cast<object?>());
        }
        if (start is IEnumerable s && after is IEnumerable n)
        {
            return s.Cast<object?>().SequenceEqual(n.Cast<object?>());
        }
        if (ReferenceEquals(after, changed))
        {
            return false;
        }
        // A fresh object of the start's type (a new random source, a new registry) is as good as the start.
        return true;
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        ICollection c => $"{value.GetType().Name} of {c.Count}",
        _ when value.GetType().IsValueType => value.ToString() ?? value.GetType().Name,
        _ => $"a {value.GetType().Name}",
    };
}
