using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The phone's host activity as the game sees it: calls by method name with text or whole-number arguments,
/// some answering a text, and text callbacks the host sends back to named methods of a receiver object,
/// delivered on the main thread. A desktop has no such activity: every call is recorded and logged, answers
/// and callbacks come from what tests (or a settings file, for a person trying the game) configured.
/// </summary>
public static class HostActivity
{
    private static readonly object Gate = new();
    private static readonly List<HostCall> calls = [];
    private static readonly Dictionary<string, Func<object?[], string?>> answers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<(string Callback, string? Arg)>> reactions = new(StringComparer.Ordinal);
    private static readonly HashSet<string> secret = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> receivers = new();

    /// <summary>The activity as an object, for code that keeps a reference to it.</summary>
    public static Handle Current { get; } = new();

    /// <summary>Raised for every call with the method name and its arguments as texts.</summary>
    public static event Action<string, string[]>? Called;

    /// <summary>The object whose components receive the host's callbacks by method name.</summary>
    public static GameObject? Receiver { get; set; }

    /// <summary>A copy of the calls made so far, oldest first.</summary>
    public static IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (Gate)
            {
                return [.. calls];
            }
        }
    }

    public static void Call(string method, params string[] args) => Invoke(method, [.. args]);

    public static void Call(string method, params object?[] args) => Invoke(method, args);

    /// <summary>A call whose host method answers a text; nothing when no answer is configured.</summary>
    public static string? CallString(string method, params object?[] args) => Invoke(method, args);

    private static string? Invoke(string method, object?[] args)
    {
        Func<object?[], string?>? answer;
        string? failure;
        List<(string Callback, string? Arg)>? then;
        lock (Gate)
        {
            calls.Add(new HostCall(method, args));
            answers.TryGetValue(method, out answer);
            failures.TryGetValue(method, out failure);
            reactions.TryGetValue(method, out then);
            then = then is null ? null : [.. then];
        }
        Log.Verbose($"HostActivity.{method}({Describe(method, args)})");
        Called?.Invoke(method, [.. args.Select(ArgText)]);
        if (failure is not null)
        {
            throw new HostCallException(method, failure);
        }
        if (then is not null)
        {
            foreach (var (callback, arg) in then)
            {
                SendCallback(callback, arg);
            }
        }
        return answer?.Invoke(args);
    }

    /// <summary>Answers every later call of <paramref name="method"/> with the text.</summary>
    public static void Answer(string method, string? text) => Answer(method, _ => text);

    public static void Answer(string method, Func<object?[], string?> answer)
    {
        lock (Gate)
        {
            answers[method] = answer;
        }
    }

    /// <summary>Makes every later call of <paramref name="method"/> fail, as a host without that method would.</summary>
    public static void Fail(string method, string message)
    {
        lock (Gate)
        {
            failures[method] = message;
        }
    }

    /// <summary>After each call of <paramref name="method"/> the host calls back <paramref name="callback"/> with the text.</summary>
    public static void React(string method, string callback, string? arg)
    {
        lock (Gate)
        {
            if (!reactions.TryGetValue(method, out var list))
            {
                list = [];
                reactions[method] = list;
            }
            list.Add((callback, arg));
        }
    }

    /// <summary>Arguments of this call or callback carry secrets (codes, tokens, signatures): the log shows only their size.</summary>
    public static void MarkSecret(params string[] methods)
    {
        lock (Gate)
        {
            foreach (string m in methods)
            {
                secret.Add(m);
            }
        }
    }

    /// <summary>The host calls <paramref name="method"/> of the receiver with a text; delivered on the main thread's next frame.</summary>
    public static void SendCallback(string method, string? arg)
    {
        Log.Verbose($"HostActivity callback {method}({Describe(method, [arg])})");
        MainThreadQueue.Post(() => Deliver(method, arg));
    }

    private static void Deliver(string method, string? arg)
    {
        GameObject? target = Receiver;
        if (EngineObject.IsNull(target))
        {
            Log.Warning($"HostActivity callback {method}: there is no receiver object, so nobody hears it.");
            return;
        }
        bool heard = false;
        foreach (Component c in target!.Components.ToArray())
        {
            MethodInfo? m = receivers.GetOrAdd((c.GetType(), method), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]));
            if (m is null || !c.IsAlive)
            {
                continue;
            }
            heard = true;
            try
            {
                m.Invoke(c, [arg]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"HostActivity callback {method} failed in {c.GetType().Name}");
            }
        }
        if (!heard)
        {
            Log.Warning($"HostActivity callback {method}: no component of \"{target.Name}\" has such a method.");
        }
    }

    /// <summary>
    /// Reads a settings file for a person trying the game on a desktop:
    /// {"answers": {method: text}, "reactions": {method: [{"callback": name, "arg": text}]}, "failures": {method: text}}.
    /// </summary>
    public static void LoadSettings(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            Log.Error($"Host activity settings {path} cannot be read ({e.Message}); the stand-in answers nothing.");
            return;
        }
        if (root?["answers"] is JsonObject a)
        {
            foreach (var (method, v) in a)
            {
                Answer(method, v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v?.ToJsonString());
            }
        }
        if (root?["reactions"] is JsonObject r)
        {
            foreach (var (method, v) in r)
            {
                foreach (JsonNode? item in v as JsonArray ?? [])
                {
                    if (item?["callback"] is JsonValue cb && cb.TryGetValue(out string? callback))
                    {
                        React(method, callback, item["arg"] is JsonValue av && av.TryGetValue(out string? arg) ? arg : null);
                    }
                }
            }
        }
        if (root?["failures"] is JsonObject f)
        {
            foreach (var (method, v) in f)
            {
                Fail(method, v is JsonValue fv && fv.TryGetValue(out string? s) ? s : "failed");
            }
        }
    }

    /// <summary>Forgets calls, answers, failures, reactions, secrets and the receiver.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            calls.Clear();
            answers.Clear();
            failures.Clear();
            reactions.Clear();
            secret.Clear();
        }
        Receiver = null;
    }

    /// <summary>The host activity held as an object; its calls are the static ones.</summary>
    public sealed class Handle
    {
        public void Call(string method, params object?[] args) => HostActivity.Call(method, args);

        public string? CallString(string method, params object?[] args) => HostActivity.CallString(method, args);
    }

    internal static string ArgText(object? a) => a switch
    {
        null => "null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? string.Empty,
    };

    private static string Describe(string method, object?[] args)
    {
        bool hide;
        lock (Gate)
        {
            hide = secret.Contains(method);
        }
        return string.Join(", ", args.Select(a => hide ? $"<{ArgText(a).Length} characters hidden>" : ArgText(a)));
    }
}
