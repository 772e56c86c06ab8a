using Desktop.Rendering;
using Engine;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;
using Game.Scripting;
using Color = Engine.Color;
using Font = Engine.Assets.Font;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// Base of the small desktop scenes that show one subsystem on its own (--scene lists, klotski, tiles, draw):
/// a 1080 × 1920 canvas scaled to the window, an event system, and a script environment that loads the
/// sample's modules from the content folder, so the scene's script fills what the scene builds.
/// </summary>
public abstract class DemoScene : IDisposable
{
    public static readonly Color Background = new(0.12f, 0.13f, 0.17f);

    private readonly RaylibRenderBackend? backend;
    private readonly DrawList list = new();
    private readonly string? contentFolder;
    private LuaEnv? env;

    protected DemoScene(RaylibRenderBackend? backend, string? contentFolder)
    {
        this.backend = backend;
        var repo = DesktopApp.RepositoryRoot() ?? string.Empty;
        this.contentFolder = contentFolder ?? (repo.Length > 0 ? Path.Combine(repo, "content") : null);
        backend?.MakeCurrent();
        // The scenes run without the root object, which would otherwise ready the global bus the scripts listen on.
        Game.Core.LumEventDispatcher.OnInit();
        Text.DefaultFont = LoadFont(Path.Combine(repo, FontFallbacks.ContentLatinFont), FontFallbacks.SystemLatinFont) ?? Text.DefaultFont;
        // The Latin font goes first; the CJK one fills in the step counter's and the scripts' Chinese.
        if (LoadFont(Path.Combine(repo, "content", "Explorer", "View", "Font", "DroidSansFallbackFull.ttf"), "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf") is { } cjk
            && !FontAtlas.Fallbacks.Exists(f => f.Name == cjk.Name))
        {
            FontAtlas.Fallbacks.Add(cjk);
        }
        var canvasGo = new GameObject(GetType().Name + "Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Root = (RectTransform)canvasGo.Transform;
    }

    /// <summary>The scene named by --scene, or none for a name that is not one of these.</summary>
    public static DemoScene? Create(string? name, RaylibRenderBackend backend, bool unattended, string? contentFolder) => name switch
    {
        "lists" => new ListsScene(backend, unattended, contentFolder),
        "klotski" => new KlotskiScene(backend, unattended, contentFolder),
        "tiles" => new TilesScene(backend, unattended, contentFolder),
        "draw" => new DrawScene(backend, unattended, contentFolder),
        _ => null,
    };

    /// <summary>The canvas, 1080 × 1920 units with the origin at its top left for <see cref="Rect"/>.</summary>
    protected RectTransform Root { get; }

    /// <summary>Frames drawn so far.</summary>
    protected int Frame { get; private set; }

    /// <summary>The frame's drawing; scenes that act by themselves in unattended runs do so in <see cref="OnFrame"/>.</summary>
    public void Render()
    {
        OnFrame();
        if (backend is not null)
        {
            UISystem.BuildDrawList(list);
            backend.DrawInterface(list, Background);
            backend.EndFrame();
        }
        Frame++;
    }

    protected virtual void OnFrame()
    {
    }

    /// <summary>
    /// Called before each frame; an unattended scene that drives the pointer itself sets it here and answers
    /// true, and the window's own input is not read for that frame.
    /// </summary>
    public virtual bool DriveInput(InputState input) => false;

    private static Font? LoadFont(params string[] paths)
    {
        foreach (var p in paths)
        {
            if (File.Exists(p))
            {
                return new Font(Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p));
            }
        }
        return null;
    }

    /// <summary>Runs the sample module <paramref name="module"/> and returns its table.</summary>
    protected LuaTable? RequireModule(string module)
    {
        env ??= NewEnv();
        try
        {
            return env.DoString($"return require '{module}'", module)[0] as LuaTable;
        }
        catch (LuaScriptException e)
        {
            Log.Error($"The scene's script '{module}' failed: {e.Message}");
            return null;
        }
    }

    /// <summary>Calls <paramref name="function"/> of a module table; a script error is logged, not thrown.</summary>
    protected static void CallScript(LuaTable? module, string function, params object?[] args)
    {
        if (module?[function] is not LuaFunction fn)
        {
            Log.Error($"The scene's script has no function '{function}'.");
            return;
        }
        try
        {
            fn.Call(args);
        }
        catch (LuaScriptException e)
        {
            Log.Error($"The scene's script function '{function}' failed: {e.Message}");
        }
    }

    private LuaEnv NewEnv()
    {
        var e = new LuaEnv(LumGenConfig.BuildBindingConfig());
        var lua = contentFolder is null ? null : Path.Combine(contentFolder, "Lua");
        e.AddLoader(name =>
        {
            if (lua is null || name.Contains("..", StringComparison.Ordinal))
            {
                return null;
            }
            var file = Path.Combine(lua, name + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        return e;
    }

    public static RectTransform Rect(Transform parent, string name, RectF topLeftArea)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.SizeDelta = new System.Numerics.Vector2(topLeftArea.Width, topLeftArea.Height);
        rt.AnchoredPosition = new System.Numerics.Vector2(topLeftArea.X, -topLeftArea.Y);
        return rt;
    }

    public static Image Box(Transform parent, string name, RectF area, Color color)
    {
        var img = Rect(parent, name, area).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text Label(Transform parent, string text, RectF area, int size, Color color, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var t = Rect(parent, "Label", area).GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        t.TextValue = text;
        t.RaycastTarget = false;
        return t;
    }

    public void Dispose()
    {
        env?.Dispose();
        env = null;
        GC.SuppressFinalize(this);
    }
}
