/*
 * Supplies the host types that the Lua binding tests call from scripts, each shaped to exercise
 * one binding rule such as overloads, hidden members, structs, delegates or generics. TestBinding
 * lists which of them scripts can see and creates environments from that one shared configuration.
 * Calc and Bus keep static state that outlives an environment, so a test that changes it must
 * restore it.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public enum Color
{
    Red = 1,
    Green = 2,
}

public class Animal
{
    public string Name { get; set; } = "";

    public int Legs = 4;

    public bool Destroyed;

    public Action<int>? OnHit;

    public virtual string Speak() => "...";

    public void Hit(int n) => OnHit?.Invoke(n);

    public override string ToString() => "Animal " + Name;
}

public class Dog : Animal
{
    public override string Speak() => "woof";
}

/// <summary>
/// Both members hide instead of overriding, so the static type decides: through an Animal reference
/// a Puppy has 4 legs and says "woof", through a Puppy reference 2 and "yip".
/// </summary>
public class Puppy : Dog
{
    public new int Legs = 2;

    public new string Speak() => "yip";
}

/// <summary>Not exported: scripts may hold one but must not see into it.</summary>
public class Hidden
{
    public string Secret() => "secret";
}

public struct Point
{
    public float X;
    public float Y;

    public Point(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Sum() => X + Y;
}

/// <summary>
/// Implemented by Lua tables, whose functions are looked up by member name.
/// </summary>
public interface IGreeter
{
    string Greet(string name);

    void Missing();

    int Count(int a, int b);
}

public static class Calc
{
    public static int Add(int a, int b) => a + b;

    public static string Pick(int x) => "int";

    public static string Pick(double x) => "double";

    public static string Pick(string x) => "string";

    public static string Pick(Animal a) => "animal";

    public static string Pick(Dog d) => "dog";

    public static string Pick(int a, int b) => "two";

    public static string PickEnum(Color c) => "enum " + c;

    /// <summary>
    /// Shows which host type a script value is boxed as: 5 arrives as Int64 and 5.5 as Double.
    /// </summary>
    public static string Kind(object o) => o.GetType().Name;

    public static long Echo64(long v) => v;

    public static ulong EchoU64(ulong v) => v;

    public static uint EchoU32(uint v) => v;

    public static ulong MaxU64 => ulong.MaxValue;

    public static string Join(object[] items) => string.Join(",", items);

    /// <summary>A text of any size a script asks for.</summary>
    public static string Repeat(string s, int times) => string.Concat(Enumerable.Repeat(s, times));

    /// <summary>An array of any size a script asks for.</summary>
    public static int[] Numbers(int n) => new int[n];

    public static int CountArgs(params object[] items) => items.Length;

    public static string Nil(string? s) => s ?? "null";

    public static Hidden MakeHidden() => new();

    public static Animal Same(Animal a) => a;

    public static int Optional(int a, int b = 10) => a + b;

    public static void Throw() => throw new InvalidOperationException("boom");

    public static int Counter;

    public static Color Favorite { get; set; } = Color.Green;

    public static Func<int, int, int>? Combiner;

    /// <summary>
    /// Gives -1 when no combiner is set, so a missing delegate does not throw.
    /// </summary>
    public static int Combine(int a, int b) => Combiner?.Invoke(a, b) ?? -1;

    /// <summary>Generic over a bounded argument: scripts get it over the bound.</summary>
    public static T Twin<T>(T original)
        where T : Animal
    {
        // Creates the runtime type, not T, so a Dog passed as Animal yields a Dog. The type needs
        // a public parameterless constructor, and only Name is carried over.
        var copy = (T)Activator.CreateInstance(original.GetType())!;
        copy.Name = original.Name + "(Clone)";
        return copy;
    }

    /// <summary>Generic without an argument to infer from: no script form.</summary>
    public static T Make<T>()
        where T : Animal, new() => new();

    /// <summary>A host callback of an exported delegate type.</summary>
    public static Action<string>? Notifier;

    public static string Greet(IGreeter g, string name) => g.Greet(name);

    public static Type? TypeOf(Type t) => t;

    public static string TypeName(Type t) => t.Name;

    /// <summary>
    /// Runs the routine to its end and keeps each yielded value, nulls included; a routine that
    /// never finishes would never return.
    /// </summary>
    public static List<object?> Drive(System.Collections.IEnumerator routine)
    {
        var seen = new List<object?>();
        while (routine.MoveNext())
        {
            seen.Add(routine.Current);
        }
        return seen;
    }

    public static int DriveCount(System.Collections.IEnumerator routine) => Drive(routine).Count;

    public static int[] LastNumbers = [10, 20, 30];

    /// <summary>
    /// Hands out the stored array itself, so an element written by a script shows up in
    /// LastNumbers.
    /// </summary>
    public static int[] Numbers() => LastNumbers;

    public static List<int> MakeList() => [7];

    public static void Load(string what, Action<object?[]> callback) => callback([what + "!"]);

    public static byte[]? LastBytes;

    public static void KeepBytes(byte[] b) => LastBytes = b;
}

public static class Bus
{
    private static readonly List<Action<object?>> Listeners = [];

    public static int ListenerCount => Listeners.Count;

    public static void AddListener(Action<object?> a)
    {
        // Contains and Remove compare delegates by equality, so a script can only deduplicate or
        // remove a listener if its function converts to an equal delegate each time.
        if (!Listeners.Contains(a))
        {
            Listeners.Add(a);
        }
    }

    public static void RemoveListener(Action<object?> a) => Listeners.Remove(a);

    public static void Dispatch(object? payload)
    {
        // Iterates over a snapshot, which lets a listener add or remove listeners during the
        // dispatch.
        foreach (var l in Listeners.ToArray())
        {
            l(payload);
        }
    }

    public static void Clear() => Listeners.Clear();
}

public static class AnimalExtensions
{
    /// <summary>
    /// Speak is called through Animal, so it reaches the last override and not a member that hides
    /// it.
    /// </summary>
    public static string Shout(this Animal a) => a.Speak().ToUpperInvariant() + "!";

    /// <summary>
    /// As an extension it can be called on a null receiver, and it also reports a live object as
    /// null once Destroyed is set.
    /// </summary>
    public static bool IsNull(this Animal? a) => a is null || a.Destroyed;
}

internal static class TestBinding
{
    public static LuaBindingConfig Config { get; } = Make();

    /// <summary>
    /// Runs once, when Config is initialised. A fixture type that scripts should reach has to be
    /// registered here: exported types, extension classes and script-implemented interfaces go into
    /// separate lists.
    /// </summary>
    private static LuaBindingConfig Make()
    {
        var c = new LuaBindingConfig();
        c.Export(typeof(Calc), typeof(Bus), typeof(Animal), typeof(Dog), typeof(Puppy), typeof(Point), typeof(Color), typeof(List<int>), typeof(System.Numerics.Vector3), typeof(Action<string>));
        c.ExtensionClasses.Add(typeof(AnimalExtensions));
        c.ScriptImplemented.Add(typeof(IGreeter));
        return c;
    }

    public static LuaEnv NewEnv(LuaEnvOptions? options = null) => new(Config, options);
}
