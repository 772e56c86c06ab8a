using Engine.Rendering;
using Engine.UI;
using Game.Interface;

namespace Framework.CharacterWriter;

/// <summary>
/// The drawing board's script-facing driver, on the object of the painter: the scripts wake it once the view is
/// shown, feed it pointer positions local to the raw image (origin at its centre) and change colour and size.
/// </summary>
public class DrawDriver : Behaviour
{
    public const string ColorError = "input color Error";

    public Draw? drawComponent;

    public Canvas? ViewCanvas;

    public Color brushColor = new(0, 0, 0, 1);

    /// <summary>The view manager's camera; a board outside the view tree keeps its template's or the main camera.</summary>
    public Camera? ViewCamera;

    public int size = 200;

    public Color[] myColor = [new(0, 0, 0, 1), new(1, 0, 0, 1), new(0, 1, 0, 1), new(1, 0.92156863f, 0.015686275f, 1)];

    /// <summary>Binds the painter and readies the drawing; the brush takes the driver's colour and size.</summary>
    public void OnAwake()
    {
        drawComponent = GameObject.GetComponent<Draw>();
        var views = LumViewMgr.Instance;
        ViewCamera = views.ViewCamera ?? ViewCamera ?? Camera.Main;
        ViewCanvas = views.GetViewCanvas((int)ViewID.DrawDriverView) ?? ViewCanvas ?? GameObject.GetComponentInParent<Canvas>();
        if (drawComponent is null)
        {
            Log.Error($"DrawDriver on '{Name}' has no Draw beside it.");
            return;
        }
        drawComponent.Init(ViewCamera, ViewCanvas?.RenderMode ?? RenderMode.ScreenSpaceOverlay);
        drawComponent.brushMat!.SetColor("_Color", brushColor);
        drawComponent.brushMat.SetFloat("_Size", size);
    }

    public void ChangeColor(int colorIndex)
    {
        if (colorIndex < 0 || colorIndex >= myColor.Length)
        {
            Log.Error(ColorError);
            return;
        }
        drawComponent?.brushMat?.SetColor("_Color", myColor[colorIndex]);
    }

    public void ChangeSize(int s)
    {
        size = s;
        drawComponent?.brushMat?.SetFloat("_Size", s);
    }

    public void Clear() => drawComponent?.Clear();

    public void DrawStart(Vector2 pos)
    {
        if (CanDraw)
        {
            drawComponent!.StartWrite(pos);
        }
    }

    public void DrawLine(Vector2 pos)
    {
        if (CanDraw)
        {
            drawComponent!.Writing(pos);
        }
    }

    public void DrawEnd()
    {
    }

    protected override void OnDestroy()
    {
        if (drawComponent is not null && drawComponent.m_renderTex is { } tex)
        {
            drawComponent.m_renderTex = null;
            EngineObject.Destroy(tex);
        }
    }

    // A screen-overlay view tree has no view camera and needs none: its points are window points.
    private bool CanDraw => (EngineObject.IsLive(ViewCamera) || drawComponent?.m_renderMode == RenderMode.ScreenSpaceOverlay)
        && drawComponent is not null && drawComponent.m_renderTex is not null;
}
