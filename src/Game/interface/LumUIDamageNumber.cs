using Engine.Tween;
using Engine.UI;
using Game.Assets.Pools;
using Game.Core;

namespace Game.Interface;

/// <summary>
/// A floating combat number of the battle overlay, lent by the floating-number pool: it fades in and swells
/// while rising, rises a second time, shrinks and fades out, then goes back to its pool.
/// </summary>
public class LumUIDamageNumber
{
    public Text? txtHp;
    public Text? txtDamage;
    public Text? txtCritical;
    public Text? DamageText;
    public CanvasGroup? Canvas;
    public Outline? outlineDamage;
    public float InitOffset = 0.55f;
    public Vector3 JumpDest = new(0.25f, 1.35f, 0f);
    public float Duration1 = 0.05f;
    public float Duration2 = 0.05f;
    public float Duration3 = 0.35f;
    public float ScaleIn = 1.35f;
    public float ScaleOut = 1.05f;
    public RectTransform? mRectTransform;
    public Transform? node;

    // The flight's vertical rise is fixed; JumpDest's y is kept for content that reads it.
    private const float Rise = 0.85f;

    private Transform? own;

    // One delegate for the number's whole life, so repeated shows subscribe once and the removal matches.
    private Action<object?>? duelStateListener;

    // The flight's callbacks, made once per number: a number is shown many times in a battle.
    private Action? complete;
    private Action? secondRise;
    private Vector3 flightDest;

    // The six tweens of a flight, made on the first show and played again on every later one (a battle shows
    // many numbers a frame), for the rect and canvas group they were made for.
    private Tweener<Vector3>? rise;
    private Tweener<Vector3>? swell;
    private Tweener<float>? fadeIn;
    private Tweener<float>? fadeOut;
    private Tweener<Vector3>? secondMove;
    private Tweener<Vector3>? shrink;
    private RectTransform? tweenedRect;
    private CanvasGroup? tweenedGroup;

    public Transform? Own
    {
        get => own;
        set => own = value;
    }

    public virtual void OnAwake(Transform transform)
    {
        node = transform;
        txtHp = LumEngineTools.GetCom<Text>(transform, "txtHp");
        txtDamage = LumEngineTools.GetCom<Text>(transform, "txtDamage");
        txtCritical = LumEngineTools.GetCom<Text>(transform, "txtCritical");
        DamageText = LumEngineTools.GetCom<Text>(transform, "DamageText");
        Canvas = transform.GameObject.GetComponent<CanvasGroup>();
        outlineDamage = EngineObject.IsLive(DamageText) ? DamageText!.GetComponent<Outline>() : null;
        mRectTransform = transform as RectTransform;
    }

    public void GeneralHp(string number, float scale, int normal) => Show(txtHp, number, normal);

    public void GeneralDamage(string number, float scale, int normal) => Show(txtDamage, number, normal);

    public void GeneralCritical(string number, float scale, int normal) => Show(txtCritical, number, normal);

    public void GeneralAttack(string number, float scale, int normal, string hitml, string outline)
    {
        if (!Show(DamageText, number, normal))
        {
            return;
        }
        // The parser's result is applied whether or not the text parsed.
        Color.TryParseHtml(outline, out var outlineColor);
        if (EngineObject.IsLive(outlineDamage))
        {
            outlineDamage!.EffectColor = outlineColor;
        }
        Color.TryParseHtml(hitml, out var textColor);
        DamageText!.Color = textColor;
    }

    private bool Show(Text? label, string number, int normal)
    {
        OnRestValue();
        if (EngineObject.IsLive(own) && EngineObject.IsLive(node))
        {
            var p = own!.Position + new Vector3(0f, InitOffset, 0f);
            if (LumViewMgr.Instance.ViewCamera is { } cam)
            {
                p = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p));
            }
            node!.Position = p;
            node.LocalPosition = node.LocalPosition with { Z = 0f };
        }
        if (EngineObject.IsNull(label))
        {
            // Without its label the number would never complete: it goes straight back.
            OnComplete();
            return false;
        }
        label!.TextValue = number;
        FlyTo(normal);
        duelStateListener ??= OnHandleDuelState;
        LumEventDispatcher.AddListener((uint)LumEventType.DuelChangeState, duelStateListener);
        return true;
    }

    private float DurAll => Duration1 + Duration2 + Duration3;

    private void FlyTo(int normal)
    {
        var rect = mRectTransform;
        if (EngineObject.IsNull(rect))
        {
            return;
        }
        // Every tween of the last flight goes, the fades too: a stale completion must not return this number
        // after it has been lent again.
        KillTweens();
        var group = Canvas;
        if (!ReferenceEquals(rect, tweenedRect) || !ReferenceEquals(group, tweenedGroup))
        {
            // Tweens made for another rect or group would move that one.
            rise = swell = secondMove = shrink = null;
            fadeIn = fadeOut = null;
            tweenedRect = rect;
            tweenedGroup = group;
        }
        if (EngineObject.IsLive(group))
        {
            group!.Alpha = 0f;
        }
        rect!.LocalScale = Vector3.One;
        var dur = DurAll;
        var dest = new Vector3(JumpDest.X * normal, Rise, JumpDest.Z);
        flightDest = dest;
        complete ??= OnComplete;
        secondRise ??= () => SecondRise(flightDest);
        var to = rect.Position + dest;
        rise = rise?.Reuse(to, dur) ?? rect.TweenMove(to, dur);
        rise.SetTarget(rect).OnComplete(secondRise);
        if (EngineObject.IsLive(group))
        {
            fadeIn = fadeIn?.Reuse(1f, 0.75f * dur) ?? group!.TweenFade(1f, 0.75f * dur);
            fadeIn.SetTarget(rect);
            fadeOut = fadeOut?.Reuse(0f, dur) ?? group!.TweenFade(0f, dur);
            fadeOut.SetDelay(dur + 0.2f).SetTarget(rect).OnComplete(complete);
        }
        var scaleIn = new Vector3(ScaleIn);
        swell = swell?.Reuse(scaleIn, 0.55f * dur) ?? rect.TweenScale(scaleIn, 0.55f * dur);
        swell.SetTarget(rect);
    }

    private void SecondRise(Vector3 dest)
    {
        var rect = mRectTransform;
        if (EngineObject.IsNull(rect))
        {
            return;
        }
        var dur = DurAll;
        var to = rect!.Position + dest;
        secondMove = secondMove?.Reuse(to, dur) ?? rect.TweenMove(to, dur);
        secondMove.SetDelay(0.1f).SetTarget(rect);
        complete ??= OnComplete;
        var scaleOut = new Vector3(ScaleOut);
        shrink = shrink?.Reuse(scaleOut, dur) ?? rect.TweenScale(scaleOut, dur);
        shrink.SetDelay(0.2f).SetTarget(rect).OnComplete(complete);
    }

    // Only this number tweens its rect and group, so killing its own tweens ends every tween of the last flight
    // without searching all running tweens for its target.
    private void KillTweens()
    {
        rise?.Kill();
        swell?.Kill();
        fadeIn?.Kill();
        fadeOut?.Kill();
        secondMove?.Kill();
        shrink?.Kill();
    }

    private void OnRestValue()
    {
        Clear(txtHp);
        Clear(txtDamage);
        Clear(txtCritical);
        Clear(DamageText);
    }

    // A missing label is skipped.
    private static void Clear(Text? label)
    {
        if (EngineObject.IsLive(label))
        {
            label!.TextValue = string.Empty;
        }
    }

    public void OnComplete()
    {
        if (EngineObject.IsNull(node))
        {
            return;
        }
        OnRestValue();
        LumSingle.GetSingle<LumDamagePool>()?.Push(this);
    }

    public void OnHandleDuelState(object? _)
    {
        OnComplete();
        KillTweens();
        if (duelStateListener is not null)
        {
            LumEventDispatcher.RemoveListener((uint)LumEventType.DuelChangeState, duelStateListener);
        }
    }
}
