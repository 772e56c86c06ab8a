namespace Game.Interface.Guide;

/// <summary>
/// The tutorial guide's presenter. The view manager tells it when a view is switched on or off, when a show
/// finished (so it can re-apply its requests for that view) and when a view's instance is destroyed.
/// </summary>
public class LumGuideMgr
{
    public virtual void OnInit()
    {
    }

    /// <summary>A view was switched on or off.</summary>
    public virtual void OnActiveView(int viewId, bool active)
    {
    }

    /// <summary>A show of the view finished; its requests and gestures apply again.</summary>
    public virtual void OnReviseView(Transform? view, int viewId)
    {
    }

    /// <summary>The view's instance is being destroyed.</summary>
    public virtual void OnUnAssetView(int viewId)
    {
    }
}
