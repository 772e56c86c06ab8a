/*
 * Runs a small state machine for each layer of a controller, keeping the playback data here and
 * only reading the controller, which other animators can share. Calls that touch playback or
 * parameter values go through Bind first, which builds that data on first use and again when the
 * controller changes. A step goes from Update to Advance, which moves the layer's clock, fires the
 * events passed, then lets Pick choose a transition by exit time and parameter values. Play skips
 * the transitions and puts a state in place through Enter.
 */
namespace Engine.Animation;

/// <summary>
/// Plays the named states of a shared <see cref="AnimatorController"/>: one playing state per layer, parameters,
/// triggers, exit-time and conditional transitions with a cross-fade window, and animation events. It advances by
/// the scaled frame time while enabled, and by hand through <see cref="Update(float)"/>. There is no pose: what
/// the game reads is the state, its time and the events.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;
    public bool applyRootMotion;

    /// <summary>
    /// Null until Bind succeeds; one entry per controller layer, in the same order, so a layer
    /// index fits both lists.
    /// </summary>
    [NonSerialized]
    private LayerRuntime[]? layerStates;

    [NonSerialized]
    private Dictionary<string, ParamValue>? values;

    /// <summary>
    /// The controller that layerStates and values were built from. Bind compares it with the field,
    /// so assigning runtimeAnimatorController directly also leads to a rebuild.
    /// </summary>
    [NonSerialized]
    private AnimatorController? boundTo;

    public AnimatorController? RuntimeAnimatorController
    {
        get => runtimeAnimatorController;
        set
        {
            // Dropping the bound data makes the next call rebuild it, so assigning even the same
            // controller again restarts its states and parameters.
            runtimeAnimatorController = value;
            boundTo = null;
            layerStates = null;
            values = null;
        }
    }

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public AnimatorCullingMode CullingMode
    {
        get => cullingMode;
        set => cullingMode = value;
    }

    public bool ApplyRootMotion
    {
        get => applyRootMotion;
        set => applyRootMotion = value;
    }

    public int LayerCount => runtimeAnimatorController?.layers.Count ?? 0;

    public AnimatorControllerParameter[] Parameters => runtimeAnimatorController is null ? [] : [.. runtimeAnimatorController.parameters];

    public int ParameterCount => runtimeAnimatorController?.parameters.Count ?? 0;

    /// <summary>
    /// Needs a controller and an index from 0 to ParameterCount - 1; otherwise it throws.
    /// </summary>
    public AnimatorControllerParameter GetParameter(int index) => runtimeAnimatorController!.parameters[index];

    /// <summary>Fixed 32-bit hash of a state or parameter name (FNV-1a), the same on every run.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // The multiplication has to wrap at 32 bits, hence unchecked. Whole UTF-16 characters
            // are mixed in, not bytes, so a hash made elsewhere must do the same to match.
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ ch) * 16777619u;
            }
            return (int)h;
        }
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);

    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f);

    /// <summary>True while the trigger is set and no transition consumed it.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorControllerParameterType.Trigger) != 0f;

    /// <summary>
    /// Bind has to come first: layerStates is only known to be non-null once it has returned true.
    /// </summary>
    public bool HasState(int layer, string stateName) => Bind() && layer >= 0 && layer < layerStates!.Length && runtimeAnimatorController!.layers[layer].Find(stateName) is not null;

    /// <summary>
    /// A negative layer searches the layers in order and plays the state only in the first one that
    /// has it. The default negative infinity means that no start time was given, which Enter treats
    /// differently from 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Bind())
        {
            return;
        }
        var ctrl = runtimeAnimatorController!;
        for (var l = 0; l < ctrl.layers.Count; l++)
        {
            if (layer >= 0 && l != layer)
            {
                continue;
            }
            var st = ctrl.layers[l].Find(stateName);
            if (st is null)
            {
                continue;
            }
            Enter(l, st, normalizedTime);
            return;
        }
        Log.Warning($"Animator.Play: state '{stateName}' could not be found on '{Name}'.");
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Bind())
        {
            return;
        }
        var ctrl = runtimeAnimatorController!;
        for (var l = 0; l < ctrl.layers.Count; l++)
        {
            if (layer >= 0 && l != layer)
            {
                continue;
            }
            // Names are hashed on each call and the first match wins, so two names with equal
            // hashes resolve to the earlier state.
            foreach (var st in ctrl.layers[l].states)
            {
                if (StringToHash(st.name) == stateNameHash)
                {
                    Enter(l, st, normalizedTime);
                    return;
                }
            }
        }
        Log.Warning($"Animator.Play: state hash {stateNameHash} could not be found on '{Name}'.");
    }

    /// <summary>
    /// During a cross-fade this still reports the outgoing state; the incoming one is reported by
    /// GetNextAnimatorStateInfo until the fade ends. A bad layer, or one without a state, gives the
    /// default value.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!Bind() || layer < 0 || layer >= layerStates!.Length || layerStates[layer].State is not { } st)
        {
            return default;
        }
        return Info(st, layerStates[layer].Time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!Bind() || layer < 0 || layer >= layerStates!.Length || layerStates[layer].Next is not { } st)
        {
            return default;
        }
        return Info(st, layerStates[layer].NextTime);
    }

    public bool IsInTransition(int layer) => Bind() && layer >= 0 && layer < layerStates!.Length && layerStates[layer].Next is not null;

    /// <summary>Back to the default states and parameter values.</summary>
    public void Rebind()
    {
        // Forgetting the controller defeats Bind's early return, so everything is rebuilt at once.
        boundTo = null;
        Bind();
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds times <see cref="Speed"/>, now.</summary>
    public void Update(float deltaTime)
    {
        // A negative or NaN step is dropped before it can reach the layer clocks. Speed is not
        // checked, so a negative speed does run them backwards, and FireEvents then stays silent.
        if (!Bind() || deltaTime < 0f || float.IsNaN(deltaTime))
        {
            return;
        }
        var d = deltaTime * speed;
        for (var l = 0; l < layerStates!.Length; l++)
        {
            Advance(l, d);
        }
    }

    protected internal override void Update() => Update(Time.DeltaTime);

    private static AnimatorStateInfo Info(AnimatorStateData st, float time)
    {
        // The result is not wrapped for loops: 5 seconds into a looping state of length 2 gives
        // 2.5. A state without length counts as finished, at 1.
        var n = st.length > 0f ? time / st.length : 1f;
        return new AnimatorStateInfo(st.name, n, st.length, st.speed, st.loop);
    }

    private bool Bind()
    {
        var ctrl = runtimeAnimatorController;
        if (ctrl is null || !ctrl.IsAlive)
        {
            return false;
        }
        // Already bound to this controller, so playback carries on. Layers or parameters added to
        // the controller later are not picked up until a rebuild.
        if (ReferenceEquals(boundTo, ctrl) && layerStates is not null && values is not null)
        {
            return true;
        }
        boundTo = ctrl;
        values = new Dictionary<string, ParamValue>(StringComparer.Ordinal);
        foreach (var p in ctrl.parameters)
        {
            // Every kind is held as a float, with 1 for true; a trigger starts unset.
            var v = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
            values[p.name] = new ParamValue(p.type, v);
        }
        layerStates = new LayerRuntime[ctrl.layers.Count];
        for (var l = 0; l < ctrl.layers.Count; l++)
        {
            var layerData = ctrl.layers[l];
            // A missing default state falls back to the layer's first one. A layer without states
            // keeps null, and Advance skips it.
            var first = layerData.Find(layerData.defaultState) ?? (layerData.states.Count > 0 ? layerData.states[0] : null);
            layerStates[l] = new LayerRuntime { State = first };
        }
        return true;
    }

    private void Set(string name, AnimatorControllerParameterType type, float value)
    {
        if (!Bind())
        {
            return;
        }
        // The kind must match exactly: SetInteger on a Float parameter warns and changes nothing.
        if (!values!.TryGetValue(name, out var p) || p.Type != type)
        {
            Log.Warning($"Animator on '{Name}': parameter '{name}' of kind {type} does not exist.");
            return;
        }
        values[name] = new ParamValue(type, value);
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        if (!Bind())
        {
            return 0f;
        }
        if (!values!.TryGetValue(name, out var p) || p.Type != type)
        {
            Log.Warning($"Animator on '{Name}': parameter '{name}' of kind {type} does not exist.");
            return 0f;
        }
        return p.Value;
    }

    private void Enter(int layer, AnimatorStateData st, float normalizedTime)
    {
        ref var ls = ref layerStates![layer];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // Asking again for the state that plays keeps its time; any other state starts from its beginning.
            if (ReferenceEquals(ls.State, st) && ls.Next is null)
            {
                return;
            }
            normalizedTime = 0f;
        }
        // Overwrites a running cross-fade as well. The start time is a fraction of the length: 0.5
        // of a 2-second state starts at 1 second, and the events before that point are not fired.
        ls.State = st;
        ls.Time = normalizedTime * st.length;
        ls.Next = null;
        ls.NextTime = 0f;
        ls.FadeLeft = 0f;
    }

    private void Advance(int layer, float d)
    {
        // LayerRuntime is a struct, so it is taken by reference; changes to a copy would be lost.
        ref var ls = ref layerStates![layer];
        if (ls.State is null)
        {
            return;
        }
        var st = ls.State;
        var before = ls.Time;
        ls.Time += d * st.speed;
        FireEvents(st, before, ls.Time);
        // While fading, both states advance and fire events, and no new transition is considered.
        // The fade runs on the animator's time, not the states' own speeds: 0.25 seconds left with
        // steps of 0.1 ends on the third step. The incoming state keeps the time it gathered.
        if (ls.Next is { } next)
        {
            var nb = ls.NextTime;
            ls.NextTime += d * next.speed;
            FireEvents(next, nb, ls.NextTime);
            ls.FadeLeft -= d;
            if (ls.FadeLeft <= 0f)
            {
                ls.State = next;
                ls.Time = ls.NextTime;
                ls.Next = null;
                ls.NextTime = 0f;
            }
            return;
        }
        // One transition per layer and step, as a frame would take it.
        var ctrl = runtimeAnimatorController!;
        // Transitions from any state come before the state's own, and within a list the first that
        // fits wins.
        var t = Pick(ctrl.layers[layer].anyStateTransitions, st, ls.Time, true) ?? Pick(st.transitions, st, ls.Time, false);
        AnimatorStateData? dest = null;
        float fade = 0f;
        if (t is not null)
        {
            dest = ctrl.layers[layer].Find(t.destination);
            fade = t.duration;
            // The trigger is used up as the transition starts, and only if its destination exists;
            // otherwise it stays set.
            if (dest is not null && t.parameter.Length > 0 && values!.TryGetValue(t.parameter, out var pv) && pv.Type == AnimatorControllerParameterType.Trigger)
            {
                values[t.parameter] = new ParamValue(pv.Type, 0f);
            }
        }
        else if (st.next.Length > 0 && !st.loop && ls.Time >= st.length)
        {
            dest = ctrl.layers[layer].Find(st.next);
            fade = st.nextDuration;
        }
        if (dest is null)
        {
            // With nowhere to go, a state that does not loop rests at its end. An event exactly at
            // the end has fired by then and does not repeat, since FireEvents excludes the start
            // of its range.
            if (!st.loop && st.length > 0f && ls.Time > st.length)
            {
                ls.Time = st.length;
            }
            return;
        }
        // Time run past the end is handed to the next state when there is no fade: a 1-second
        // state at 1.05 passes on 0.05, scaled by the new state's speed. Events in that stretch,
        // including one at 0, must fire here because the next step begins after them.
        var overshoot = st.length > 0f && ls.Time > st.length && !st.loop ? ls.Time - st.length : 0f;
        if (fade > 0f)
        {
            ls.Next = dest;
            ls.NextTime = 0f;
            ls.FadeLeft = fade;
        }
        else
        {
            ls.State = dest;
            ls.Time = 0f;
            if (overshoot > 0f)
            {
                ls.Time = overshoot * dest.speed;
                FireEvents(dest, 0f, ls.Time);
            }
        }
    }

    private AnimatorTransition? Pick(List<AnimatorTransition> list, AnimatorStateData from, float time, bool anyState)
    {
        foreach (var t in list)
        {
            // Without this, an any-state transition whose condition stays true would restart its
            // own destination on every step.
            if (anyState && t.destination == from.name)
            {
                continue;
            }
            if (t.hasExitTime)
            {
                // Compared with the unwrapped time, so an exit time of 0.9 in a 2-second state
                // passes from 1.8 seconds on, in later loops too.
                var n = from.length > 0f ? time / from.length : 1f;
                if (n < t.exitTime)
                {
                    continue;
                }
            }
            else if (t.parameter.Length == 0)
            {
                // With neither an exit time nor a parameter there is nothing to wait for, and the
                // transition is not taken. With both, both must hold.
                continue;
            }
            if (t.parameter.Length > 0 && !Holds(t))
            {
                continue;
            }
            return t;
        }
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (!values!.TryGetValue(t.parameter, out var p))
        {
            return false;
        }
        // Values compare as floats: Greater and Less are strict, Equals is exact, and a set
        // trigger satisfies If because it is stored as 1.
        return t.mode switch
        {
            AnimatorConditionMode.If => p.Value != 0f,
            AnimatorConditionMode.IfNot => p.Value == 0f,
            AnimatorConditionMode.Greater => p.Value > t.threshold,
            AnimatorConditionMode.Less => p.Value < t.threshold,
            AnimatorConditionMode.Equals => p.Value == t.threshold,
            AnimatorConditionMode.NotEqual => p.Value != t.threshold,
            _ => false,
        };
    }

    /// <summary>
    /// The range leaves out from and includes to, so an event on the border of two steps fires
    /// once.
    /// </summary>
    private void FireEvents(AnimatorStateData st, float from, float to)
    {
        if (st.events.Count == 0 || to <= from)
        {
            return;
        }
        var len = st.length;
        for (var i = 0; i < st.events.Count; i++)
        {
            var e = st.events[i];
            if (st.loop && len > 0f)
            {
                // Count the event once for every loop whose copy of its time falls in (from, to].
                var k = MathF.Floor((from - e.time) / len) + 1f;
                // For length 1, an event at 0.25 and a step from 0.9 to 2.3, k is 1 and the copies
                // at 1.25 and 2.25 both fire.
                for (var at = e.time + k * len; at <= to; at += len)
                {
                    // Rounding in k can place the first copy at or before from, which the previous
                    // step has covered.
                    if (at > from)
                    {
                        Fire(e);
                    }
                }
            }
            else if (e.time > from && e.time <= to || (from == 0f && e.time == 0f))
            {
                Fire(e);
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        // Tested for each event, because the receiver of an earlier one in the same step may have
        // destroyed this component.
        if (!IsAlive || e.functionName.Length == 0)
        {
            return;
        }
        if (!MessageSender.Send(GameObject, e))
        {
            Log.Error($"AnimationEvent '{e.functionName}' on '{Name}' has no receiver.");
        }
    }

    private readonly record struct ParamValue(AnimatorControllerParameterType Type, float Value);

    /// <summary>
    /// Times are seconds within the state and keep growing through loops. Next is null outside a
    /// cross-fade, and NextTime and FadeLeft only matter while it is set.
    /// </summary>
    private struct LayerRuntime
    {
        public AnimatorStateData? State;
        public float Time;
        public AnimatorStateData? Next;
        public float NextTime;
        public float FadeLeft;
    }
}
