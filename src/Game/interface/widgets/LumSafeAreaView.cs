using Engine.UI;

namespace Game.Interface;

/// <summary>A panel whose top edge can be moved below the screen's unsafe top band (a notch or a status bar).</summary>
public class LumSafeAreaView : Behaviour
{
    public RectTransform? mRectTransform;
    public CanvasScaler? CanvasScaler;
    public float bottomUnits;
    public float topUnits;

    protected override void Start() => mRectTransform = Transform as RectTransform;

    public void ApplySafeArea()
    {
        var full = SafeAreaUtils.Get();
        var safe = Screen.SafeArea;
        CanvasScaler = LumViewMgr.Instance.CanvasScaler;
        var referenceHeight = CanvasScaler?.ReferenceResolution.Y ?? 1920f;
        bottomUnits = 0f;
        topUnits = full.Height > 0 ? (full.Height - (safe.Y + safe.Height)) / full.Height * referenceHeight : 0f;
        var rt = mRectTransform ?? Transform as RectTransform;
        if (rt is null)
        {
            return;
        }
        rt.OffsetMin = new Vector2(rt.OffsetMin.X, 0f);
        rt.OffsetMax = new Vector2(rt.OffsetMax.X, -topUnits);
    }
}
