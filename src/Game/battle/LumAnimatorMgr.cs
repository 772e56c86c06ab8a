/*
 * Binds to the model's animator in OnReset, caches its declared parameter names and gates ordinary
 * play and parameter requests through CanAnimate. The trigger field links those requests: it
 * remembers the last trigger set, so that the next change can reset it. firstName is taken from
 * PlayAction and replayed from a timer after a reset. OnAwake clears this state for a new owner;
 * Destroy drops the names, so parameter requests are refused until SetParameter runs again.
 */
using Engine.Animation;

namespace Game.Battle;

/// <summary>
/// Drives a unit model's animator and filters every request: nothing reaches the animator for a unit that is
/// gone, dead or the battle's proxy, parameters are set only when declared and changed, and a pending trigger is
/// cancelled before any other change. After each model reset it replays the first action the unit played.
/// </summary>
public class LumAnimatorMgr : LumCustomBase
{
    public Animator? ani;
    public string trigger = string.Empty;
    public HashSet<string>? parameterName;
    public string firstName = string.Empty;
    public bool isReplaceAni;

    private Func<bool>? replay;

    public Animator? Animator
    {
        get
        {
            if (EngineObject.IsNull(ani) && EngineObject.IsLive(mTransform))
            {
                ani = mTransform!.GameObject.GetComponent<Animator>();
            }
            return EngineObject.IsLive(ani) ? ani : null;
        }
    }

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        // Cleared before SetParameter, so that the Animator getter looks the component up again
        // instead of returning the previous one.
        ani = null;
        isReplaceAni = false;
        firstName = string.Empty;
        trigger = string.Empty;
        SetParameter();
    }

    public override void OnReset(Transform? model)
    {
        if (isReplaceAni || Own is null || Own.IsLumAgent)
        {
            return;
        }
        mTransform = model;
        ani = EngineObject.IsLive(model) ? model!.GameObject.GetComponent<Animator>() : null;
        if (ani is not null)
        {
            // Destroy leaves the animator disabled, so a model that is used again must be switched
            // on here.
            ani.Enabled = true;
            if (Own.IsPlayer)
            {
                ani.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                ani.ApplyRootMotion = false;
            }
            else
            {
                ani.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
            }
        }
        // Must precede SetBool, which ignores names missing from the set.
        SetParameter();
        if (Own.IsPlayer)
        {
            SetBool("Fight", true);
        }
        replay ??= Replay;
        LumSingle.GetSingle<LumTimerMgr>()?.AddTimer(replay, 0.05, 0f, 0f, 0);
    }

    private bool Replay()
    {
        if (EngineObject.IsLive(mTransform))
        {
            // Goes through the usual gate: a unit that has died meanwhile, or has no recorded
            // action, plays nothing.
            PlayAction(firstName, 0, float.NegativeInfinity);
        }
        return false;
    }

    public override void Destroy()
    {
        if (EngineObject.IsLive(ani))
        {
            ani!.Play("Idle", 0, 0f);
            ani.Enabled = false;
        }
        parameterName?.Clear();
        parameterName = null;
    }

    /// <summary>Rebuilds the set of parameter names the current animator declares.</summary>
    public void SetParameter()
    {
        var a = Animator;
        if (a is null)
        {
            return;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < a.ParameterCount; i++)
        {
            names.Add(a.GetParameter(i).name);
        }
        parameterName = names;
    }

    /// <summary>
    /// Reading Animator also refills ani, which is why callers may dereference ani once this
    /// returns true.
    /// </summary>
    private bool CanAnimate() => Own is not null && Own.IsAlive && !Own.IsLumAgent && Animator is not null;

    private bool Declared(string name) => parameterName is not null && parameterName.Contains(name);

    private void CancelTrigger()
    {
        if (trigger.Length > 0)
        {
            ani?.ResetTrigger(trigger);
            trigger = string.Empty;
        }
    }

    public void PlayAction(string? name, int layer, float normalizedTime)
    {
        // Recorded before the gate, so an action refused now, for want of an animator for example,
        // is still the one replayed later. An empty name leaves the place open.
        if (firstName.Length == 0 && name is not null)
        {
            firstName = name;
        }
        if (!CanAnimate() || string.IsNullOrEmpty(name))
        {
            return;
        }
        CancelTrigger();
        ani!.Play(name, layer, normalizedTime);
    }

    /// <summary>
    /// Bypasses CanAnimate because its IsAlive test would refuse the death action of a fallen unit.
    /// </summary>
    public void PlayDie()
    {
        if (Animator is null || Own is null || Own.IsLumAgent)
        {
            return;
        }
        ani!.Play("Death", 0, 0f);
    }

    public void SetTrigger(string? name)
    {
        if (!CanAnimate() || string.IsNullOrEmpty(name) || !Declared(name))
        {
            return;
        }
        if (trigger.Length > 0)
        {
            ani!.ResetTrigger(trigger);
        }
        trigger = name;
        ani!.SetTrigger(name);
    }

    public void SetBool(string? name, bool value)
    {
        // The current value is read only after the name is known to be declared; an equal value
        // returns early and leaves the pending trigger armed.
        if (!CanAnimate() || string.IsNullOrEmpty(name) || !Declared(name) || ani!.GetBool(name) == value)
        {
            return;
        }
        CancelTrigger();
        ani.SetBool(name, value);
    }

    public void SetFloat(string? name, float value)
    {
        // The comparison is with the animator's own value, so small steps add up: from 0, requests
        // for 0.0004 and 0.0008 are skipped, and 0.0012 is written.
        if (!CanAnimate() || string.IsNullOrEmpty(name) || !Declared(name) || MathF.Abs(ani!.GetFloat(name) - value) < 0.001f)
        {
            return;
        }
        CancelTrigger();
        ani.SetFloat(name, value);
    }

    /// <summary>
    /// Queries skip the alive check, so they also answer for a dead unit; without an animator the
    /// result is false.
    /// </summary>
    public bool IsName(string? name, int layer)
    {
        var a = Animator;
        return a is not null && !string.IsNullOrEmpty(name) && a.GetCurrentAnimatorStateInfo(layer).IsName(name);
    }

    public bool IsInTransition(int layer) => Animator is { } a && a.IsInTransition(layer);
}
