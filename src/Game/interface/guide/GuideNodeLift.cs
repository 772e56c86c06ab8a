using Engine.UI;

namespace Game.Interface.Guide;

/// <summary>
/// Lifting the node a guide step points at out of its view into the overlay's vessel, so it draws above the mask
/// and takes the tap, and putting it back. A placeholder named like the node keeps its sibling index, size, place
/// and layout sizes in the old parent, so the view's layout keeps the gap and the node can return to it.
/// </summary>
internal static class GuideNodeLift
{
    /// <summary>
    /// Lifts <paramref name="rect"/> (switched active first) under <paramref name="vessel"/>, keeping its world
    /// position; without a live vessel only the placeholder is made. The silhouette, hidden, takes the node's
    /// sprite, size and new local position for the pulse. The record says where the node came from; the caller
    /// adds what a tap on it does.
    /// </summary>
    public static LumGuideMgr.GuideNodeData Lift(RectTransform rect, Transform? vessel, Image? silhouette)
    {
        rect.GameObject.SetActive(true);
        rect.ForceUpdateRectTransforms();
        var parent = rect.Parent;
        var index = rect.GetSiblingIndex();
        var placeholder = new GameObject(rect.GameObject.Name);
        var pr = placeholder.AddComponent<RectTransform>();
        pr.SetParent(parent, false);
        pr.SetSiblingIndex(index);
        pr.AnchorMin = rect.AnchorMin;
        pr.AnchorMax = rect.AnchorMax;
        pr.Pivot = rect.Pivot;
        pr.SizeDelta = rect.SizeDelta;
        pr.LocalPosition = rect.LocalPosition;
        pr.AnchoredPosition = rect.AnchoredPosition;
        if (rect.GetComponent<LayoutElement>() is { } le)
        {
            var copy = placeholder.AddComponent<LayoutElement>();
            copy.MinWidth = le.MinWidth;
            copy.MinHeight = le.MinHeight;
            copy.PreferredWidth = le.PreferredWidth;
            copy.PreferredHeight = le.PreferredHeight;
            copy.FlexibleWidth = le.FlexibleWidth;
            copy.FlexibleHeight = le.FlexibleHeight;
        }
        if (EngineObject.IsLive(vessel))
        {
            rect.SetParent(vessel, true);
        }
        if (EngineObject.IsLive(silhouette))
        {
            silhouette!.GameObject.SetActive(false);
            silhouette.Sprite = rect.GetComponent<Image>()?.Sprite;
            if (silhouette.RectTransform is { } mr)
            {
                mr.SizeDelta = rect.Rect.Size;
                mr.LocalPosition = rect.LocalPosition;
            }
        }
        return new LumGuideMgr.GuideNodeData
        {
            TargetPos = index,
            TargetPath = parent,
            BitTransform = placeholder,
            NodeTransform = rect,
        };
    }

    /// <summary>Puts a lifted node back in its placeholder's place; a record that lifted nothing destroys nothing.</summary>
    public static void OnHandleBitNode(LumGuideMgr.GuideNodeData record)
    {
        var node = record.NodeTransform;
        if (EngineObject.IsLive(record.BitTransform))
        {
            if (EngineObject.IsLive(node))
            {
                var placeholder = record.BitTransform!.Transform;
                node!.SetParent(record.TargetPath, true);
                node.SetSiblingIndex(record.TargetPos);
                node.LocalPosition = placeholder.LocalPosition;
                node.LocalScale = Vector3.One;
                node.ForceUpdateRectTransforms();
            }
            EngineObject.Destroy(record.BitTransform);
        }
        // A record with no placeholder never lifted its node (an effect node, a node marked in place): the node
        // is the view's own and stays where it is.
    }
}
