/*
 * Checks how a magic type is mapped to its effect family and how effects and buffs are pooled.
 * FamilyOf gives the family name or null, CreateMagicEmpty builds a new effect from it, and
 * CreateEmpty first looks for an idle one that PushEmpty queued under the same type. The family
 * registry is static while the queues belong to a pool instance, so each pool test makes its own
 * pool and undoes its registrations in a finally block.
 */
using Game.Abilities;
using Game.Tests.Core;

namespace Game.Tests.Abilities;

/// <summary>
/// The tests change the static family registry, so they must not run beside other tests that create
/// effects.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumMagicPoolTests
{
    /// <summary>
    /// These 18 numbers and the 169 types counted over the families below add up to the 187 enum
    /// values. A type that gains a family has to leave this list, and its family's count has to
    /// rise.
    /// </summary>
    private static readonly int[] NoEffect = [82, 89, 100, 101, 102, 103, 104, 113, 114, 115, 119, 136, 139, 140, 141, 150, 152, 166];

    /// <summary>
    /// Counts over the numbers 0 to 186, so moving one type between families breaks two rows here.
    /// </summary>
    [Theory]
    [InlineData(LumMagicPool.BanOperation, 2)]
    [InlineData(LumMagicPool.Talent, 17)]
    [InlineData(LumMagicPool.ChangeAttribute, 23)]
    [InlineData(LumMagicPool.AttributeCoefficient, 23)]
    [InlineData(LumMagicPool.ChangeElements, 12)]
    [InlineData(LumMagicPool.Function, 14)]
    [InlineData(LumMagicPool.RefreshAttribute, 19)]
    [InlineData(LumMagicPool.ClearDeBuff, 3)]
    [InlineData(LumMagicPool.ReleaseSkill, 3)]
    [InlineData(LumMagicPool.HandleCondition, 22)]
    [InlineData(LumMagicPool.Constellation, 4)]
    [InlineData(LumMagicPool.ResistDeBuff, 4)]
    [InlineData(LumMagicPool.RelatedBuff, 7)]
    [InlineData(LumMagicPool.ElementsCoefficient, 12)]
    [InlineData(LumMagicPool.CleanGain, 4)]
    public void Each_family_serves_its_number_of_types(string family, int count) =>
        Assert.Equal(count, Enumerable.Range(0, 187).Count(t => LumMagicPool.FamilyOf((ZbMagicAttributeType)t) == family));

    [Fact]
    public void Every_one_of_the_187_values_has_a_family_or_is_one_of_the_types_without_effect()
    {
        Assert.Equal(187, Enum.GetValues<ZbMagicAttributeType>().Length);
        foreach (var type in Enum.GetValues<ZbMagicAttributeType>())
        {
            // The exclusive or fails in both directions: for a type with neither a family nor a
            // place in the list, and for one that has both.
            Assert.True(LumMagicPool.FamilyOf(type) is not null ^ NoEffect.Contains((int)type), type.ToString());
        }
        // The numbers just outside the enum at either end must give null instead of throwing.
        Assert.Null(LumMagicPool.FamilyOf((ZbMagicAttributeType)(-1)));
        Assert.Null(LumMagicPool.FamilyOf((ZbMagicAttributeType)187));
    }

    [Fact]
    public void The_factory_makes_an_effect_of_its_family_for_every_type_and_logs_nothing()
    {
        var pool = new LumMagicPool();
        using var log = new LogRecorder("magic family");
        foreach (var type in Enum.GetValues<ZbMagicAttributeType>())
        {
            var family = LumMagicPool.FamilyOf(type);
            var made = pool.CreateMagicEmpty(type);
            if (family is null)
            {
                Assert.Null(made);
                continue;
            }
            Assert.NotNull(made);
            // Family constants hold the class names of their effects, so renaming a class without
            // its constant fails here.
            Assert.Equal(family, made.GetType().Name);
            Assert.Equal(type, made.MagicAttributeType);
        }
        // A type without a family yields null silently; the warning is kept for a family that is
        // known but has nothing to build.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(ZbMagicAttributeType.ElementsDef, LumMagicPool.ChangeElements)]
    [InlineData(ZbMagicAttributeType.ElementsAtk, LumMagicPool.ChangeElements)]
    [InlineData(ZbMagicAttributeType.ElementsAtkRatio, LumMagicPool.ElementsCoefficient)]
    [InlineData(ZbMagicAttributeType.ElementsDefRatio, LumMagicPool.ElementsCoefficient)]
    [InlineData(ZbMagicAttributeType.Slient, LumMagicPool.BanOperation)]
    [InlineData(ZbMagicAttributeType.StatisticsBeDmg, LumMagicPool.Talent)]
    [InlineData(ZbMagicAttributeType.AmplifyDamage, LumMagicPool.ChangeAttribute)]
    [InlineData(ZbMagicAttributeType.AmplifyDamageRatio, LumMagicPool.AttributeCoefficient)]
    [InlineData(ZbMagicAttributeType.StrengthenSlot, LumMagicPool.RefreshAttribute)]
    [InlineData(ZbMagicAttributeType.NormalSkillHit, LumMagicPool.HandleCondition)]
    public void Types_whose_numbers_sit_apart_from_their_group_go_to_the_right_family(ZbMagicAttributeType type, string family) =>
        Assert.Equal(family, LumMagicPool.FamilyOf(type));

    [Fact]
    public void A_family_not_built_yet_is_logged_once_and_creates_nothing()
    {
        var pool = new LumMagicPool();
        // Registering null marks the family as known but without an effect to build.
        LumMagicPool.Register(LumMagicPool.CleanGain, null);
        try
        {
            using var log = new LogRecorder(LumMagicPool.CleanGain);
            Assert.Null(pool.CreateEmpty(ZbMagicAttributeType.CleanAll));
            // A second type of the same family stays silent, so the warning is given per family
            // and names the type that met it first.
            Assert.Null(pool.CreateEmpty(ZbMagicAttributeType.CleanState));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("CleanAll", line.Text, StringComparison.Ordinal);
        }
        finally
        {
            // The registry outlives this pool, and the factory test expects effects for this
            // family, so the null entry must go even when an assertion fails.
            LumMagicPool.Unregister(LumMagicPool.CleanGain);
        }
    }

    [Fact]
    public void Idle_effects_come_back_oldest_first_under_their_type_and_buffs_are_queued_once()
    {
        ProbeMagic.Install();
        try
        {
            var pool = new LumMagicPool();
            var a = pool.CreateEmpty(ZbMagicAttributeType.ReleaseSkill)!;
            var b = pool.CreateEmpty(ZbMagicAttributeType.ReleaseSkill)!;
            Assert.IsType<ProbeMagic>(a);
            pool.PushEmpty(a);
            pool.PushEmpty(b);
            // Both idle effects are queued here and the one pushed first comes back. The other
            // stays under ReleaseSkill, so asking for another type must not return it.
            Assert.Same(a, pool.CreateEmpty(ZbMagicAttributeType.ReleaseSkill));
            Assert.NotSame(b, pool.CreateEmpty(ZbMagicAttributeType.Violent));

            var buff = pool.CreateBuffEmpty();
            pool.PushBuffEmpty(buff);
            // Without the check for duplicates, one buff could later be handed to two callers.
            pool.PushBuffEmpty(buff);
            Assert.Single(pool.BuffMap);
            Assert.Same(buff, pool.CreateBuffEmpty());
        }
        finally
        {
            ProbeMagic.Uninstall();
        }
    }
}
