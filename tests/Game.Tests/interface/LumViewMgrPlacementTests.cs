/*
 * Checks where the view manager puts views in its layer tree and which sorting order follows from
 * that. Each layer has a base order and six slots 100 apart, and a view sits 50 above its slot.
 * Most tests write a config row, start the scripts, show the view and wait until it is ready, then
 * move it and read the order back. The layer mask helpers are checked at the end.
 */
using Game.Assets;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;
using Engine.UI;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>The layer tree's sorting orders and moving views between layers and slots.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumViewMgrPlacementTests : IDisposable
{
    private readonly ViewFixture f = new();

    public void Dispose() => f.Dispose();

    private int SlotOrder(LumViewLayer layer, int slot) => f.Vm.GetViewRoot(layer)!.GetChild(slot).GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// Slots reach 500 above the base, so neighbouring layers do not overlap: PopView ends at 500
    /// and Tips begins at 600.
    /// </summary>
    [Theory]
    [InlineData(LumViewLayer.Follow, -5400)]
    [InlineData(LumViewLayer.View, -1800)]
    [InlineData(LumViewLayer.PopView, 0)]
    [InlineData(LumViewLayer.Tips, 600)]
    [InlineData(LumViewLayer.Popup, 3000)]
    [InlineData(LumViewLayer.Guide, 1800)]
    public void Each_layer_has_six_slot_canvases_at_its_base_plus_100_per_slot(LumViewLayer layer, int baseOrder)
    {
        var root = f.Vm.GetViewRoot(layer)!;
        Assert.Equal(layer.ToString(), root.GameObject.Name);
        Assert.Equal(6, root.ChildCount);
        for (var i = 0; i < 6; i++)
        {
            var canvas = root.GetChild(i).GetComponent<Canvas>()!;
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.GetChild(i).GameObject.Name);
            // Without the override a nested canvas would take its parent's sorting, and the slot
            // orders would have no effect.
            Assert.True(canvas.OverrideSorting);
            Assert.Equal(baseOrder + 100 * i, canvas.SortingOrder);
            Assert.NotNull(root.GetChild(i).GetComponent<GraphicRaycaster>());
        }
        // An index that has no layer gives null instead of throwing.
        Assert.Null(f.Vm.GetViewRoot(13));
        Assert.False(f.Mask.BlocksRaycasts);
    }

    [Fact]
    public void A_nested_canvas_carries_the_overlay_order_and_follows_the_view_to_another_layer()
    {
        ViewFixture.Row(6001, "View/T/Nested", LumViewLayer.View, 2);
        f.StartScripts();
        f.Vm.Show(6001);
        f.UntilReady(6001);
        var inner = f.Vm.GetViewTransform(6001)!.Find("Inner")!.GetComponent<Canvas>()!;
        // View's base of -1800, plus 200 for slot 2, plus 50 for the view itself.
        Assert.Equal(-1550, f.Vm.GetViewSorting(6001));
        // The nested canvas stays 3 above its view. It has to be moved with the view, as below,
        // where -550 for the view gives -547.
        Assert.Equal(-1547, inner.SortingOrder);
        // The canvas reported for a view is that of its slot, not one inside the view.
        Assert.Same(f.Vm.GetViewRoot(LumViewLayer.View)!.GetChild(2).GetComponent<Canvas>(), f.Vm.GetViewCanvas(6001));

        f.Vm.SetViewTopRoot(6001, LumViewLayer.TopView, 0);
        Assert.Equal(-547, inner.SortingOrder);
        Assert.Equal(-550, f.Vm.GetViewSorting(6001));
        Assert.Same(f.Vm.GetViewRoot(LumViewLayer.TopView)!.GetChild(0), f.Vm.GetViewTransform(6001)!.Parent);

        // Hidden, it goes back to its row's place and order.
        f.Vm.Hide(6001);
        Assert.Equal(-1547, inner.SortingOrder);
    }

    [Theory]
    // Raising: only towards a higher layer, or a higher slot of the same layer.
    [InlineData(true, LumViewLayer.View, 2, LumViewLayer.TopView, 0, true)]
    [InlineData(true, LumViewLayer.View, 2, LumViewLayer.View, 3, true)]
    [InlineData(true, LumViewLayer.View, 2, LumViewLayer.View, 1, false)]
    [InlineData(true, LumViewLayer.View, 2, LumViewLayer.Window, 5, false)]
    // Lowering: the mirror image.
    [InlineData(false, LumViewLayer.View, 2, LumViewLayer.Window, 5, true)]
    [InlineData(false, LumViewLayer.View, 2, LumViewLayer.View, 1, true)]
    [InlineData(false, LumViewLayer.View, 2, LumViewLayer.View, 3, false)]
    [InlineData(false, LumViewLayer.View, 2, LumViewLayer.TopView, 0, false)]
    public void Up_and_down_moves_compare_the_layer_first_then_the_slot(bool up, LumViewLayer from, int fromSlot, LumViewLayer to, int toSlot, bool moves)
    {
        ViewFixture.Row(6001, "View/T/Plain", from, fromSlot);
        f.StartScripts();
        f.Vm.Show(6001);
        // The view has to be loaded before it is moved, as the test reads the order of the placed
        // view.
        f.UntilReady(6001);
        if (up)
        {
            f.Vm.SetViewTopRoot(6001, to, toSlot);
        }
        else
        {
            f.Vm.SetViewBottomRoot(6001, to, toSlot);
        }
        // A refused move leaves the view where its row put it. From View slot 2, at -1550, raising
        // to TopView slot 0 gives -550, while raising to Window slot 5 is refused although 5 is
        // above 2, because the layer is compared first.
        var expected = moves ? LumViewMgr.LayerBase(to) + 100 * toSlot + 50 : LumViewMgr.LayerBase(from) + 100 * fromSlot + 50;
        Assert.Equal(expected, f.Vm.GetViewSorting(6001));
    }

    [Fact]
    public void Last_and_next_moves_go_just_above_or_below_another_view_and_stop_at_the_ends_of_the_tree()
    {
        // The start order of 6001 is -1800 + 0 + 50 = -1750. The other three views serve only as
        // reference points and stay where they are.
        ViewFixture.Row(6001, "View/T/Plain", LumViewLayer.View, 0);
        ViewFixture.Row(7001, "View/T/Plain", LumViewLayer.Window, 5);
        ViewFixture.Row(8001, "View/T/Plain", LumViewLayer.Guide, 5);
        ViewFixture.Row(9001, "View/T/Plain", LumViewLayer.Follow, 0);
        f.StartScripts();
        foreach (var id in new[] { 6001, 7001, 8001, 9001 })
        {
            f.Vm.Show(id);
            f.UntilReady(id);
        }
        // Above 7001 in slot 5 of Window is slot 0 of the next layer, which lies below 6001: no move.
        f.Vm.SetLastViewRoot(6001, 7001);
        Assert.Equal(-1750, f.Vm.GetViewSorting(6001));
        // Below 7001 is Window slot 4.
        f.Vm.SetNextViewRoot(6001, 7001);
        Assert.Equal(-3000 + 400 + 50, f.Vm.GetViewSorting(6001));
        // Above Guide slot 5 and below Follow slot 0 there is nothing.
        f.Vm.SetLastViewRoot(6001, 8001);
        f.Vm.SetNextViewRoot(6001, 9001);
        Assert.Equal(-3000 + 400 + 50, f.Vm.GetViewSorting(6001));
        // No view has this id, and a move relative to an unknown view changes nothing.
        f.Vm.SetLastViewRoot(6001, 12345);
        Assert.Equal(-3000 + 400 + 50, f.Vm.GetViewSorting(6001));
    }

    [Fact]
    public void A_transform_goes_to_the_first_empty_slot_or_to_slot_5_when_all_are_taken()
    {
        var answers = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            // Each object stays in its slot, so the next one finds one slot fewer empty. The
            // seventh finds none and joins the sixth in slot 5, which then has two children.
            answers.Add(f.Vm.SetViewRoot(new GameObject("o" + i).Transform, LumViewLayer.Tips, false));
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 5], answers);
        Assert.Equal(2, f.Vm.GetViewRoot(LumViewLayer.Tips)!.GetChild(5).ChildCount);

        var t = new GameObject("x").Transform;
        // Slots run from 0 to 5, so an explicit 6 is refused and the transform stays without a
        // parent.
        f.Vm.SetViewRoot(t, LumViewLayer.Guide, 6, false);
        Assert.Null(t.Parent);
    }

    [Fact]
    public void Queries_of_an_unknown_view_answer_nothing()
    {
        // An order built from the bases above, 100 per slot and 50 cannot be -1, so the value is
        // distinct from a real order.
        Assert.Equal(-1, f.Vm.GetViewSorting(4242));
        Assert.Null(f.Vm.GetViewCanvas(4242));
        Assert.Null(f.Vm.GetViewTransform(4242));
        Assert.False(f.Vm.GetViewActive(4242));
        Assert.False(f.Vm.GetViewSurvive(4242));
        Assert.False(f.Vm.IsInitiativeExit(4242));
    }

    [Theory]
    [InlineData("UI", 5)]
    [InlineData("View", 11)]
    [InlineData("WorldView", 12)]
    public void Layer_masks_are_one_bit_of_the_engine_layer(string name, int index)
    {
        Assert.Equal(index, LayerNames.NameToLayer(name));
        // The name gives an index and the mask is that bit: UI is index 5, so its mask is 32.
        Assert.Equal(1 << index, LumLayerMask.MaskOf(index));
        // UILayer holds the index and UI the mask; mixing them up would select other layers.
        Assert.Equal(LumLayerMask.UI, 1 << LumLayerMask.UILayer);
    }

    [Fact]
    public void An_unknown_layer_name_gives_bit_31_not_zero()
    {
        // C# uses only the low five bits of the shift count for an int, so 1 << -1 is 1 << 31,
        // which is int.MinValue. A caller that tests the mask for zero will not notice an unknown
        // name.
        Assert.Equal(int.MinValue, LumLayerMask.MaskOf(-1));
        Assert.Equal(int.MinValue, LumLayerMask.MaskOf(LayerNames.NameToLayer("NoSuchLayer")));
    }
}
