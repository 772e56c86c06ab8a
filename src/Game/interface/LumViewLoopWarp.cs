using Engine.UI;

namespace Game.Interface;

/// <summary>
/// A cell that measures itself: placed first (so its own size cannot move it), then filled, laid out at once,
/// and its size reported to a <see cref="LumViewLoopScroll"/>.
/// </summary>
public class LumViewLoopWarp : LumViewWarpBasic
{
    public override void OnChangeView()
    {
        if (mTransform is null || content is null)
        {
            return;
        }
        mTransform.LocalPosition = content.GetLocalPositionByIndex(index);
        if (index < 0)
        {
            Show(false);
            content.onHideItem?.Invoke(GameObject, index);
            return;
        }
        content.onInitializeItem?.Invoke(GameObject, index);
        Show(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate(mTransform);
        if (content is LumViewLoopScroll loop)
        {
            var size = mTransform.Rect.Size;
            loop.OnInitialize(index, size.X, size.Y);
        }
    }
}
