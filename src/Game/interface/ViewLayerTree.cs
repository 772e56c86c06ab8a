using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The view manager's drawing layers: thirteen layer roots under the root canvas, six slot canvases in each, the
/// sorting orders they stand for, and moving a view's instance between slots with its nested canvases and effects
/// kept in step. It knows the records only to re-sort what they collected; which view is where is theirs to say.
/// </summary>
internal sealed class ViewLayerTree
{
    public const int LayerCount = 13;
    public const int SlotCount = 6;

    private readonly Map<int, Transform> dicLayerRoots = new();

    /// <summary>False before the tree is built and after it was forgotten; a load answering then has nowhere to go.</summary>
    public bool Built => dicLayerRoots.Count > 0;

    /// <summary>A slot canvas's sorting order is the layer's base plus 100 per slot; popups sit above the guide.</summary>
    public static int LayerBase(LumViewLayer layer) => layer == LumViewLayer.Popup ? 3000 : 600 * (int)layer - 5400;

    /// <summary>Where anything drawn over a view in that slot sorts: the slot's order plus 50.</summary>
    public static int OverlayOrder(LumViewLayer layer, int index) => LayerBase(layer) + 100 * index + 50;

    /// <summary>Whether the place (layer, index) lies below the other: a lower layer, or a lower slot of the same one.</summary>
    public static bool IsBelow(LumViewLayer layer, int index, LumViewLayer otherLayer, int otherIndex) =>
        layer < otherLayer || (layer == otherLayer && index < otherIndex);

    /// <summary>The place just above: the next slot, or slot 0 of the next layer after slot 5.</summary>
    public static (LumViewLayer Layer, int Index) Above(LumViewLayer layer, int index) =>
        index >= SlotCount - 1 ? (layer + 1, 0) : (layer, index + 1);

    /// <summary>The place just below: the previous slot, or slot 5 of the previous layer before slot 0.</summary>
    public static (LumViewLayer Layer, int Index) Below(LumViewLayer layer, int index) =>
        index <= 0 ? (layer - 1, SlotCount - 1) : (layer, index - 1);

    /// <summary>Builds every layer root with its slots under <paramref name="canvas"/>, forgetting any earlier tree.</summary>
    public void Build(RectTransform canvas)
    {
        dicLayerRoots.Clear();
        for (var layer = 0; layer < LayerCount; layer++)
        {
            var go = new GameObject(((LumViewLayer)layer).ToString());
            var rect = go.AddComponent<RectTransform>();
            rect.SetParent(canvas, false);
            rect.LocalScale = Vector3.One;
            rect.LocalPosition = Vector3.Zero;
            go.Layer = LumLayerMask.UILayer;
            rect.AnchorMin = new Vector2(0.5f, 0f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(1080f, 0f);
            dicLayerRoots[layer] = rect;
            for (var index = 0; index < SlotCount; index++)
            {
                BuildSlot(rect, (LumViewLayer)layer, index);
            }
        }
    }

    /// <summary>Forgets the layer roots; their objects stay in the scene.</summary>
    public void Clear() => dicLayerRoots.Clear();

    /// <summary>Builds slot <paramref name="index"/> of the layer under <paramref name="root"/>, stretched over it.</summary>
    public static void BuildSlot(Transform root, LumViewLayer layer, int index)
    {
        var go = new GameObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(root, false);
        rect.LocalScale = Vector3.One;
        rect.LocalPosition = Vector3.Zero;
        go.Layer = LumLayerMask.UILayer;
        AddCanvas(rect, LayerBase(layer) + 100 * index);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>An overriding canvas at the order, with a raycaster, on the transform's object.</summary>
    public static Canvas? AddCanvas(Transform? transform, int order)
    {
        if (EngineObject.IsNull(transform))
        {
            return null;
        }
        var go = transform!.GameObject;
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        canvas.PixelPerfect = false;
        // First extra texture coordinate, normal and tangent.
        canvas.AdditionalShaderChannels = 25;
        if (go.GetComponent<GraphicRaycaster>() is null)
        {
            go.AddComponent<GraphicRaycaster>();
        }
        return canvas;
    }

    public Transform? Root(int layer) => dicLayerRoots.TryGetValue(layer, out var t) ? t : null;

    /// <summary>The slot's transform; nothing for a layer outside the tree or an index outside 0 to 5.</summary>
    public Transform? Slot(int layer, int index)
    {
        var root = Root(layer);
        return root is null || index < 0 || index >= SlotCount || index >= root.ChildCount ? null : root.GetChild(index);
    }

    /// <summary>Parents any transform under slot <paramref name="index"/> of the layer; a place outside the tree does nothing.</summary>
    public void Place(Transform? transform, int layer, int index, bool world)
    {
        if (EngineObject.IsNull(transform) || Slot(layer, index) is not { } slot)
        {
            return;
        }
        transform!.SetParent(slot, world);
    }

    /// <summary>Parents the transform under the first empty slot of the layer (slot 5 when all hold something).</summary>
    public int PlaceInFirstEmptySlot(Transform? transform, int layer, bool world)
    {
        var index = SlotCount - 1;
        for (var i = 0; i < SlotCount; i++)
        {
            if (Slot(layer, i) is { ChildCount: 0 })
            {
                index = i;
                break;
            }
        }
        Place(transform, layer, index, world);
        return index;
    }

    /// <summary>Re-parents the view's instance and carries its nested canvases and effects from the old overlay order to the new.</summary>
    public void OnSetViewRoot(LumViewMgr.UINode node, LumViewLayer layer, int index)
    {
        if (Slot((int)layer, index) is not { } slot)
        {
            return;
        }
        if (EngineObject.IsLive(node.Obj))
        {
            node.Obj!.Transform.SetParent(slot, false);
        }
        var old = node.OverlayOrder;
        node.Layer = layer;
        node.LayerIndex = index;
        var now = node.OverlayOrder;
        if (node.CanvasComponent is not null)
        {
            foreach (var c in node.CanvasComponent)
            {
                if (EngineObject.IsLive(c))
                {
                    c.SortingOrder += now - old;
                }
            }
        }
        node.SetEffectsSorting(now);
        node.ViewCanvas = slot.GetComponent<Canvas>();
    }

    /// <summary>Compacts a layer: occupied slots after empty ones move down into the empty ones, views and all.</summary>
    public void Compact(LumViewLayer layer, Map<int, LumViewMgr.UINode> records)
    {
        var empty = -1;
        for (var i = 0; i < SlotCount; i++)
        {
            if (Slot((int)layer, i) is not { } slot)
            {
                return;
            }
            if (slot.ChildCount == 0)
            {
                if (empty < 0)
                {
                    empty = i;
                }
                continue;
            }
            if (empty < 0)
            {
                continue;
            }
            foreach (var node in records.Values)
            {
                if (node.Layer == layer && node.LayerIndex == i && EngineObject.IsLive(node.Obj))
                {
                    OnSetViewRoot(node, layer, empty);
                }
            }
            // Anything that is not a view record (guide overlays, say) moves along.
            var target = Slot((int)layer, empty)!;
            while (slot.ChildCount > 0)
            {
                slot.GetChild(0).SetParent(target, false);
            }
            empty = i;
        }
    }

    public void SettingLayerZ(LumViewLayer layer, float z)
    {
        if (Root((int)layer) is { } root)
        {
            root.LocalPosition = new Vector3(0f, 0f, z);
        }
    }
}
