/*
 * Checks GuideNodeLift against real layout components. The constructor builds a vertical list of
 * three items, a vessel outside that list and a silhouette image inside the vessel. Most tests
 * pass the record returned by Lift to OnHandleBitNode and then read parents, sibling indexes and
 * positions. The record is the only link between the two calls, so it must carry all that is
 * needed to put the node back. Tests that expect an object to be gone run a frame before counting
 * children.
 */
using Engine.Assets;
using Engine.UI;
using Game.Interface.Guide;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>Lifting a node out of its view's layout into the overlay and putting it back, on a bare canvas.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GuideNodeLiftTests : IDisposable
{
    private readonly WidgetScene scene = new();
    private readonly RectTransform list;
    private readonly RectTransform vessel;
    private readonly Image silhouette;
    private readonly Sprite sprite = Sprite.Create(new Texture2D(8, 8), new RectF(0, 0, 8, 8), new Vector2(0.5f), 100f, Vector4.Zero);

    public GuideNodeLiftTests()
    {
        list = scene.Rect("List", new Vector2(540, 960), new Vector2(400, 600));
        // With child height controlled and expansion off, each item gets exactly its preferred 100
        // units instead of a share of the 600-unit list. A gap of the wrong height therefore shows
        // up as a moved neighbour.
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = true;
        foreach (var name in new[] { "A", "B", "C" })
        {
            var item = new GameObject(name).AddComponent<RectTransform>();
            item.SetParent(list, false);
            item.GameObject.AddComponent<Image>().Sprite = sprite;
            var le = item.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 100;
            le.MinWidth = 30;
        }
        vessel = scene.Rect("ViewVessel", new Vector2(300, 300), new Vector2(1080, 1920));
        silhouette = scene.Rect("GuideMask", new Vector2(0, 0), new Vector2(10, 10), vessel).GameObject.AddComponent<Image>();
        // Forces the layout now, because the tests read item positions before any frame has run.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
    }

    public void Dispose() => scene.Dispose();

    private RectTransform Item(string name) => (RectTransform)list.Find(name)!;

    private static Vector3 World(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // The middle of two opposite corners is the rect's centre in world space, so the value can
        // be compared across different parents, anchors and pivots.
        return (c[0] + c[2]) / 2;
    }

    [Fact]
    public void A_lifted_node_keeps_its_place_on_screen_and_its_placeholder_keeps_the_gap_in_the_layout()
    {
        var b = Item("B");
        var c = Item("C");
        // Both positions are read before the node is switched off and lifted, as they are the
        // reference for the checks that follow.
        var bWorld = World(b);
        var cBefore = c.AnchoredPosition;
        // A node the view has switched off is switched on as it is lifted.
        b.GameObject.SetActive(false);

        var record = GuideNodeLift.Lift(b, vessel, silhouette);

        Assert.True(b.GameObject.ActiveSelf);
        Assert.Same(vessel, b.Parent);
        Assert.True(Vector3.Distance(bWorld, World(b)) < 0.5f);
        // Index 1 was B's own place among A, B and C, so the placeholder must have taken over that
        // slot and not been appended.
        var placeholder = list.GetChild(1);
        Assert.Equal("B", placeholder.GameObject.Name);
        Assert.Same(record.BitTransform!.Transform, placeholder);
        Assert.Equal(100, placeholder.GetComponent<LayoutElement>()!.PreferredHeight);
        Assert.Equal(30, placeholder.GetComponent<LayoutElement>()!.MinWidth);
        // C's position only proves something after a new layout pass. If the placeholder lacked
        // the 100-unit preferred height, C would move up here.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(cBefore, c.AnchoredPosition);
        Assert.Equal((1, list, b), (record.TargetPos, record.TargetPath, record.NodeTransform));

        // The silhouette waits hidden in the node's shape, over the node.
        Assert.False(silhouette.GameObject.ActiveSelf);
        Assert.Same(sprite, silhouette.Sprite);
        Assert.Equal(b.Rect.Size, silhouette.RectTransform!.SizeDelta);
        Assert.Equal(b.LocalPosition, silhouette.Transform.LocalPosition);
    }

    [Fact]
    public void Putting_a_node_back_returns_it_to_its_index_and_place_and_removes_the_placeholder()
    {
        var b = Item("B");
        var before = b.AnchoredPosition;
        var record = GuideNodeLift.Lift(b, vessel, silhouette);
        // Leaves the lifted node at twice its size, so the later scale check shows that putting it
        // back also resets the scale.
        b.LocalScale = new Vector3(2f, 2f, 1f);

        GuideNodeLift.OnHandleBitNode(record);
        // A destroyed object goes away with the frame, so the child count and the placeholder's
        // IsAlive are read only after one has passed.
        scene.Frames(1);

        Assert.Same(list, b.Parent);
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Equal(Vector3.One, b.LocalScale);
        Assert.Equal(3, list.ChildCount);
        Assert.False(record.BitTransform!.IsAlive);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(before, b.AnchoredPosition);
    }

    [Fact]
    public void Without_a_vessel_the_node_stays_in_its_view_and_the_silhouette_is_optional()
    {
        var b = Item("B");
        var record = GuideNodeLift.Lift(b, null, null);
        Assert.Same(list, b.Parent);
        // Three items plus one placeholder: the placeholder is made even though the node itself
        // did not leave the list.
        Assert.Equal(4, list.ChildCount);
        GuideNodeLift.OnHandleBitNode(record);
        scene.Frames(1);
        Assert.Equal(3, list.ChildCount);
        Assert.Equal(1, b.GetSiblingIndex());
    }

    /// <summary>
    /// The ways a record can come without a placeholder: a valid looking index of 0, an index of
    /// -1, or a default record that has no node either.
    /// </summary>
    public enum Kind
    {
        EffectNode,
        MarkedInPlace,
        Empty,
    }

    [Theory]
    [InlineData(Kind.EffectNode)]
    [InlineData(Kind.MarkedInPlace)]
    [InlineData(Kind.Empty)]
    public void A_record_that_lifted_nothing_puts_nothing_back_and_destroys_nothing(Kind kind)
    {
        var b = Item("B");
        // No case sets BitTransform. EffectNode is the sharpest one, since acting on its TargetPos
        // of 0 would move B from index 1 to the front of the list.
        var record = kind switch
        {
            Kind.EffectNode => new Game.Interface.Guide.LumGuideMgr.GuideNodeData { TargetPos = 0, NodeTransform = b },
            Kind.MarkedInPlace => new Game.Interface.Guide.LumGuideMgr.GuideNodeData { TargetPos = -1, NodeTransform = b },
            _ => default,
        };
        GuideNodeLift.OnHandleBitNode(record);
        scene.Frames(1);
        Assert.True(b.IsAlive);
        Assert.Same(list, b.Parent);
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Equal(3, list.ChildCount);
    }

    [Fact]
    public void A_placeholder_whose_node_was_destroyed_still_goes()
    {
        var b = Item("B");
        var record = GuideNodeLift.Lift(b, vessel, silhouette);
        // B sits under the vessel by now, so destroying it leaves A, the placeholder and C in the
        // list. The final count of 2 shows that the placeholder went although there was no node to
        // return.
        EngineObject.Destroy(b.GameObject);
        scene.Frames(1);
        GuideNodeLift.OnHandleBitNode(record);
        scene.Frames(1);
        Assert.Equal(2, list.ChildCount);
    }
}
