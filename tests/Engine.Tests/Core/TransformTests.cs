/*
 * Checks how a transform combines its own place, rotation and scale with those of its parents, and
 * how the tree is searched and ordered. The tests build small trees, change local values or
 * parents, and compare world positions with results worked out by hand or with matrices. The
 * second argument of SetParent decides what is kept: the world placement when true, the local
 * values when false. Results that pass through rotations are mostly compared within a small
 * distance, because they carry rounding errors.
 */
namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the error of all three axes together must stay below eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child must look unmoved under a parent at x = 10, turned 90 degrees and scaled by 2. Its
    /// local scale becomes 1 / 2 = 0.5, and its local position (0.5, 4.5, 0): doubled and turned
    /// that is (-9, 1, 0), and adding 10 gives (1, 1, 0).
    /// </summary>
    [Fact]
    public void ReparentKeepsWorldPlacementWhenAsked()
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        p.LocalEulerAngles = new Vector3(0, 0, 90);
        var c = new GameObject("c").Transform;
        c.LocalPosition = new Vector3(1, 1, 0);

        c.SetParent(p, true);

        Near(new Vector3(1, 1, 0), c.Position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), c.LocalScale);
    }

    /// <summary>
    /// Compared exactly, not within a tolerance, so the world matrix must give the same floats as
    /// this product. One case has a scale of 0 on one axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 37f, 2f, 0.5f, 1f)]
    [InlineData(10f, -20f, 135f, -1f, 3f, 0.25f)]
    [InlineData(90f, 45f, -30f, 1.35f, 1.35f, 1.35f)]
    [InlineData(0f, 180f, 0f, 0f, 2f, 1f)]
    public void The_world_matrix_is_the_product_of_scale_rotation_and_place_at_every_level(float ax, float ay, float az, float sx, float sy, float sz)
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        p.LocalPosition = new Vector3(3, -4, 5);
        // The parent takes the same numbers on shifted axes, so one row of data tests two
        // different placements.
        p.LocalEulerAngles = new Vector3(az, ax, ay);
        p.LocalScale = new Vector3(sz, sx, sy);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(-1.5f, 2.25f, 0.5f);
        c.LocalEulerAngles = new Vector3(ax, ay, az);
        c.LocalScale = new Vector3(sx, sy, sz);

        // Vectors are rows in System.Numerics, so the leftmost factor applies first: scale, then
        // rotation, then translation. For the same reason the child's matrix stands before the
        // parent's.
        static Matrix4x4 Product(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

        Assert.Equal(Product(p), p.LocalToWorldMatrix);
        Assert.Equal(Product(c) * Product(p), c.LocalToWorldMatrix);
    }

    /// <summary>
    /// The local position (1, 0, 0) is kept, so the child moves in the world: the parent's 90
    /// degree turn makes it (0, 1, 0), and adding 10 on x gives (10, 1, 0).
    /// </summary>
    [Fact]
    public void ReparentKeepsLocalValuesWhenAsked()
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 0, 90);
        var c = new GameObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);

        c.SetParent(p, false);

        Assert.Equal(new Vector3(1, 0, 0), c.LocalPosition);
        Near(new Vector3(10, 1, 0), c.Position);
    }

    [Fact]
    public void NegativeXScaleMirrorsChildren()
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        p.LocalScale = new Vector3(-1, 1, 1);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(3, 2, 0);
        Near(new Vector3(-3, 2, 0), c.Position);
        Assert.Equal(new Vector3(-1, 1, 1), c.LossyScale);
    }

    /// <summary>
    /// In each case the parent either scales x and y by the same amount, perhaps mirrored, or the
    /// child is turned by 90 degrees. The combined shape then has no shear, so a single rotation
    /// and scale can reproduce it. Scales of 2 and 1 with a child at 45 degrees would not meet that
    /// condition.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 90f)]
    [InlineData(-1f, 1f, 45f)]
    [InlineData(2f, 1f, 90f)]
    [InlineData(-2f, 2f, 30f)]
    public void TurnedChildOfAnUnevenlyScaledParentKeepsItsPlacementWhenMoved(float parentX, float parentY, float childAngle)
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        p.LocalPosition = new Vector3(5, -2, 0);
        p.LocalScale = new Vector3(parentX, parentY, 1);
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(-3, 1, 0);
        other.LocalEulerAngles = new Vector3(0, 0, 20);
        other.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(1, 2, 0);
        c.LocalEulerAngles = new Vector3(0, 0, childAngle);
        // The origin fixes the place and the unit vectors fix both axes with their length and
        // direction, so a mirrored or swapped axis shows up even where the position is right.
        Vector3[] probes = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(2, -1, 0)];
        var before = probes.Select(c.TransformPoint).ToArray();

        c.SetParent(null, true);
        for (var i = 0; i < probes.Length; i++)
        {
            Near(before[i], c.TransformPoint(probes[i]));
        }

        // The second move goes under a turned parent with an even scale of 1.5, which adds no
        // shear, and the points must still match those taken before the first move.
        c.SetParent(other, true);
        for (var i = 0; i < probes.Length; i++)
        {
            Near(before[i], c.TransformPoint(probes[i]));
        }
    }

    /// <summary>
    /// A z scale of 0 has no inverse, so dividing by it would give infinities or NaN. On the other
    /// axes the local position is (14 - 10) / 2 = 2 and (26 - 20) / 2 = 3, and z becomes 0.
    /// </summary>
    [Fact]
    public void ChildOfAFlattenedParentGetsFinitePlacement()
    {
        using var f = new HostFixture();
        var flat = new GameObject("flat").Transform;
        flat.LocalPosition = new Vector3(10, 20, 0);
        flat.LocalScale = new Vector3(2, 2, 0);
        var c = new GameObject("c").Transform;
        c.LocalPosition = new Vector3(14, 26, 0);

        c.SetParent(flat, true);
        Near(new Vector3(2, 3, 0), c.LocalPosition);
        Near(new Vector3(14, 26, 0), c.Position);

        // The parent's plane cannot hold a depth of 5, so x and y are met and the world z reads
        // back as 0.
        c.Position = new Vector3(12, 22, 5);
        Near(new Vector3(1, 1, 0), c.LocalPosition);
        Near(new Vector3(12, 22, 0), c.Position);
    }

    /// <summary>
    /// Turned by 90 degrees, the child's x axis lies along the parent's y, scaled by 1, and its y
    /// axis along the parent's x, scaled by 2. Multiplying the scales axis by axis would give (2,
    /// 1, 1) instead.
    /// </summary>
    [Fact]
    public void LossyScaleFollowsTheAxesOfATurnedChild()
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        p.LocalScale = new Vector3(2, 1, 1);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalEulerAngles = new Vector3(0, 0, 90);

        Near(new Vector3(1, 2, 1), c.LossyScale);
    }

    /// <summary>
    /// Each part of the path is matched against direct children only, so c is not found from a by
    /// its bare name but is found as b/c. GameObject.Find takes a path that starts at a root.
    /// </summary>
    [Fact]
    public void FindsChildrenByNameAndSlashPath()
    {
        using var f = new HostFixture();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a);
        c.SetParent(b);

        Assert.Same(b, a.Find("b"));
        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("c"));
        Assert.Null(a.Find("b/x"));
        Assert.Same(c, GameObject.Find("a/b/c")?.Transform);
    }

    /// <summary>
    /// The order goes from k0, k1, k2 to k2, k0, k1, then to k0, k2, k1; the last move finds k1
    /// already at the end.
    /// </summary>
    [Fact]
    public void SiblingOrderCanBeRead()
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i).Transform).ToArray();
        foreach (var k in kids)
        {
            k.SetParent(p);
        }
        kids[2].SetAsFirstSibling();
        kids[2].SetSiblingIndex(1);
        kids[1].SetAsLastSibling();
        Assert.Equal(["k0", "k2", "k1"], p.Children.Select(t => t.Name));
        Assert.Equal(2, kids[1].GetSiblingIndex());
    }

    /// <summary>
    /// The angles must come back from 0 up to just under 360, so 370 cannot return unchanged.
    /// Different angles can describe one rotation, so it is the rotation that is compared and not
    /// the three numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, 0, 0)]
    [InlineData(0, 370, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 0, -90)]
    public void EulerAnglesRoundTripNormalised(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var e = EulerMath.ToEuler(q);
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);
        var back = EulerMath.FromEuler(e);
        // A quaternion and its negative are the same rotation, so a dot product near -1 counts as
        // a match too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} does not give back the rotation");
    }

    /// <summary>
    /// The second SetParent would close a loop. It is ignored without an exception, and the first
    /// link stays as it was.
    /// </summary>
    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        using var f = new HostFixture();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    /// <summary>
    /// A value read halfway through a series of changes must not be kept and returned after the
    /// next change. Each case reads something different between the moves of the grandparent, and
    /// none must affect the final result.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("parent rotation")]
    [InlineData("parent inverse")]
    [InlineData("parent place")]
    [InlineData("child place")]
    public void A_grandchild_follows_every_change_of_its_grandparent_whatever_was_read_between(string readBetween)
    {
        using var f = new HostFixture();
        var g = new GameObject("g").Transform;
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        p.SetParent(g, false);
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position before the first change means there is an earlier result that could
        // wrongly be reused.
        Near(new Vector3(1, 0, 0), c.Position);
        for (var step = 1; step <= 3; step++)
        {
            g.LocalPosition = new Vector3(step * 10, 0, 0);
            g.LocalScale = new Vector3(step, step, step);
            switch (readBetween)
            {
                case "parent rotation":
                    _ = p.Rotation;
                    break;
                case "parent inverse":
                    _ = p.WorldToLocalMatrix;
                    break;
                case "parent place":
                    _ = p.Position;
                    break;
                case "child place":
                    _ = c.Position;
                    break;
            }
            // The turn comes after the read, so whatever the read worked out is now out of date.
            // The child ends at (10, 1, 0), then (18, 0, 0), then (30, -3, 0).
            g.LocalEulerAngles = new Vector3(0, 0, 90 * step);
            var turned = Vector3.Transform(new Vector3(step, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * step));
            Near(new Vector3(step * 10, 0, 0) + turned, c.Position);
            Near(Vector3.Normalize(turned), c.Right);
            // Taking the child's world position back through its inverse matrix must give the
            // origin, so the inverse has to follow the changes as well.
            Near(Vector3.Zero, Vector3.Transform(new Vector3(step * 10, 0, 0) + turned, c.WorldToLocalMatrix));
        }
    }

    /// <summary>
    /// The child is read once under the old transform before it is replaced. Moving the new one to
    /// x = 5 must still reach the child, at 5 + 1 = 6.
    /// </summary>
    [Fact]
    public void Children_follow_a_parent_whose_transform_was_replaced_and_then_moved()
    {
        using var f = new HostFixture();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), c.Position);
        var replaced = p.GameObject.AddComponent<Engine.UI.RectTransform>();
        Assert.Same(replaced, c.Parent);
        replaced.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(6, 0, 0), c.Position);
    }
}
