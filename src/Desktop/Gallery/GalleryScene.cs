using Desktop.Rendering;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tween;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Font = Engine.Assets.Font;
using Image = Engine.UI.Image;
using Texture2D = Engine.Assets.Texture2D;
using Transform = Engine.Transform;

namespace Desktop.Gallery;

/// <summary>
/// The interface toolkit's gallery (option --gallery): images in every mode, Latin and Chinese text with rich
/// text, a rect-masked scrolling list, a stencil hole over a dimmed layer and a button that reacts to clicks,
/// on a 1080 × 1920 canvas scaled to the window. Run unattended (--frames), it clicks its own button once,
/// through the real input path, so a screenshot shows the reaction.
/// </summary>
public sealed class GalleryScene
{
    public static readonly Color Background = new(0.12f, 0.13f, 0.17f);
    public static readonly Color ListItemColor = new(0.20f, 0.55f, 0.85f);
    public static readonly Color ButtonIdle = new(0.55f, 0.30f, 0.75f);
    public static readonly Color ButtonClicked = new(0.15f, 0.80f, 0.30f);
    public static readonly Color RedText = new(1f, 0.1f, 0.1f);

    /// <summary>Where things are, in canvas units from the top left, so tests can find them on screen.</summary>
    public static readonly RectF ListArea = new(30, 640, 500, 600);
    public static readonly RectF HoleArea = new(550, 640, 500, 600);
    public const float HoleRadius = 110f;
    public static readonly RectF ButtonArea = new(340, 1280, 400, 140);
    public static readonly RectF RedTextArea = new(30, 1520, 1020, 300);
    public static readonly RectF RenderTextureArea = new(880, 1280, 160, 160);

    private readonly RaylibRenderBackend backend;
    private readonly DrawList list = new();
    private readonly bool selfClick;
    private Button? button;
    private Text? buttonLabel;
    private int clicks;
    private int frame;
    private RenderTexture? renderTarget;
    private Texture2D? renderSource;

    private Camera? effectCamera;

    /// <summary>
    /// With <paramref name="throughImageEffect"/> the frame goes through a camera image effect that copies it,
    /// so the interface is drawn into a render texture first, as it is while the screen shakes; the picture
    /// must come out the same, stencil masks included.
    /// </summary>
    public GalleryScene(RaylibRenderBackend backend, bool selfClick, bool throughImageEffect = false)
    {
        this.backend = backend;
        this.selfClick = selfClick;
        backend?.MakeCurrent();
        Build();
        if (throughImageEffect)
        {
            var go = new GameObject("GalleryCamera");
            effectCamera = go.AddComponent<Camera>();
            go.AddComponent<CopyEffect>();
        }
    }

    private sealed class CopyEffect : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);
    }

    public int Clicks => clicks;

    /// <summary>The frame's drawing: the interface's draw list over a cleared screen.</summary>
    public void Render()
    {
        if (frame == 0 && renderTarget is not null && renderSource is not null)
        {
            // A render texture filled by a blit through the grey material, shown by a raw image.
            Graphics.Blit(renderSource, renderTarget, Image.GreyMaterial);
        }
        UISystem.BuildDrawList(list);
        backend.DrawInterface(list, Background, effectCamera);
        backend.EndFrame();
        frame++;
        if (selfClick && frame == 3)
        {
            ClickButtonOnce();
        }
    }

    private void ClickButtonOnce()
    {
        var s = Screen.Height / 1920f;
        var cx = (ButtonArea.X + (ButtonArea.Width / 2)) * s;
        var cyTop = (ButtonArea.Y + (ButtonArea.Height / 2)) * s;
        // Park the real mouse there too: the next input poll reads it and sees the press released at once.
        Raylib.SetMousePosition((int)cx, (int)cyTop);
        EngineHost.Current?.Input.SetPointer(new System.Numerics.Vector2(cx, Screen.Height - cyTop), true);
    }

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

    private void Build()
    {
        var repo = DesktopApp.RepositoryRoot();
        var cjk = LoadFont(
            repo is null ? string.Empty : Path.Combine(repo, "content", "Explorer", "View", "Font", "DroidSansFallbackFull.ttf"),
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        // The CJK font has no Latin letters: a Latin font goes first and the CJK one fills in.
        var latin = LoadFont(
            repo is null ? string.Empty : Path.Combine(repo, FontFallbacks.ContentLatinFont),
            FontFallbacks.SystemLatinFont);
        Text.DefaultFont = latin ?? cjk;
        FontAtlas.Fallbacks.Clear();
        if (cjk is not null && latin is not null)
        {
            FontAtlas.Fallbacks.Add(cjk);
        }

        var canvasGo = new GameObject("GalleryCanvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 1;
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = (RectTransform)canvasGo.Transform;

        Label(root, "Toolkit gallery · <color=#ffd24a>界面工具库</color>", new RectF(30, 30, 1020, 90), 56, Color.White);

        var checker = GalleryTextures.Checker(64, 8, new Color32(240, 240, 240, 255), new Color32(60, 60, 70, 255));
        var frameTex = GalleryTextures.Frame(48, 16, new Color32(250, 170, 40, 255), new Color32(90, 60, 30, 255));
        var gradient = GalleryTextures.Gradient(128, 32, new Color(1f, 0.3f, 0.1f), new Color(1f, 0.9f, 0.2f));
        var checkerSprite = Sprite.Create(checker, new RectF(0, 0, 64, 64), new System.Numerics.Vector2(0.5f));
        var frameSprite = Sprite.Create(frameTex, new RectF(0, 0, 48, 48), new System.Numerics.Vector2(0.5f), 100f, new System.Numerics.Vector4(16, 16, 16, 16));
        var gradientSprite = Sprite.Create(gradient, new RectF(0, 0, 128, 32), new System.Numerics.Vector2(0.5f));

        var simple = ImageAt(root, "Simple", new RectF(30, 150, 160, 160), checkerSprite);
        simple.PreserveAspect = true;
        var sliced = ImageAt(root, "Sliced", new RectF(205, 150, 200, 160), frameSprite);
        sliced.ImageType = Image.Type.Sliced;
        var filled = ImageAt(root, "FilledH", new RectF(420, 150, 200, 160), gradientSprite);
        filled.ImageType = Image.Type.Filled;
        filled.Method = Image.FillMethod.Horizontal;
        filled.FillAmount = 0.6f;
        var radial = ImageAt(root, "Radial", new RectF(635, 150, 160, 160), gradientSprite);
        radial.ImageType = Image.Type.Filled;
        radial.Method = Image.FillMethod.Radial360;
        radial.FillAmount = 0.7f;
        radial.Color = new Color(0.5f, 0.8f, 1f);
        radial.PreserveAspect = false;
        var grey = ImageAt(root, "Grey", new RectF(810, 150, 100, 160), gradientSprite);
        grey.Material = Image.GreyMaterial;
        var raw = Rect(root, "Raw", new RectF(925, 150, 125, 160)).GameObject.AddComponent<RawImage>();
        raw.Texture = GalleryTextures.Stripes(64, 64);
        raw.UvRect = new RectF(0, 0, 2, 2);
        // Each caption is centred under its own picture, whatever the font's spacing.
        foreach (var (caption, picture) in new (string, Graphic)[] { ("simple", simple), ("sliced", sliced), ("filled", filled), ("radial", radial), ("grey", grey), ("raw", raw) })
        {
            var area = (RectTransform)picture.Transform;
            var x = area.AnchoredPosition.X + (area.SizeDelta.X / 2);
            var label = Label(root, caption, new RectF(x - 80, 320, 160, 50), 30, new Color(0.7f, 0.7f, 0.75f), TextAnchor.UpperCenter);
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        var body = Label(root, "Latin <b>bold</b> <i>italic</i> <color=#ff6060>red</color> <size=60>big</size>\n中文文本：<color=#60ff80>绿色</color>与<b>粗体</b>，自动换行的长句子在这里继续。", new RectF(30, 390, 1020, 230), 44, Color.White);
        body.LineSpacing = 1.1f;

        BuildList(root);
        BuildHole(root);
        BuildButton(root);
        BuildEffect(root);
        Label(root, "红色文字 Red", RedTextArea, 150, RedText);
        renderSource = GalleryTextures.Stripes(64, 64);
        renderTarget = new RenderTexture(128, 128);
        var shown = Rect(root, "RenderTexture", RenderTextureArea).GameObject.AddComponent<RawImage>();
        shown.Texture = renderTarget;
        Label(root, "render texture", new RectF(840, 1445, 240, 40), 28, new Color(0.7f, 0.7f, 0.75f));
        UISystem.PerformUpdate();
    }

    /// <summary>Where the particle fountain stands, in canvas units from the top left.</summary>
    public static readonly System.Numerics.Vector2 EffectOrigin = new(170, 1420);

    /// <summary>A looping particle fountain drawn in the interface's order, as effects on views are.</summary>
    private static void BuildEffect(RectTransform root)
    {
        var anchor = Rect(root, "Effect", new RectF(EffectOrigin.X, EffectOrigin.Y, 0, 0));
        var go = new GameObject("Fountain");
        go.SetActive(false);
        go.Transform.SetParent(anchor, false);
        // Particles move in world units; a hundred canvas units to one, as effects are authored.
        go.Transform.LocalScale = new System.Numerics.Vector3(100, 100, 1);
        var ps = go.AddComponent<Engine.Effects.ParticleSystem>();
        ps.main.loop = true;
        ps.main.startLifetime = 1.2f;
        ps.main.startSpeed = 4.5f;
        ps.main.startSize = 0.22f;
        ps.main.startColor = new Color(1f, 0.85f, 0.35f);
        ps.main.gravityModifier = 0.9f;
        ps.main.maxParticles = 200;
        ps.emission.rateOverTime = 60f;
        ps.shape.radius = 0.1f;
        ps.shape.angle = 30f;
        ps.lifetime.fadeColor = true;
        ps.lifetime.endColor = new Color(1f, 0.3f, 0.2f, 0f);
        ps.lifetime.endSizeMultiplier = 0.2f;
        ps.randomSeed = 7;
        var renderer = go.AddComponent<Engine.Effects.ParticleSystemRenderer>();
        renderer.texture = GalleryTextures.Disc(32);
        renderer.SortingOrder = 10;
        go.SetActive(true);
        Label(root, "particles", new RectF(EffectOrigin.X - 80, EffectOrigin.Y + 10, 160, 40), 28, new Color(0.7f, 0.7f, 0.75f), TextAnchor.UpperCenter);
    }

    private static RectTransform Rect(Transform parent, string name, RectF topLeftArea)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.SizeDelta = new System.Numerics.Vector2(topLeftArea.Width, topLeftArea.Height);
        rt.AnchoredPosition = new System.Numerics.Vector2(topLeftArea.X, -topLeftArea.Y);
        return rt;
    }

    private static Image ImageAt(Transform parent, string name, RectF area, Sprite? sprite)
    {
        var img = Rect(parent, name, area).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    private static Text Label(Transform parent, string text, RectF area, int size, Color color, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var t = Rect(parent, "Label", area).GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        t.TextValue = text;
        t.RaycastTarget = false;
        return t;
    }

    private static void BuildList(RectTransform root)
    {
        var view = Rect(root, "ListView", ListArea);
        var bg = view.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.08f, 0.1f);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60;
        var content = new GameObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        content.SizeDelta = System.Numerics.Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 12;
        group.Padding = new RectOffset(16, 16, 16, 16);
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 0; i < 20; i++)
        {
            var item = new GameObject("Item" + i).AddComponent<RectTransform>();
            item.SetParent(content, false);
            var img = item.GameObject.AddComponent<Image>();
            img.Color = ListItemColor;
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            var label = Label(item, $"Item {i + 1} · 条目 {i + 1}", new RectF(20, 20, 440, 60), 40, Color.White);
            _ = label;
        }
    }

    /// <summary>
    /// A dimmed layer with a round hole: the disc writes stencil 1 without colour, the dim layer below it draws
    /// only where the stencil is not 1, and the disc's pop material clears its bit after the subtree.
    /// </summary>
    private static void BuildHole(RectTransform root)
    {
        var area = Rect(root, "HoleDemo", HoleArea);
        var pic = area.GameObject.AddComponent<RawImage>();
        pic.Texture = GalleryTextures.Stripes(64, 64);
        pic.UvRect = new RectF(0, 0, 4, 5);
        var disc = Sprite.Create(GalleryTextures.Disc(128), new RectF(0, 0, 128, 128), new System.Numerics.Vector2(0.5f));
        var hole = ImageAt(area, "Hole", new RectF((HoleArea.Width / 2) - HoleRadius, (HoleArea.Height / 2) - HoleRadius, HoleRadius * 2, HoleRadius * 2), disc);
        var baseMat = Graphic.DefaultMaterial;
        hole.Material = StencilMaterial.Add(baseMat, 1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.None);
        hole.CanvasRenderer.HasPopInstruction = true;
        hole.CanvasRenderer.PopMaterialCount = 1;
        hole.CanvasRenderer.SetPopMaterial(StencilMaterial.Add(baseMat, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None), 0);
        var dim = new GameObject("Dim").AddComponent<RectTransform>();
        dim.SetParent(hole.Transform, false);
        // The dim layer covers the whole demo area, whatever the hole's size.
        dim.AnchorMin = new System.Numerics.Vector2(0.5f);
        dim.AnchorMax = new System.Numerics.Vector2(0.5f);
        dim.SizeDelta = new System.Numerics.Vector2(HoleArea.Width, HoleArea.Height);
        dim.AnchoredPosition = System.Numerics.Vector2.Zero;
        var dimImg = dim.GameObject.AddComponent<Image>();
        dimImg.Color = new Color(0, 0, 0, 0.75f);
        dimImg.Material = StencilMaterial.Add(baseMat, 1, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, 1, 0);
    }

    private void BuildButton(RectTransform root)
    {
        var rt = Rect(root, "Button", ButtonArea);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = ButtonIdle;
        button = rt.GameObject.AddComponent<Button>();
        buttonLabel = Label(rt, "Click me · 点我", new RectF(0, 0, ButtonArea.Width, ButtonArea.Height), 40, Color.White, TextAnchor.MiddleCenter);
        // The clicked caption is longer; it stays on one line.
        buttonLabel.HorizontalOverflow = HorizontalWrapMode.Overflow;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            img.Color = ButtonClicked;
            buttonLabel.TextValue = $"Clicked {clicks} · 已点击";
            rt.TweenScale(1.08f, 0.15f).SetLoops(2, LoopType.Yoyo);
            Log.Info($"Gallery button clicked ({clicks}).");
        });
    }
}
