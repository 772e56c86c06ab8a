using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The component on every cell of a recycling list: which data index the cell shows (−1 for none) and the list
/// that owns it. Changing the index moves the cell to that index's place and has the scripts fill it, or hides
/// it for a negative index.
/// </summary>
public class LumViewWarpBasic : Behaviour
{
    public int index = -1;

    public RectTransform? mTransform;

    public LumScrollViewBasic? content;

    public CanvasGroup? CanvasGroup;

    public int Index
    {
        get => index;
        set
        {
            index = value;
            OnChangeView();
        }
    }

    /// <summary>Binds the cell to its list: takes its rect and canvas group and makes sure it is shown.</summary>
    public LumScrollViewBasic? WarpContent
    {
        set
        {
            content = value;
            mTransform = Transform as RectTransform;
            if (!GameObject.ActiveSelf)
            {
                GameObject.SetActive(true);
            }
            CanvasGroup = GameObject.GetComponent<CanvasGroup>();
        }
    }

    public virtual void OnChangeView()
    {
        if (mTransform is null || content is null)
        {
            return;
        }
        mTransform.LocalPosition = content.GetLocalPositionByIndex(index);
        if (index >= 0)
        {
            content.OnInitialize(GameObject, index);
            Show(true);
        }
        else
        {
            Show(false);
            content.onHideItem?.Invoke(GameObject, index);
        }
    }

    /// <summary>A hidden cell stays where it is but neither draws nor catches the pointer.</summary>
    protected void Show(bool visible)
    {
        if (CanvasGroup is null)
        {
            return;
        }
        CanvasGroup.Alpha = visible ? 1f : 0f;
        CanvasGroup.BlocksRaycasts = visible;
    }

    protected override void OnDestroy()
    {
        content = null;
        mTransform = null;
    }
}
