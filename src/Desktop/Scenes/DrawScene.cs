using Desktop.Rendering;
using Engine;
using Engine.Lua;
using Engine.Rendering;
using Engine.UI;
using Framework.CharacterWriter;
using Color = Engine.Color;
using Transform = Engine.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Desktop.Scenes;

/// <summary>
/// The drawing board (--scene draw): a 900 × 900 board, a palette of four colours, a thin and a thick brush and
/// a clear button; the script "Demo/DrawDemo" drives the board's driver with the pointer. Run unattended
/// (--frames), it draws one stroke by itself, logs how many pixels the drawing holds, and later clears it and
/// logs again.
/// </summary>
public sealed class DrawScene : DemoScene
{
    public static readonly RectF BoardArea = new(90, 300, 900, 900);

    /// <summary>The unattended stroke, in board-local units (origin at the board's centre).</summary>
    public static readonly Vector2 StrokeFrom = new(-300, -200);

    public static readonly Vector2 StrokeTo = new(300, 200);

    private readonly LuaTable? script;
    private readonly bool selfDrive;

    public DrawScene(RaylibRenderBackend? backend, bool selfDrive, string? contentFolder = null)
        : base(backend, contentFolder)
    {
        this.selfDrive = selfDrive;
        new GameObject("ViewCamera").AddComponent<Camera>();
        Label(Root, "Drawing board", new RectF(40, 40, 1000, 80), 56, Color.White);
        Box(Root, "BoardFrame", new RectF(BoardArea.X - 12, BoardArea.Y - 12, BoardArea.Width + 24, BoardArea.Height + 24), new Color(0.35f, 0.3f, 0.45f));
        var board = Rect(Root, "Board", BoardArea);
        board.Pivot = new Vector2(0.5f);
        board.AnchoredPosition += new Vector2(BoardArea.Width / 2, -BoardArea.Height / 2);
        var image = board.GameObject.AddComponent<RawImage>();
        Painter = board.GameObject.AddComponent<Draw>();
        Painter.rawImage = image;
        Driver = board.GameObject.AddComponent<DrawDriver>();
        board.GameObject.AddComponent<BoardInput>().Scene = this;
        script = RequireModule("Demo/DrawDemo");
        Color[] palette = [Color.Black, new(1, 0, 0), new(0, 1, 0), new(1, 0.92156863f, 0.015686275f)];
        for (var i = 0; i < palette.Length; i++)
        {
            var index = i;
            MakeButton(new RectF(90 + (i * 150), 1290, 120, 120), palette[i], string.Empty, () => CallScript(script, "Colour", index));
        }
        MakeButton(new RectF(700, 1290, 140, 120), new Color(0.45f, 0.3f, 0.7f), "thin", () => CallScript(script, "Size", 100));
        MakeButton(new RectF(850, 1290, 140, 120), new Color(0.45f, 0.3f, 0.7f), "thick", () => CallScript(script, "Size", 400));
        MakeButton(new RectF(90, 1480, 900, 120), new Color(0.45f, 0.3f, 0.7f), "Clear", () => CallScript(script, "Clear"));
        CallScript(script, "Open", Driver);
    }

    public Draw Painter { get; }

    public DrawDriver Driver { get; }

    /// <summary>Pixels of the drawing that are not the empty board's white.</summary>
    public int InkedPixels()
    {
        if (Painter.m_renderTex is not { } tex)
        {
            return 0;
        }
        var px = tex.GetRawPixels();
        var n = 0;
        for (var i = 0; i < px.Length; i += 4)
        {
            if (px[i] != 255 || px[i + 1] != 255 || px[i + 2] != 255)
            {
                n++;
            }
        }
        return n;
    }

    public override bool DriveInput(InputState input)
    {
        if (!selfDrive || Frame is < 5 or > 26)
        {
            return false;
        }
        var t = Math.Min(Frame - 5, 20) / 20f;
        var local = Vector2.Lerp(StrokeFrom, StrokeTo, t);
        var s = Screen.Height / 1920f;
        var centreX = BoardArea.X + (BoardArea.Width / 2);
        var centreY = BoardArea.Y + (BoardArea.Height / 2);
        input.SetPointer(new Vector2((centreX + local.X) * s, Screen.Height - ((centreY - local.Y) * s)), Frame < 26);
        return true;
    }

    protected override void OnFrame()
    {
        if (!selfDrive)
        {
            return;
        }
        if (Frame == 40)
        {
            Log.Info($"Drawing board: {InkedPixels()} pixels inked after the stroke.");
        }
        else if (Frame == 45)
        {
            CallScript(script, "Clear");
            Log.Info($"Drawing board: {InkedPixels()} pixels inked after clear.");
        }
    }

    private void MakeButton(RectF area, Color color, string text, Action onClick)
    {
        var img = Box(Root, "Button " + text, area, color);
        img.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        if (text.Length > 0)
        {
            Label(img.Transform, text, new RectF(0, 0, area.Width, area.Height), 40, Color.White, TextAnchor.MiddleCenter);
        }
    }

    private void Pointer(string function, PointerEventData e)
    {
        if (Painter.rawImage?.Transform is RectTransform rt
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.Position, e.PressEventCamera, out var local))
        {
            CallScript(script, function, local);
        }
    }

    /// <summary>Hands the board's pointer events to the script, as the drawing view's touch widget does.</summary>
    private sealed class BoardInput : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public DrawScene? Scene;

        public void OnPointerDown(PointerEventData eventData) => Scene?.Pointer("Down", eventData);

        public void OnDrag(PointerEventData eventData) => Scene?.Pointer("Move", eventData);

        public void OnPointerUp(PointerEventData eventData) => CallScript(Scene?.script, "Up");
    }
}
