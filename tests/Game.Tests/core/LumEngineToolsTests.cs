/*
 * Describes the static helpers of LumEngineTools by example: who counts as an enemy or a valid
 * target, constants read from config, distance, curve and rectangle arithmetic, and walks over the
 * object tree. The two targeting tables serve as the rule book for camps, relations and select
 * masks, with the nested Unit class supplying only the three properties those rules read. The tree
 * tests build small hierarchies with Child and mark objects with the empty Marker component. Some
 * helpers share state, namely the array behind GetRect and the constant table, and the tests show
 * what that means for callers.
 */
using System.Numerics;
using Engine;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Core;

public sealed class LumEngineToolsTests : IDisposable
{
    /// <summary>
    /// Many tests create game objects, so a host is alive for the whole of each test: xUnit builds
    /// a new instance for every test and disposes it afterwards.
    /// </summary>
    private readonly HostFixture host = new(prefs: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A plain class without its own equality, so two units with the same values still count as
    /// different; the "same unit" rows below depend on that.
    /// </summary>
    private sealed class Unit(ZbCamp camp, bool isPlayer = false, ZbUnitSelectMask mask = ZbUnitSelectMask.None) : ILumCampUnit
    {
        public ZbCamp Camp { get; } = camp;

        public bool IsPlayer { get; } = isPlayer;

        public ZbUnitSelectMask SelectMask { get; } = mask;
    }

    /// <summary>
    /// Peace on either side is never hostile, and otherwise different camps are. Equal camps are
    /// not, except Chaos, which fights its own kind. A unit is also hidden when its mask shares a
    /// flag with the asked one, so NoSkill | NoBullet is hidden from NoBullet while NoSkill alone
    /// is not. The mask does not help between two Chaos units: that row stays hostile.
    /// </summary>
    [Theory]
    // unit camp, side camp, unit mask, asked mask, hostile
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, true)]
    [InlineData(ZbCamp.Friend, ZbCamp.Enemy, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, true)]
    [InlineData(ZbCamp.Neutral, ZbCamp.Friend, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, true)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Friend, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, true)]
    [InlineData(ZbCamp.Friend, ZbCamp.Friend, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Enemy, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, false)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Chaos, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, true)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Chaos, ZbUnitSelectMask.NoSkill, ZbUnitSelectMask.NoSkill, true)]
    [InlineData(ZbCamp.Peace, ZbCamp.Friend, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Peace, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, false)]
    [InlineData(ZbCamp.Peace, ZbCamp.Peace, ZbUnitSelectMask.None, ZbUnitSelectMask.NoSkill, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, ZbUnitSelectMask.NoSkill, ZbUnitSelectMask.NoSkill, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, ZbUnitSelectMask.NoSkill, ZbUnitSelectMask.NoBullet, true)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, ZbUnitSelectMask.NoBullet, ZbUnitSelectMask.NoBullet, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, ZbUnitSelectMask.NoSkill | ZbUnitSelectMask.NoBullet, ZbUnitSelectMask.NoBullet, false)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Enemy, ZbUnitSelectMask.NoBullet, ZbUnitSelectMask.NoBullet, false)]
    public void IsEnemyTable(ZbCamp unitCamp, ZbCamp side, ZbUnitSelectMask unitMask, ZbUnitSelectMask mask, bool hostile)
    {
        Assert.Equal(hostile, LumEngineTools.IsEnemy(new Unit(unitCamp, false, unitMask), side, mask));
    }

    /// <summary>
    /// The target type judges the camps first and the relation then narrows the result. Enemy
    /// excludes the unit itself, even in Chaos. Friend includes it, but does not include another
    /// Chaos unit. Neutrality looks at the target's camp, not the attacker's. Npc wants a target
    /// that is not a player and Player one that is. The Master and Summon rows match nothing, and
    /// neither do the undefined values 9 and 7.
    /// </summary>
    [Theory]
    // target camp, attacker camp, same unit, target type, relation, target is player, expected
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.AllTarget, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Friend, ZbCamp.Friend, false, ZbTargetType.AllTarget, ZbRelationType.Player, false, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Chaos, true, ZbTargetType.Enemy, ZbRelationType.AllTarget, false, false)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Chaos, false, ZbTargetType.Enemy, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Friend, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.AllTarget, false, false)]
    [InlineData(ZbCamp.Friend, ZbCamp.Friend, true, ZbTargetType.Friend, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Friend, ZbCamp.Friend, true, ZbTargetType.Friend, ZbRelationType.Player, false, false)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Chaos, true, ZbTargetType.Friend, ZbRelationType.Npc, false, true)]
    [InlineData(ZbCamp.Chaos, ZbCamp.Chaos, false, ZbTargetType.Friend, ZbRelationType.AllTarget, false, false)]
    [InlineData(ZbCamp.Friend, ZbCamp.Friend, false, ZbTargetType.Friend, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Peace, ZbCamp.Peace, false, ZbTargetType.Friend, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Friend, ZbRelationType.AllTarget, false, false)]
    [InlineData(ZbCamp.Neutral, ZbCamp.Friend, false, ZbTargetType.Neutrality, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Neutral, ZbCamp.Neutral, true, ZbTargetType.Neutrality, ZbRelationType.AllTarget, false, true)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Neutral, false, ZbTargetType.Neutrality, ZbRelationType.AllTarget, false, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, (ZbTargetType)9, ZbRelationType.AllTarget, false, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.Npc, false, true)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.Npc, true, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.Player, true, true)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.Master, true, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, ZbRelationType.Summon, false, false)]
    [InlineData(ZbCamp.Enemy, ZbCamp.Friend, false, ZbTargetType.Enemy, (ZbRelationType)7, false, false)]
    public void IsTargetTable(ZbCamp targetCamp, ZbCamp attackerCamp, bool same, ZbTargetType type, ZbRelationType relation, bool targetIsPlayer, bool expected)
    {
        var attacker = new Unit(attackerCamp, targetIsPlayer);
        // For the "same" rows the target is the attacker object itself, so targetCamp goes unused
        // there. The attacker is given the target's player flag for this case.
        var target = same ? attacker : new Unit(targetCamp, targetIsPlayer);
        Assert.Equal(expected, LumEngineTools.IsTarget(target, attacker, type, relation, ZbUnitSelectMask.NoSkill));
    }

    [Fact]
    public void EnemyTargetHonoursTheSelectMask()
    {
        var attacker = new Unit(ZbCamp.Friend);
        var hidden = new Unit(ZbCamp.Enemy, false, ZbUnitSelectMask.NoSkill);
        // The mask works by overlap: a unit marked NoSkill is hidden from a search that asks with
        // NoSkill, but can still be chosen by one that asks with NoBullet.
        Assert.False(LumEngineTools.IsTarget(hidden, attacker, ZbTargetType.Enemy, ZbRelationType.AllTarget, ZbUnitSelectMask.NoSkill));
        Assert.True(LumEngineTools.IsTarget(hidden, attacker, ZbTargetType.Enemy, ZbRelationType.AllTarget, ZbUnitSelectMask.NoBullet));
    }

    [Fact]
    public void ConstantIsTheRowValueAndAMissingRowReadsZero()
    {
        // The constant table is static, so it is emptied before the test to drop rows left by
        // others, and again in the finally block so that the value 250 does not leak into later
        // tests.
        Config_Constant.CleanData();
        try
        {
            Config_Constant.SetData(new Config_Constant { UIDData = 1034, ValueData = 250 });
            Assert.Equal(250, LumEngineTools.GetConstantValue(LumConstantType.InitAttackSpeed));
            // A missing row reads as 0 and does not throw, so callers cannot tell it from a row
            // whose value is 0.
            Assert.Equal(0, LumEngineTools.GetConstantValue(LumConstantType.InitMpValue));
            Assert.Equal(0, LumEngineTools.GetConstantValue(424242));
        }
        finally
        {
            Config_Constant.CleanData();
        }
    }

    [Fact]
    public void HorizontalDistanceIgnoresHeight()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The ground offset is (3, 4), which gives 5; the 53 units of height between the two are
        // left out.
        a.Transform.Position = new Vector3(1, 50, 1);
        b.Transform.Position = new Vector3(4, -3, 5);
        Assert.Equal(5f, LumEngineTools.GetHorizontalDis(a.Transform, b.Transform), 5);
    }

    /// <summary>
    /// At t = 0.5 the four points weigh 1/8, 3/8, 3/8 and 1/8, so y = 0.75 + 0.75 + 0.125 = 1.625.
    /// At t = 2 the weights are -1, 6, -12 and 8, so y = 12 - 24 + 8 = -4: the curve runs on past
    /// its end point, and callers who want to stay on it must limit t themselves.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(0.5f, 1.5f, 1.625f)]
    [InlineData(2f, 6f, -4f)] // t is not clamped
    public void BezierPointWithoutClamping(float t, float x, float y)
    {
        // P0 (0,0,0), P1 (1,2,0), P2 (2,2,0), P3 (3,1,0)
        var p = LumEngineTools.BezierCurve(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 2, 0), new Vector3(3, 1, 0), t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void RectCornersShareOneArray()
    {
        var first = LumEngineTools.GetRect(new Vector2(4, 2));
        // The corners lie at half the size around the origin, starting at plus/plus and going
        // round by way of minus X. IsInRect is later given them in this same order.
        Assert.Equal([new Vector2(2, 1), new Vector2(-2, 1), new Vector2(-2, -1), new Vector2(2, -1)], first);
        Assert.Equal(new Vector2(4, -2), LumEngineTools.offset);
        // Each call writes into the same array, so the corners from the first call are gone after
        // the second: first[0] changes from (2, 1) to (3, 4). A caller that needs to keep a
        // rectangle must copy it.
        var second = LumEngineTools.GetRect(6, 8);
        Assert.Same(first, second);
        Assert.Equal(new Vector2(3, 4), first[0]);
    }

    /// <summary>
    /// Edges and corners belong to the rectangle. A NaN coordinate counts as outside, so a broken
    /// position does not produce a hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 1f, true)] // corner
    [InlineData(2f, 0f, true)] // edge
    [InlineData(0f, -1f, true)]
    [InlineData(2.01f, 0f, false)]
    [InlineData(0f, 1.5f, false)]
    [InlineData(float.NaN, 0f, false)]
    public void PointInRectangle(float x, float y, bool inside)
    {
        var v = LumEngineTools.GetRect(4, 2);
        Assert.Equal(inside, LumEngineTools.IsInRect(new Vector2(x, y), v[0], v[1], v[2], v[3]));
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindByNameTriesThePathThenSearchesDepthFirst()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var deepInA = Child(Child(a, "x"), "target");
        var b = Child(root, "b");
        Child(b, "target");
        var direct = Child(Child(b, "c"), "d");

        Assert.Same(root.Transform, LumEngineTools.FindTransformByName("", root.Transform));
        // "target" is no direct child of the root, so the search goes down. It finishes branch a
        // before looking at b, and so finds a/x/target although b/target lies one level higher.
        Assert.Same(deepInA.Transform, LumEngineTools.FindTransformByName("target", root.Transform));
        Assert.Same(direct.Transform, LumEngineTools.FindTransformByName("b/c/d", root.Transform));
        // The path is not valid from the root but is from b, so the whole path is tried again at
        // each object visited, not just its last name.
        Assert.Same(direct.Transform, LumEngineTools.FindTransformByName("c/d", root.Transform));
        Assert.Null(LumEngineTools.FindTransformByName("none", root.Transform));
        Assert.Null(LumEngineTools.FindTransformByName("a", null));
        // After this the C# reference is still not null, yet the lookup must treat the destroyed
        // root like a missing one.
        EngineObject.DestroyImmediate(root);
        Assert.Null(LumEngineTools.FindTransformByName("a", root.Transform));
    }

    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void ComponentsAreCollectedPreOrderWithoutClearingTheList()
    {
        var root = new GameObject("root");
        root.AddComponent<Marker>().Name = "root";
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        a1.AddComponent<Marker>();
        var b = Child(root, "b");
        b.AddComponent<Marker>();
        // Inactive objects are collected too, so b still appears in the result.
        b.SetActive(false);

        var list = new PooledList<Marker> { };
        var sentinel = new GameObject("sentinel").AddComponent<Marker>();
        // Found components are appended after what is already in the list, so a caller that reuses
        // a list has to clear it first. The rest follow with parents before children.
        list.Add(sentinel);
        LumEngineTools.FindComByType(root, list);
        Assert.Equal(["sentinel", "root", "a1", "b"], list.Select(m => m.GameObject.Name));
        Assert.Same(a1.GetComponent<Marker>(), LumEngineTools.GetCom<Marker>(root, "a/a1"));
        // GetCom resolves its path from the given object only. Unlike FindTransformByName it does
        // not search deeper, so "a1" alone finds nothing.
        Assert.Null(LumEngineTools.GetCom<Marker>(root, "a1"));
        Assert.Null(LumEngineTools.GetCom<Marker>(root.Transform, "missing"));
    }

    [Fact]
    public void LayerReachesTheWholeSubtree()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var other = new GameObject("other");
        LumEngineTools.SetLayer(root, 5);
        Assert.All(new[] { root, a, a1 }, go => Assert.Equal(5, go.Layer));
        Assert.Equal(0, other.Layer);
        // Starting from a child changes that branch only: a1 moves to layer 7 while the root stays
        // on 5.
        LumEngineTools.SetLayer(a.Transform, 7);
        Assert.Equal(5, root.Layer);
        Assert.Equal(7, a1.Layer);
        // Null is accepted and ignored. The cast is needed to choose between the GameObject and
        // Transform overloads.
        LumEngineTools.SetLayer((GameObject?)null, 3);
    }

    [Fact]
    public void PlacementHelpersSkipDestroyedComponents()
    {
        var go = new GameObject("go");
        var m = go.AddComponent<Marker>();
        LumEngineTools.SetPosition(m, 1, 2, 3);
        // Adds to the current position: (1, 2, 3) plus (1, 1, 1) gives (2, 3, 4).
        LumEngineTools.SetAddPosition(m, new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(2, 3, 4), go.Transform.Position);
        var rot = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        LumEngineTools.SetRotation(m, rot);
        // Rotations are compared by their dot product, which is close to 1 for equal ones, because
        // rounding may change the last digits of the components.
        Assert.True(Quaternion.Dot(rot, go.Transform.Rotation) > 0.9999f);
        // Only the component is destroyed and its object lives on. That the position stays at (2,
        // 3, 4) shows that the helper checks the component it was given before moving anything.
        EngineObject.DestroyImmediate(m);
        LumEngineTools.SetPosition(m, Vector3.Zero);
        Assert.Equal(new Vector3(2, 3, 4), go.Transform.Position);
    }
}
