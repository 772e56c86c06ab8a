/*
 * Collects font texture rebuild events during a frame and handles them together at its end. Awake
 * settles which instance stays, and Start subscribes that one, looks up the engine's rebuild
 * method by reflection and starts the coroutine. The event handler only marks a font's node; the
 * coroutine then rebuilds the texts, clears the mark and dispatches the notice, once per marked
 * font.
 */
using System.Reflection;
using Engine.Assets;
using Engine.UI;
using Game.Core;

namespace Game.Interface;

/// <summary>
/// The one tracker that, at the end of a frame in which a dynamic font's glyph texture grew, rebuilds the
/// texts of that font and tells the scripts (notice 1011) so they can re-measure laid-out labels.
/// </summary>
public class DynamicFontTextureRebuildTracker : Behaviour
{
    public sealed class FontUpdateNode
    {
        public Font? m_FontRebuilt;
        public bool m_FontTextureRebuilt;

        public FontUpdateNode(Font font)
        {
            m_FontRebuilt = font;
            Validate();
        }

        public Font? font => m_FontRebuilt;

        /// <summary>
        /// A font destroyed after it was marked is skipped at the end of the frame.
        /// </summary>
        public bool NeedUpdate => m_FontTextureRebuilt && EngineObject.IsLive(m_FontRebuilt);

        public void Validate()
        {
            if (EngineObject.IsNull(m_FontRebuilt))
            {
                m_FontTextureRebuilt = false;
                Log.Warning("You need a actual font to validate!");
                return;
            }
            m_FontTextureRebuilt = true;
        }

        public void Invalidate() => m_FontTextureRebuilt = false;
    }

    public static DynamicFontTextureRebuildTracker? m_Instance;

    public readonly List<FontUpdateNode> m_FontUpdateList = [];

    [NonSerialized]
    private MethodInfo? m_RebuildForFont;

    protected override void Awake()
    {
        if (m_Instance is not null && m_Instance.IsAlive && m_Instance != this)
        {
            Log.Error("There is only one DynamicFontTextureRebuildTracker instance allowed!");
            EngineObject.Destroy(GameObject);
            return;
        }
        m_Instance = this;
    }

    protected override void Start()
    {
        // A rejected duplicate must not subscribe or start a second pass.
        if (m_Instance != this)
        {
            return;
        }
        Font.TextureRebuilt += OnFontRebuilt;
        // Type and method are found by name, so renaming either leaves the method null, and the
        // end-of-frame pass then skips its work.
        var tracker = typeof(Text).Assembly.GetType("Engine.UI.FontUpdateTracker");
        m_RebuildForFont = tracker?.GetMethod("RebuildForFont", BindingFlags.NonPublic | BindingFlags.Static);
        Log.Verbose("Get RebuildForFont method is: " + (m_RebuildForFont?.ToString() ?? string.Empty));
        StartCoroutine(EndOfFramePass());
    }

    protected override void OnDestroy()
    {
        // The event is static and would keep this object reachable; removing a handler that was
        // never added does nothing.
        Font.TextureRebuilt -= OnFontRebuilt;
        if (m_Instance == this)
        {
            m_Instance = null;
        }
    }

    /// <summary>
    /// Keeps one node per font, so several rebuilds of a font within a frame cost one pass. A new
    /// node marks itself in its constructor.
    /// </summary>
    private void OnFontRebuilt(Font font)
    {
        foreach (var node in m_FontUpdateList)
        {
            if (node.m_FontRebuilt == font)
            {
                node.Validate();
                return;
            }
        }
        m_FontUpdateList.Add(new FontUpdateNode(font));
    }

    private System.Collections.IEnumerator EndOfFramePass()
    {
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            if (m_RebuildForFont is null)
            {
                continue;
            }
            foreach (var node in m_FontUpdateList)
            {
                if (!node.NeedUpdate)
                {
                    continue;
                }
                var f = node.font!;
                m_RebuildForFont.Invoke(null, [f]);
                var tex = FontAtlas.For(f).Texture;
                Log.Verbose($"Texture of dynamic font \"{f.Name}\" is enlarged to {tex.Width}x{tex.Height}.");
                // Cleared after the rebuild, so an event raised for this font during it is
                // absorbed, but before the dispatch, so growth caused by a listener stays marked
                // for a later pass.
                node.Invalidate();
                // This notice has no payload, so the shared message is emptied lest listeners read
                // an earlier one.
                LumEngineTools.Msg = null;
                LumEventDispatcher.Dispatch(LumEventType.UpFontNotice);
            }
        }
    }
}
