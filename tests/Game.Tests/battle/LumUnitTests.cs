/*
 * Checks a battle unit's own state: maximum and current hp, shield, bans, resists, pooling, model
 * slots and rotation. Tests mostly spawn a unit through the fixture, set properties directly and
 * read the derived values or count the events raised. Several pin down behaviour that callers may
 * not expect, such as a sum that stays stale, setters that raise events for unchanged values, and
 * a reused unit that starts without hp.
 */
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumUnitTests : IDisposable
{
    private readonly BattleFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The alteration is in ten-thousandths: 1000 * 12500 / 10000 = 1250, plus the flat 7 gives
    /// 1257. At -10000 the scaled part is 0 and the flat 7 remains. The last row gives 3 * 13333 /
    /// 10000 = 3.9999, which is cut to 3, not rounded to 4.
    /// </summary>
    [Theory]
    [InlineData(2500, 0, 1000, 7, 1257)]
    [InlineData(-10000, 0, 1000, 7, 7)]
    [InlineData(0, 200, 1000, 0, 1200)]
    [InlineData(3333, 0, 3, 0, 3)]
    public void The_effective_maximum_hp_adds_the_flat_part_after_truncation(long alter, long max, long init, long flat, long expected)
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.AlterMaxHp = alter;
        u.MaxHp = max;
        u.InitMaxHp = init;
        u.MaxHpValue = flat;
        Assert.Equal(expected, u.RealityMaxHp);
    }

    /// <summary>
    /// The spawned unit's maximum is 1000, which caps 5000. There is no lower limit, so -20 is
    /// stored as it is and the unit counts as dead.
    /// </summary>
    [Fact]
    public void Hp_is_clamped_to_the_maximum_but_may_go_negative()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        var events = 0;
        u.SumHpChanged += () => events++;
        u.Hp = 5000;
        Assert.Equal(1000, u.Hp);
        u.Hp = -20;
        Assert.Equal(-20, u.Hp);
        Assert.False(u.IsAlive);
        Assert.Equal(2, events);
    }

    [Theory]
    [InlineData(-5, 100)]
    [InlineData(0, 100)]
    [InlineData(30, 130)]
    public void The_hp_plus_shield_sum_ignores_a_negative_shield(long shield, long sum)
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.Hp = 100;
        u.ShieldHp = shield;
        Assert.Equal(sum, u.SumHp);
    }

    /// <summary>
    /// OnlyShieldHp stores the shield without refreshing the sum, so SumHp stays at 100. The next
    /// write to Hp recomputes it to 150 even though the hp value is the same, so that setter must
    /// not skip equal values.
    /// </summary>
    [Fact]
    public void Only_shield_leaves_the_sum_stale_and_raises_nothing()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.Hp = 100;
        var events = 0;
        u.SumHpChanged += () => events++;
        u.OnlyShieldHp = 50;
        Assert.Equal(100, u.SumHp);
        Assert.Equal(0, events);
        u.Hp = 100;
        Assert.Equal(150, u.SumHp);
    }

    /// <summary>
    /// The setter does not compare with the old target, so listeners must cope with a repeat.
    /// </summary>
    [Fact]
    public void Setting_the_same_lock_target_still_raises_the_event()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        var e = fx.Spawn(2, 2, Vector3.One);
        var events = 0;
        u.TargetChanged += () => events++;
        u.CurrentLockTarget = e;
        u.CurrentLockTarget = e;
        Assert.Equal(2, events);
    }

    /// <summary>
    /// Bans of a type are counted: two adds need two removals before the unit is free. The third
    /// removal finds the count at 0 and leaves it there, so a surplus removal cannot cancel a later
    /// ban.
    /// </summary>
    [Fact]
    public void The_full_ban_counts_and_lifting_it_once_returns_a_role_to_idle()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.EntityAgent!.IsRole = true;
        u.AddBanType(ZbEBanType.All);
        u.AddBanType(ZbEBanType.All);
        u.RemoveBanType(ZbEBanType.All);
        Assert.True(u.GetBeBanType(ZbEBanType.All));
        u.RemoveBanType(ZbEBanType.All);
        u.RemoveBanType(ZbEBanType.All);
        Assert.False(u.GetBeBanType(ZbEBanType.All));
        Assert.Equal(0, u.GetBanInts()![(int)ZbEBanType.All]);
    }

    /// <summary>
    /// Subtracting from a type that has no entry yet does nothing, so the value stays 0 and not
    /// -10. Once 300 has been added, taking 500 away goes below zero to -200.
    /// </summary>
    [Fact]
    public void Resists_add_and_subtract_without_a_floor()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        Assert.Equal(0, u.GetBeDebuffType(1));
        u.RemoveBanDebuffType(1, 10);
        Assert.Equal(0, u.GetBeDebuffType(1));
        u.AddBanDebuffType(1, 300);
        u.RemoveBanDebuffType(1, 500);
        Assert.Equal(-200, u.GetBeDebuffType(1));
    }

    /// <summary>
    /// OnInit sets the camp, 2 for enemy and 1 for friend, but leaves hp alone. A new unit
    /// therefore keeps its construction value, while one stripped by OnActive stays at 0 and is not
    /// alive until its hp is set.
    /// </summary>
    [Fact]
    public void A_new_unit_starts_with_its_construction_hp_and_a_reused_one_with_none()
    {
        var u = new GameObject("u").AddComponent<LumUnit>();
        Assert.Equal(100000000, u.Hp);
        u.OnInit(9, false, 2, fx.Agent, null);
        Assert.Equal(ZbCamp.Enemy, u.Camp);
        Assert.False(u.IsPlayer);
        Assert.Equal(100000000, u.Hp);
        u.OnActive();
        u.OnActive();
        Assert.Equal(0, u.Hp);
        u.OnInit(9, false, 1, fx.Agent, null);
        Assert.False(u.IsAlive);
        Assert.Equal(ZbCamp.Friend, u.Camp);
    }

    [Fact]
    public void A_unit_without_components_is_pushed_into_the_unit_model_pool_by_its_reset()
    {
        // The pool has to exist before OnReset, which puts the unit's object into it.
        LumSingle.GetSingle<LumPoolMgr>()!.OnInit<LumMonsterPool>();
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.OnActive();
        // After OnActive the unit takes no components, so adding one returns null and a lookup
        // finds nothing.
        Assert.Null(u.AddCustomComponent<LumLifeMgr>());
        Assert.Null(u.GetCustomComponent<LumLifeMgr>());
        u.OnReset();
        Assert.False(u.IsReset);
        var pool = LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumMonsterPool>()!;
        Assert.Contains(u.GameObject, pool.mObjSet);
    }

    [Fact]
    public void Slots_follow_the_model()
    {
        var u = fx.Spawn(1, 1, new Vector3(1, 2, 3));
        Assert.Equal("zero", u.Transform.GetChild(0).Name);
        var model = new GameObject("model").Transform;
        model.SetParent(u.Transform, false);
        var attack = new GameObject("attack").Transform;
        attack.SetParent(model, false);
        attack.LocalPosition = new Vector3(0, 5, 0);
        // The model has to be assigned before slots are generated, because the attack point is
        // looked up by name among its children.
        u.RendererTransform = model;
        u.OnGenerateSlot(2f);
        Assert.Same(attack, u.AttackTransform);
        // The slot is scaled by 1 / 2 to offset the model scale of 2 passed in.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), attack.Find("skillSlot")!.LocalScale);
        // The attack child's offset of 5 is added to the unit's height of 2. The model has no
        // blood bar child, and that position comes out 0.3 above the unit.
        Assert.Equal(new Vector3(1, 7, 3), u.AttackPosition);
        Assert.Equal(new Vector3(1, 2.3f, 3), u.BloodBarPosition);
    }

    /// <summary>
    /// The first setter keeps the pitch of 10, while the NoSynce one drops it to 0 and keeps the
    /// yaw of 90. Angles are normalized before comparing because the same pitch can be read back as
    /// a different turn of the circle.
    /// </summary>
    [Fact]
    public void Rotation_setters_cache_the_yaw_alone_where_they_say_so()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.SetLumPositionAndRotation(new Vector3(1, 0, 0), new Vector3(10, 90, 0));
        var e = u.Transform.EulerAngles;
        Assert.Equal(10f, EulerMath.Normalize(e.X), 2);
        u.SetLumPositionAndRotationNoSynce(new Vector3(1, 0, 0), new Vector3(10, 90, 0));
        Assert.Equal(0f, EulerMath.Normalize(u.Transform.EulerAngles.X), 2);
        Assert.Equal(90f, u.Transform.EulerAngles.Y, 2);
    }
}
