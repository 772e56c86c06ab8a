/*
 * Checks presentation components one at a time: canvas matching, safe area, chat input, camera
 * effects, sorting orders and font notices. A typical test adds the component to a game object,
 * steps scene.Frames so that its frame callbacks run, and reads the fields or renderers it
 * changed. The scene is made anew for each test and disposed after it. The safe area, the shader
 * registry and the event dispatcher are static and outlive a scene, which is why the class belongs
 * to the static-state collection.
 */
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;
using Game.Tests;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class PresentationWidgetTests : IDisposable
{
    private WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Only the tall screen gets match 0 and an adjustor: 2340 / 1920 = 1.21875. The two screens
    /// 1920 high keep match 1 and adjustor 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 1.21875f)]
    [InlineData(1080, 1920, 1f, 0f)]
    [InlineData(1440, 1920, 1f, 0f)]
    public void The_canvas_match_follows_the_screen_aspect(int w, int h, float match, float adjustor)
    {
        // The screen size is a constructor argument, so the default scene is closed before its
        // replacement opens. The field is therefore not readonly, and Dispose ends whichever scene
        // is current.
        scene.Dispose();
        scene = new WidgetScene(w, h);
        var go = new GameObject("canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        var adjust = go.AddComponent<AdjustMatchMode>();
        scene.Frames(1);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(adjustor, adjust.adjustor, 4);
    }

    [Theory]
    [InlineData(1920f, 0f)]
    [InlineData(1800f, 120f)]
    public void The_safe_area_view_drops_its_top_below_the_unsafe_band(float safeHeight, float top)
    {
        Screen.SetSafeArea(new RectF(0, 0, 1080, safeHeight));
        try
        {
            var rt = scene.Rect("panel", Vector2.Zero, Vector2.Zero);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            // With the anchors stretched over the whole parent, the offsets are margins: 5 left,
            // 30 bottom, 5 right, 10 top. Applying the safe area keeps the side margins but
            // replaces the bottom with 0 and the top with the band, 1920 - 1800 = 120 in the
            // second case.
            rt.OffsetMin = new Vector2(5, 30);
            rt.OffsetMax = new Vector2(-5, -10);
            var view = rt.GameObject.AddComponent<LumSafeAreaView>();
            scene.Frames(1);
            view.ApplySafeArea();
            Assert.Equal(top, view.topUnits, 3);
            Assert.Equal(new Vector2(5, 0), rt.OffsetMin);
            Assert.Equal(new Vector2(-5, -top), rt.OffsetMax);
        }
        finally
        {
            Screen.SetSafeArea(null);
        }
    }

    [Theory]
    [InlineData('a', 'a')]
    [InlineData('中', '中')]
    [InlineData('\uD83D', '\0')]
    [InlineData('©', '\0')]
    [InlineData('^', '\0')]
    [InlineData('\u0301', '\0')]
    public void The_chat_field_refuses_marks_symbols_and_emoji(char typed, char kept) =>
        Assert.Equal(kept, LumChatViewAdaptMobileKeyBoard.Filter(typed));

    [Fact]
    public void Typing_an_emoji_into_a_filtered_chat_field_inserts_nothing()
    {
        var panel = scene.Rect("panel", Vector2.Zero, new Vector2(100, 100));
        var field = scene.Rect("field", Vector2.Zero, new Vector2(100, 30), panel).GameObject.AddComponent<InputField>();
        var seen = new List<(string, int)>();
        var adapt = LumChatViewAdaptMobileKeyBoard.Create(panel.GameObject, field)!;
        adapt.ValueChanged = (t, n) => seen.Add((t, n));
        scene.Frames(1);
        // The text is four UTF-16 units, h, i and two surrogates; the last two are filtered out,
        // so the final notice carries "hi" and 2.
        field.Append("hi😀");
        Assert.Equal("hi", field.Text);
        Assert.Equal(("hi", 2), seen[^1]);
    }

    [Fact]
    public void A_shake_runs_for_eleven_tenths_of_its_duration_and_sets_the_shader_values()
    {
        Shader.Register(ShakeController.ShakeShader);
        var cam = new GameObject("camera").AddComponent<Camera>();
        var shake = cam.GameObject.AddComponent<ShakeController>();
        // Switched off first, so that EnableShake is what turns it on and the frame count starts
        // there.
        shake.Enabled = false;
        scene.Frames(1);
        shake.EnableShake(1f, 30f, 0.5f);
        var frames = 0;
        // The limit of 200 ends the loop if the shake never switches itself off; the range check
        // then fails instead of the test hanging.
        while (shake.Enabled && frames < 200)
        {
            scene.Frames(1);
            frames++;
        }
        // 0.55 s at 60 frames a second.
        Assert.InRange(frames, 33, 34);
        // The shake has switched itself off by now, so it is enabled again before the image pass
        // is called by hand. The second argument of EnableShake, 30, arrives as _Value, and the 8
        // by 8 textures give the first two parts of _ScreenResolution.
        shake.Enabled = true;
        var src = new RenderTexture(8, 8);
        var dst = new RenderTexture(8, 8);
        shake.OnRenderImage(src, dst);
        var m = shake.material!;
        Assert.Equal(30f, m.GetFloat("_Value"));
        Assert.Equal(0.028f, m.GetFloat("_Value2"), 5);
        Assert.Equal(new Vector4(8, 8, 0, 0), m.GetVector("_ScreenResolution"));
    }

    [Fact]
    public void A_wave_without_its_shader_leaves_the_picture_unchanged()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        var wave = cam.GameObject.AddComponent<WaveController>();
        Assert.Equal(3f, wave.m_duration);
        var src = new RenderTexture(2, 2);
        src.SetPixel(1, 1, Color.Red.ToColor32());
        var dst = new RenderTexture(2, 2);
        // Shader registration is static, so the copy is checked only while no shader of this name
        // can be found.
        if (Shader.Find(WaveController.WaveShader) is null)
        {
            wave.OnRenderImage(src, dst);
            Assert.Equal(Color.Red.ToColor32(), dst.GetPixel(1, 1));
        }
        // At 60 frames a second this is 1.5 s, half of the default duration of 3.
        scene.Frames(90);
        Assert.Equal(wave.m_timer, wave.m_value);
    }

    [Fact]
    public void Sorting_order_helpers_set_the_renderers()
    {
        var go = new GameObject("fx");
        var r = go.AddComponent<ParticleSystemRenderer>();
        // The object is inactive while the component is added, so OrderLayer is already 7 when
        // activation applies it to the renderer.
        go.SetActive(false);
        go.AddComponent<LumOrderSetting>().OrderLayer = 7;
        go.SetActive(true);
        Assert.Equal(7, r.SortingOrder);
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var r2 = child.AddComponent<ParticleSystemRenderer>();
        child.SetActive(false);
        var order = go.AddComponent<LumRendererOrder>();
        // The child is inactive, so this also shows that renderers on inactive children are
        // reached. The test sets neither order nor layer, so the values below are the component's
        // defaults.
        order.OnSortingOrder();
        Assert.Equal(-69, r2.SortingOrder);
        Assert.Equal("buildings", r2.SortingLayerName);
    }

    // The engine raises this when a glyph atlas grows; the test raises it directly.
    private static void Grow(Font f) =>
        typeof(Font).GetMethod("RaiseTextureRebuilt", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, [f]);

    [Fact]
    public void A_second_font_tracker_destroys_itself_and_a_grown_font_raises_one_notice_at_the_frame_end()
    {
        LumEventDispatcher.OnInit();
        var notices = 0;
        Action listener = () => notices++;
        LumEventDispatcher.AddListener(LumEventType.UpFontNotice, listener);
        var first = new GameObject("tracker").AddComponent<DynamicFontTextureRebuildTracker>();
        using (var log = new LogRecorder("only one DynamicFontTextureRebuildTracker"))
        {
            var second = new GameObject("tracker2").AddComponent<DynamicFontTextureRebuildTracker>();
            scene.Frames(1);
            Assert.Single(log.Lines);
            Assert.False(second.IsAlive);
        }
        var dir = Path.Combine(RepositoryPaths.Root, "content", "Explorer", "View", "Font");
        var font = new Font("latin", File.ReadAllBytes(Path.Combine(dir, "DejaVuSans.ttf")));
        var other = new Font("cjk", File.ReadAllBytes(Path.Combine(dir, "DroidSansFallbackFull.ttf")));
        // Notices are merged per font, not per frame: two growths of one font give 1 notice, then
        // one growth each of two fonts adds 2, making 3. The last frame has no growth and adds
        // none, so pending fonts are cleared once reported.
        Grow(font);
        Grow(font);
        scene.Frames(1);
        Assert.Equal(1, notices);
        Grow(font);
        Grow(other);
        scene.Frames(1);
        Assert.Equal(3, notices);
        scene.Frames(1);
        Assert.Equal(3, notices);
        // Removed at once, so that a tracker made later does not meet this one and destroy itself
        // as the second.
        EngineObject.DestroyImmediate(first.GameObject);
    }
}
