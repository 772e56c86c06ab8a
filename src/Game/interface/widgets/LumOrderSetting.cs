using Engine.Effects;

namespace Game.Interface;

/// <summary>Gives the renderer on its object a fixed sorting order when the object wakes.</summary>
public class LumOrderSetting : Behaviour
{
    public int OrderLayer = -89;

    protected override void Awake() => OnSortingOrder();

    public void OnSortingOrder()
    {
        var r = GetComponent<Renderer>();
        if (r is not null)
        {
            r.SortingOrder = OrderLayer;
        }
    }
}
