using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Tests.Assets.Config;

namespace Game.Tests.Abilities;

/// <summary>The sample game's buffs and magic rows, built from content/ and applied in a stepped battle.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class SampleBuffTests : IDisposable
{
    private readonly AbilityFixture fx;

    public SampleBuffTests()
    {
        ConfigFixtures.ServeFolder(Path.Combine(RepositoryPaths.Content, "Explorer", "Serializer"));
        fx = new AbilityFixture();
        fx.Owner.InitMaxHp = 10000;
        fx.Owner.Hp = 10000;
    }

    public void Dispose()
    {
        fx.Dispose();
        ConfigFixtures.ResetAll();
    }

    [Fact]
    public void Inspiration_raises_attack_by_a_fifth_for_five_seconds()
    {
        fx.Buffs.AddBuff(1001, null);
        Assert.Equal(2000, fx.Owner.EntityAgent!.AlterAttribute.AlterMaxAttack);
        fx.Run(5100);
        Assert.Equal(0, fx.Owner.EntityAgent.AlterAttribute.AlterMaxAttack);
    }

    [Fact]
    public void The_shield_absorbs_its_amount_and_goes_with_the_buff()
    {
        fx.Buffs.AddBuff(1003, null);
        Assert.Equal(500, fx.Owner.ShieldHp);
        fx.Owner.GetCustomComponent<LumLifeMgr>()!.DoRealHurt(fx.Other, 200, true);
        Assert.Equal(10000, fx.Owner.Hp);
        fx.Run(8100);
        Assert.Equal(0, fx.Owner.ShieldHp);
        Assert.Equal(10000, fx.Owner.Hp);
    }

    [Fact]
    public void Burning_hurts_every_second_and_a_second_burn_extends_it()
    {
        fx.Buffs.AddBuff(1004, fx.Other);
        Assert.Equal(9970, fx.Owner.Hp);
        fx.Run(2100);
        Assert.Equal(9910, fx.Owner.Hp);
        fx.Buffs.AddBuff(1004, fx.Other);
        fx.Run(2000);
        // The interval timer ran its 3 s; the buff lasts on (1 s left plus 3 s) without burning further.
        Assert.Equal(9880, fx.Owner.Hp);
        Assert.True(fx.Buffs.ContainBuff(1004));
        fx.Run(2100);
        Assert.False(fx.Buffs.ContainBuff(1004));
    }
}
