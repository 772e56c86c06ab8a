using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Calls a method by name on every behaviour of an object, as animation events do. Methods are looked up once per
/// type; a receiver that throws is logged and the others still run.
/// </summary>
internal static class MessageSender
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = [];

    /// <summary>Returns true when at least one behaviour had a method of that name.</summary>
    public static bool Send(GameObject target, AnimationEvent e)
    {
        var found = false;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive)
            {
                continue;
            }
            var m = Find(b.GetType(), e.functionName);
            if (m is null)
            {
                continue;
            }
            found = true;
            try
            {
                var ps = m.GetParameters();
                object?[]? args = null;
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    args = [pt == typeof(string) ? e.stringParameter
                        : pt == typeof(float) ? e.floatParameter
                        : pt == typeof(int) ? e.intParameter
                        : pt == typeof(AnimationEvent) ? e
                        : null];
                }
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"Animation event '{e.functionName}' on '{target.Name}' failed");
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Animation event '{e.functionName}' on '{target.Name}' failed");
            }
        }
        return found;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m))
            {
                return m;
            }
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = null;
            foreach (var candidate in type.GetMethods(flags))
            {
                if (candidate.Name != name || candidate.IsGenericMethodDefinition)
                {
                    continue;
                }
                var ps = candidate.GetParameters();
                if (ps.Length == 0)
                {
                    m ??= candidate;
                }
                else if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                    || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent)))
                {
                    // A method taking the event's argument wins over a bare one, as content authors expect.
                    m = candidate;
                }
            }
            Cache[(type, name)] = m;
            return m;
        }
    }
}
