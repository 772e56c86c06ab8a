using Engine.Effects;

namespace Game.Extras;

/// <summary>
/// One tile of the tile board, and its path cell. Type 0 is a plain tile; 1 to 98 carry an object picture (1 to
/// 8 end a walk); any other value is a tile with a land picture of its own, not clickable above 98; −1 after a clean.
/// </summary>
public class LumNewBattleWarp : RoutingObject
{
    public int Type;

    /// <summary>1-based: row × width + column + 1.</summary>
    public int Index;

    /// <summary>Where the walker stands on this tile: its world position raised by the board's walk-point height.</summary>
    public Vector3 LocalPos;

    public Transform? mTransform;

    public SpriteRenderer? mRenderer;

    public SpriteRenderer? objRenderer;

    public LumNewBattleController? Controller;

    public GameObject? ShadowOne;

    public GameObject? ShadowTwo;

    public GameObject? ShadowThree;

    public int mOrderLayer;

    public int objOrderLayer;

    /// <summary>Takes its grid place, registers its cell (as an obstacle, as every tile starts) and finds its shadows.</summary>
    public void OnInit(int column, int row, GridManager? grid)
    {
        mTransform = Transform;
        x = column;
        y = row;
        mOrderLayer = mRenderer?.sortingOrder ?? 0;
        objOrderLayer = objRenderer?.sortingOrder ?? 0;
        grid?.SetGridArray(GameObject, column, row);
        grid?.AddOccupyGridList(GameObject);
        ShadowOne = Transform.Find("shadow_1")?.GameObject;
        ShadowTwo = Transform.Find("shadow_2")?.GameObject;
        ShadowThree = Transform.Find("shadow_3")?.GameObject;
    }

    /// <summary>The tile's click handler, bound in the tile template.</summary>
    public void OnObjClick() => Controller?.OnObjClick(this);
}
