/*
 * Tests the tree of drawing layers without a view manager around it. The tree has 13 layers,
 * values 0 to 12, each with slots 0 to 5, and a place is a pair of layer and slot. Static methods
 * order the places and step between them, while the instance builds the objects, places transforms
 * in slots, moves views and closes gaps. The constructor builds the tree under the scene root, so
 * each test starts with empty slots.
 */
using Engine.UI;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>The drawing layers on their own: places and their order, slots outside the tree, building, compacting.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ViewLayerTreeTests : IDisposable
{
    private readonly WidgetScene scene = new();
    private readonly ViewLayerTree tree = new();

    public ViewLayerTreeTests() => tree.Build(scene.Root);

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(LumViewLayer.View, 2, LumViewLayer.TopView, 0, true)]
    [InlineData(LumViewLayer.View, 2, LumViewLayer.View, 3, true)]
    [InlineData(LumViewLayer.View, 2, LumViewLayer.View, 2, false)]
    [InlineData(LumViewLayer.View, 5, LumViewLayer.NextView, 0, true)]
    [InlineData(LumViewLayer.TopView, 0, LumViewLayer.View, 5, false)]
    // By layer value, not by drawing order: Popup (11) draws above Guide (12) but lies below it.
    [InlineData(LumViewLayer.Popup, 5, LumViewLayer.Guide, 0, true)]
    public void A_place_lies_below_another_by_layer_first_then_by_slot(LumViewLayer layer, int index, LumViewLayer other, int otherIndex, bool below)
    {
        Assert.Equal(below, ViewLayerTree.IsBelow(layer, index, other, otherIndex));
        // The order is strict, so a true answer must turn false when the places are swapped. The
        // swap is not checked for a false row: equal places are false both ways, but TopView 0
        // against View 5 is true when swapped.
        if (below)
        {
            Assert.False(ViewLayerTree.IsBelow(other, otherIndex, layer, index));
        }
    }

    [Theory]
    [InlineData(LumViewLayer.View, 2, LumViewLayer.View, 3, LumViewLayer.View, 1)]
    [InlineData(LumViewLayer.Window, 5, LumViewLayer.Special, 0, LumViewLayer.Window, 4)]
    [InlineData(LumViewLayer.View, 0, LumViewLayer.View, 1, LumViewLayer.Special, 5)]
    // Beyond the ends of the tree: places no slot answers for.
    [InlineData(LumViewLayer.Guide, 5, (LumViewLayer)13, 0, LumViewLayer.Guide, 4)]
    [InlineData(LumViewLayer.Follow, 0, LumViewLayer.Follow, 1, (LumViewLayer)(-1), 5)]
    public void The_places_just_above_and_just_below_cross_into_the_next_layer_at_the_ends_of_a_layer(
        LumViewLayer layer, int index, LumViewLayer aboveLayer, int aboveIndex, LumViewLayer belowLayer, int belowIndex)
    {
        // A step past slot 5 goes to slot 0 of the next layer value, and a step below slot 0 to
        // slot 5 of the previous one. Nothing is clamped: above Guide 5 comes layer 13, slot 0,
        // and below Follow 0 comes layer -1, slot 5.
        Assert.Equal((aboveLayer, aboveIndex), ViewLayerTree.Above(layer, index));
        Assert.Equal((belowLayer, belowIndex), ViewLayerTree.Below(layer, index));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(13, 0)]
    [InlineData(0, -1)]
    [InlineData(12, 6)]
    public void A_place_outside_the_tree_has_no_slot_and_placing_there_does_nothing(int layer, int index)
    {
        // The rows lie one step outside each limit: layers -1 and 13, slots -1 and 6. The lookup
        // answers null, and placing must leave the object without a parent instead of throwing.
        Assert.Null(tree.Slot(layer, index));
        var t = new GameObject("t").Transform;
        tree.Place(t, layer, index, false);
        Assert.Null(t.Parent);
    }

    [Fact]
    public void The_tree_is_thirteen_named_layer_roots_and_forgetting_it_leaves_their_objects()
    {
        Assert.True(tree.Built);
        Assert.Equal(13, scene.Root.ChildCount);
        for (var layer = 0; layer < 13; layer++)
        {
            var root = tree.Root(layer)!;
            Assert.Same(scene.Root, root.Parent);
            // The root's name is the enum name of its index, so the layer values must stay equal
            // to the build order.
            Assert.Equal(((LumViewLayer)layer).ToString(), root.GameObject.Name);
            Assert.Equal(LumLayerMask.UILayer, root.GameObject.Layer);
            Assert.Equal(new Vector2(1080f, 0f), ((RectTransform)root).SizeDelta);
        }
        // The root is fetched before Clear, since the tree answers null for it afterwards. Clear
        // drops only the tree's references; the object itself lives on.
        var guide = tree.Root((int)LumViewLayer.Guide)!;
        tree.Clear();
        Assert.False(tree.Built);
        Assert.Null(tree.Root((int)LumViewLayer.Guide));
        Assert.True(guide.IsAlive);
    }

    [Fact]
    public void Compacting_moves_views_and_other_objects_down_into_the_empty_slots_with_their_sorting()
    {
        const LumViewLayer layer = LumViewLayer.PopView;
        var view = new GameObject("view");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(view.Transform, false);
        var canvas = inner.AddComponent<Canvas>();
        // The sorting order is the canvas's own 3 plus the share that belongs to slot 1.
        // Compacting must swap only the slot's share and keep the 3.
        canvas.SortingOrder = 3 + ViewLayerTree.OverlayOrder(layer, 1);
        var node = new LumViewMgr.UINode { Id = 6001, Obj = view, Layer = layer, LayerIndex = 1, CanvasComponent = [canvas] };
        tree.Place(view.Transform, (int)layer, 1, false);
        var overlay = new GameObject("overlay").Transform;
        // This object has no record. With the view in slot 1 and this in slot 3, closing the gaps
        // must give slots 0 and 1 and keep their order.
        tree.Place(overlay, (int)layer, 3, false);
        var records = new Map<int, LumViewMgr.UINode> { [6001] = node };

        tree.Compact(layer, records);

        Assert.Same(tree.Slot((int)layer, 0), view.Transform.Parent);
        Assert.Equal(0, node.LayerIndex);
        Assert.Equal(3 + ViewLayerTree.OverlayOrder(layer, 0), canvas.SortingOrder);
        // The record's canvas has to follow the move, or later sorting would act on the slot that
        // was left.
        Assert.Same(tree.Slot((int)layer, 0)!.GetComponent<Canvas>(), node.ViewCanvas);
        Assert.Same(tree.Slot((int)layer, 1), overlay.Parent);
    }

    [Fact]
    public void A_move_to_a_slot_outside_the_tree_leaves_the_view_and_its_sorting_as_they_are()
    {
        var view = new GameObject("view");
        var canvas = view.AddComponent<Canvas>();
        canvas.SortingOrder = ViewLayerTree.OverlayOrder(LumViewLayer.View, 2);
        var node = new LumViewMgr.UINode { Id = 6001, Obj = view, Layer = LumViewLayer.View, LayerIndex = 2, CanvasComponent = [canvas] };
        tree.Place(view.Transform, (int)LumViewLayer.View, 2, false);

        // Slot 6 and layer 13 are each one past the end. Record, sorting and parent must all stay
        // unchanged, since a partial move would make them disagree.
        tree.OnSetViewRoot(node, LumViewLayer.View, 6);
        tree.OnSetViewRoot(node, (LumViewLayer)13, 0);

        Assert.Equal((LumViewLayer.View, 2), (node.Layer, node.LayerIndex));
        // The literal also pins the overlay order of View slot 2.
        Assert.Equal(-1550, canvas.SortingOrder);
        Assert.Same(tree.Slot((int)LumViewLayer.View, 2), view.Transform.Parent);
    }
}
