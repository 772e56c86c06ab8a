/*
 * Lends underline images through callbacks that run before Load or Create returns. OnInit must
 * come first, since Load and Push do nothing while EmptyRoot is missing. Idle lines wait in
 * LinePool under EmptyRoot, and a reused line keeps that parent until its taker moves it.
 */
using Engine.UI;

namespace Game.Assets.Pools;

/// <summary>
/// Lends the underline images of rich-text links. 120 exist from start-up, so laying out links makes no objects;
/// a take beyond them makes one more, which joins the pool when it is returned.
/// </summary>
public class LumEmojiLinePool
{
    /// <summary>The engine's hidden-and-never-saved flags.</summary>
    public const int HideAndDontSave = 61;

    public const int InitialLines = 120;

    public GameObject? EmptyRoot;
    public PooledQueue<LumEmojiLine> LinePool = new(InitialLines);

    public void OnInit()
    {
        LinePool = new PooledQueue<LumEmojiLine>(InitialLines);
        EmptyRoot = new GameObject("UnderlinePool");
        for (var i = 0; i < InitialLines; i++)
        {
            // Push queues and parents each new line, so EmptyRoot must already exist here;
            // otherwise Push would return early and leave the image outside the pool.
            Create(Push);
        }
        EmptyRoot.HideFlags = HideAndDontSave;
        EmptyRoot.Transform.Position = new Vector3(500f, 500f, 500f);
        if (EngineObject.IsLive(LumSingle.root))
        {
            EmptyRoot.Transform.SetParent(LumSingle.root!.Transform, false);
        }
    }

    public void Load(Action<LumEmojiLine> callback)
    {
        if (EngineObject.IsNull(EmptyRoot))
        {
            // The callback is not called here, so a caller must not wait for it.
            return;
        }
        if (LinePool.Count == 0)
        {
            // This line skips the queue and reaches the taker without a parent, unlike a reused
            // one.
            Create(callback);
            return;
        }
        var line = LinePool.Dequeue();
        if (EngineObject.IsLive(line.Rect))
        {
            line.Rect.LocalPosition = Vector3.Zero;
        }
        callback(line);
    }

    public void Create(Action<LumEmojiLine> callback)
    {
        var go = new GameObject("Underline");
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        go.HideFlags = HideAndDontSave;
        rect.SizeDelta = new Vector2(0f, 3f);
        img.Color = new Color(1f, 1f, 1f, 1f);
        img.RaycastTarget = false;
        callback(new LumEmojiLine(img, rect));
    }

    public void Push(LumEmojiLine line)
    {
        // A second return of a waiting line is ignored; queued twice, one image would be lent to
        // two takers.
        if (EngineObject.IsNull(EmptyRoot) || EngineObject.IsNull(line.Rect) || LinePool.Contains(line))
        {
            return;
        }
        LinePool.Enqueue(line);
        line.Rect.SetParent(EmptyRoot!.Transform, false);
        line.Rect.LocalPosition = Vector3.Zero;
    }
}
