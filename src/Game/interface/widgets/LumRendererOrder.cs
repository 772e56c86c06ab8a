using Engine.Effects;

namespace Game.Interface;

/// <summary>
/// Sets one sorting order and layer on every renderer below its object. Content carries the values it set while
/// authoring; at run time <see cref="OnSortingOrder"/> is there for tools and scripts.
/// </summary>
public class LumRendererOrder : Behaviour
{
    public int sortingOrder = -69;
    public string sortingLayer = "buildings";
    public Transform? mTransform;

    public void OnSortingOrder()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            r.SortingOrder = sortingOrder;
            r.SortingLayerName = sortingLayer;
        }
    }
}
