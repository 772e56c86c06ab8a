/*
 * Checks the arithmetic that links anchors, pivot, size delta and anchored position to a rectangle
 * and a local position, in both directions. Parents and children are made in a UiScene, one input
 * is changed, and the derived values are compared with hand-worked numbers. Later tests carry this
 * on to screen points, a second camera, canvas scaling and changes of parent. Rectangles are given
 * relative to the object's own pivot, and local positions relative to the parent's pivot.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UITests;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchors' span of the parent plus the size delta, and the local position is the
    /// anchor reference point plus the anchored position. In the fourth row the full span gives 400
    /// - 20 = 380 by 300 - 40 = 260, so the rectangle starts at (-190, -130). In the second row the
    /// lower left corner (-200, -150) plus (10, 20) gives (-190, -130).
    /// </summary>
    [Theory]
    // anchors min, max, pivot, size delta, anchored position -> rect (x, y, w, h) and local position (x, y); parent 400 x 300, pivot centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, -50, -25, 100, 50, 0, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 0, 0, 100, 50, -190, -130)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -150, 400, 300, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 5, 0, -190, -130, 380, 260, 5, 0)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 80, 60, 10, -10, 0, -60, 80, 60, -190, 140)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 100, 0, 0, 0, -50, 0, 100, 300, 0, -150)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 50, 50, -5, 5, -50, 0, 50, 50, 195, -145)]
    public void RectAndLocalPositionFollowAnchorsAndPivot(float aminX, float aminY, float amaxX, float amaxY, float px, float py, float sw, float sh, float ax, float ay,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var scene = new UiScene();
        // The centre pivot puts the parent's corners at 200 and 150 to either side of its origin,
        // which the expected local positions rely on.
        var parent = UiScene.Rect("p", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 300), Vector2.Zero);
        var child = UiScene.Rect("c", parent, new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py), new Vector2(sw, sh), new Vector2(ax, ay));
        var r = child.Rect;
        Assert.Equal(new RectF(rx, ry, rw, rh), r);
        Assert.Equal(lx, child.LocalPosition.X, 3);
        Assert.Equal(ly, child.LocalPosition.Y, 3);
    }

    [Fact]
    public void StretchedChildFollowsParentResizeAndOffsetsRoundTrip()
    {
        using var scene = new UiScene();
        // The pivot is the top left corner, so the child's local y is negative all the way down
        // the parent.
        var parent = UiScene.Rect("p", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 1f), new Vector2(400, 300), Vector2.Zero);
        var child = UiScene.Rect("c", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // Both offsets are read after both writes, so setting the maximum must leave the minimum
        // as it was.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // The insets take 10 + 30 from the width and 20 + 40 from the height, leaving 360 by 240.
        // The centre is 10 + 180 = 190 across and 40 + 120 = 160 down.
        Assert.Equal(new RectF(-180, -120, 360, 240), child.Rect);
        Assert.Equal(new Vector3(190, -160, 0), child.LocalPosition);

        parent.SizeDelta = new Vector2(600, 500);
        // The insets stay fixed while the parent grows: 600 - 40 = 560 and 500 - 60 = 440, with no
        // write to the child.
        Assert.Equal(new RectF(-280, -220, 560, 440), child.Rect);
        Assert.Equal(new Vector3(290, -260, 0), child.LocalPosition);

        parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, parent.Rect.Width);
        // The same 40 of inset comes off the new width of 100.
        Assert.Equal(60, child.Rect.Width);
    }

    [Fact]
    public void WritingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var scene = new UiScene();
        var child = UiScene.Rect("c", scene.Root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(10, 10), new Vector2(100, 100));
        var before = child.LocalPosition;
        child.LocalPosition = before + new Vector3(7, -3, 2);
        // The x and y change is added to (100, 100). The anchored position has no z, so the 2 is
        // kept in the local position alone.
        Assert.Equal(new Vector2(107, 97), child.AnchoredPosition);
        Assert.Equal(2, child.LocalPosition.Z);
    }

    [Fact]
    public void ReparentingThatKeepsTheWorldPlacementKeepsItWhenTheLocalPositionHappensToStayTheSame()
    {
        using var scene = new UiScene();
        // Two parents of different size at the same origin: the local position does not change, but the anchors
        // now refer to another rectangle, so the anchored position must be read again.
        var small = UiScene.Rect("small", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 600), Vector2.Zero);
        var large = UiScene.Rect("large", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var child = UiScene.Rect("c", small, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(100, 50), new Vector2(200, -150));
        // The child is 150 above the common centre: small's top edge at 300, less 150.
        var world = child.Position;
        child.SetParent(large, true);
        Assert.Equal(world, child.Position);
        // Makes the child's place be worked out again from its anchors. Large loses width but no
        // height, so y must not move. An anchored y still at -150 would now count from large's top
        // edge at 960 and put the child at 810 instead of 150.
        large.SizeDelta = new Vector2(-10, 0);
        Assert.Equal(world.Y, child.Position.Y, 3);
    }

    [Fact]
    public void ScreenPointMapsToLocalPointAndContainment()
    {
        using var scene = new UiScene();
        var box = UiScene.Rect("box", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), new Vector2(100, 0));
        // Overlay canvas at scale 1: the screen centre is the canvas centre.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(540 + 100 + 30, 960 - 20), null, out var local));
        // The box's centre is at (640, 960), and the point lies 30 to its right and 20 below.
        Assert.Equal(30, local.X, 3);
        Assert.Equal(-20, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(640, 960), null));
        // The box reaches 100 to each side of its centre, so 101 is just outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(540 + 100 + 101, 960), null));
    }

    [Fact]
    public void AWorldPointSeenByOneCameraLandsOnTheCanvasOfAnother()
    {
        using var scene = new UiScene();
        var box = UiScene.Rect("box", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), new Vector2(100, 0));
        var cam = new GameObject("world camera").AddComponent<Camera>();
        // From z -10 the camera has the world origin at the centre of its view.
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The world camera's centre is the screen centre, which the overlay canvas puts 100 left of the box.
        Assert.True(RectTransformUtility.WorldToCanvasPoint(cam, null, box, Vector3.Zero, out var local));
        Assert.Equal(-100, local.X, 3);
        Assert.Equal(0, local.Y, 3);
        Assert.True(RectTransformUtility.WorldToCanvasPoint(cam, null, box, new Vector3(0, 2.5f, 0), out var up));
        // Checks the direction alone: a point higher in the world must land higher on the canvas.
        Assert.True(up.Y > 0);
    }

    [Fact]
    public void CanvasScalerMatchesWidthOrHeight()
    {
        // Taller than the 1080 by 1920 reference that the expected numbers imply, so matching
        // width and matching height give different scales.
        using var scene = new UiScene(1080, 2340);
        var scaler = scene.CanvasObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0;
        // The canvas scale and the root's size are read after an update, since the update applies
        // the scaler's setting.
        UISystem.PerformUpdate();
        Assert.Equal(1f, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 2340), scene.Root.Rect.Size);
        scaler.MatchWidthOrHeight = 1;
        UISystem.PerformUpdate();
        Assert.Equal(2340f / 1920f, scene.Canvas.ScaleFactor, 4);
        // At a scale of 2340 / 1920 = 1.21875, the 2340 pixels come to 1920 canvas units.
        Assert.Equal(1920, scene.Root.Rect.Height, 2);
    }
}

/// <summary>
/// Moves one stretched child between two parents, first keeping its anchored values and then its
/// world placement, to show which numbers survive each kind of move.
/// </summary>
public class RectReparentTests
{
    [Fact]
    public void ReparentingKeepsAnchoredValuesOrWorldPlacement()
    {
        using var scene = new UiScene();
        // Its pivot is the top left corner while b's is the centre, so the same anchored values
        // give different local positions under the two.
        var a = UiScene.Rect("a", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 1), new Vector2(400, 300), new Vector2(-300, 0));
        var b = UiScene.Rect("b", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), new Vector2(100, 100));
        var child = UiScene.Rect("c", a, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(5, 5));
        child.SetParent(b, false);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        // The child spans its parent, so it takes b's size of 200 by 100. The reference point is
        // b's centre, which makes the local position equal the anchored one.
        Assert.Equal(new RectF(-100, -50, 200, 100), child.Rect);
        Assert.Equal(new Vector3(5, 5, 0), child.LocalPosition);
        var world = child.Position;
        child.SetParent(a, true);
        Assert.Equal(world.X, child.Position.X, 3);
        Assert.Equal(world.Y, child.Position.Y, 3);
        // The child's anchors refer to the middle of a, which is 400 / 2 = 200 right of its
        // left-hand pivot. The anchored x is therefore the local x less 200.
        Assert.Equal(child.LocalPosition.X - 200, child.AnchoredPosition.X, 3);
    }
}
