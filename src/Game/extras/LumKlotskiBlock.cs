using Engine.UI;

namespace Game.Extras;

/// <summary>
/// One draggable block of the sliding-block puzzle. A drag moves it along one axis towards the pointer, a few
/// units per event at most; a frame's move that would enter a wall or another block is taken back. On release
/// it settles on the nearest grid point, which counts as a step when it moved.
/// </summary>
public class LumKlotskiBlock : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float moveSpeed = 100;

    public float maxLength = 10;

    public Vector2 mPPos;

    public Vector2 mPMousePos;

    public RectTransform? mTrans;

    public RectTransform? nTrans;

    public int Guid;

    public int Type;

    public LumRectBorder? Border;

    public bool IsDrag;

    public Vector2 lPos;

    public Vector2 nPos;

    // The win was announced by the drag itself; the release that follows does not announce it again.
    private bool wonThisDrag;

    protected override void Start() => Prepare();

    /// <summary>Names the block after its id and gives it its border; runs once, at the latest on the first pointer event.</summary>
    public void Prepare()
    {
        if (Border is not null)
        {
            return;
        }
        GameObject.Name = Guid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mTrans = Transform as RectTransform;
        mPPos = mTrans?.AnchoredPosition ?? Vector2.Zero;
        Border = GameObject.GetComponent<LumRectBorder>() ?? GameObject.AddComponent<LumRectBorder>();
        Border.MakeMarkers();
        nTrans = Transform.Parent as RectTransform;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Prepare();
        if (mTrans is null)
        {
            return;
        }
        IsDrag = true;
        wonThisDrag = false;
        mPMousePos = PointerInParent(eventData);
        nPos = lPos = mTrans.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (mTrans is null)
        {
            return;
        }
        var v = PointerInParent(eventData);
        var d = v - mPMousePos;
        var u = d.Length() > 0.00001f ? Vector2.Normalize(d) : Vector2.Zero;
        // A diagonal (or no) move says nothing about the axis: wait for a clearer one.
        if (MathF.Abs(MathF.Abs(u.X) - MathF.Abs(u.Y)) < 0.1f)
        {
            return;
        }
        mPMousePos = v;
        if (MathF.Abs(u.X) < MathF.Abs(u.Y))
        {
            d.X = 0;
        }
        else
        {
            d.Y = 0;
        }
        if (d.Length() > maxLength)
        {
            d = Vector2.Normalize(d) * maxLength;
        }
        lPos = mTrans.AnchoredPosition + d;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var wasDragging = IsDrag;
        IsDrag = false;
        if (mTrans is null)
        {
            return;
        }
        OnAmendPos();
        var game = LumGameKlotski.mInstance;
        if (Type == 1 && game is not null && !(wonThisDrag && !wasDragging) && game.CheckExitOverlap(Border))
        {
            game.GameWon();
        }
        wonThisDrag = false;
    }

    protected override void LateUpdate()
    {
        if (!IsDrag || mTrans is null)
        {
            return;
        }
        var p = mTrans.AnchoredPosition;
        nPos = p;
        var t = Math.Clamp(Engine.Time.DeltaTime * moveSpeed, 0f, 1f);
        mTrans.AnchoredPosition = p + ((lPos - p) * t);
        var game = LumGameKlotski.mInstance;
        if (game is null)
        {
            return;
        }
        if (Type == 1 && game.CheckExitOverlap(Border))
        {
            OnAmendPos();
            IsDrag = false;
            wonThisDrag = true;
            game.GameWon();
            return;
        }
        if (game.CheckRectOverlap(Border))
        {
            mTrans.AnchoredPosition = nPos;
        }
    }

    /// <summary>Settles on the nearest grid point; a move of more than a tenth of a unit is a step and can be undone.</summary>
    public void OnAmendPos()
    {
        var game = LumGameKlotski.mInstance;
        if (mTrans is null || game is null)
        {
            return;
        }
        var here = mTrans.AnchoredPosition;
        var grid = game.GetGridPos();
        var best = grid[0, 0];
        var bestDistance = float.MaxValue;
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                var dist = Vector2.Distance(here, grid[i, j]);
                if (dist < bestDistance)
                {
                    bestDistance = dist;
                    best = grid[i, j];
                }
            }
        }
        mTrans.AnchoredPosition = best;
        if (Vector2.Distance(best, mPPos) > 0.1f)
        {
            game.AddStep();
            game.AddMove(this, new Vector3(mPPos, 0), new Vector3(best, 0));
        }
        mPPos = best;
    }

    private Vector2 PointerInParent(PointerEventData e)
    {
        var parent = nTrans ?? Transform.Parent as RectTransform;
        if (parent is null)
        {
            return e.Position;
        }
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, e.Position, e.PressEventCamera, out var local);
        return local;
    }
}
