/*
 * Compiles the sample game's config folder and checks that its tables are complete and agree with
 * one another. The constructor serves the folder to the static tables, the tests then query those
 * tables by UID, and Dispose resets the static state they share. One test compiles the folder
 * directly instead, to compare file names and row counts with ConfigTables.All.
 */
using ContentBuilder.Config;
using Game.Assets.Config;
using Game.Battle;
using Game.Interface;
using Game.Shell;

namespace Game.Tests.Assets.Config;

/// <summary>The sample game's tables in content/ build and hold what start-up and the battle read first.</summary>
public sealed class ConfigSampleContentTests : IDisposable
{
    private static readonly string Folder = Path.Combine(
        RepositoryPaths.Content, "Explorer", "Serializer");

    /// <summary>
    /// xUnit creates a new instance for each test, so the folder is served again before every one
    /// of them.
    /// </summary>
    public ConfigSampleContentTests() => ConfigFixtures.ServeFolder(Folder);

    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void Every_table_has_a_file_and_every_file_has_rows()
    {
        var built = ConfigTableCompiler.CompileFolder(Folder);

        // Sorting both sides makes file order irrelevant, while a missing, extra or doubled asset
        // name still fails.
        Assert.Equal(ConfigTables.All.Select(t => t.AssetName).Order(), built.Select(b => b.AssetName).Order());
        Assert.All(built, b => Assert.True(b.RowCount > 0, b.AssetName));
    }

    [Fact]
    public void Every_battle_constant_has_a_row()
    {
        foreach (var c in Enum.GetValues<LumConstantType>())
        {
            // The enumeration's numeric value is the row's UID, so a newly added constant fails
            // here until the table has a row for it.
            Assert.True(Config_Constant.GetData((long)c) is not null, $"no row for {c}");
        }
    }

    [Fact]
    public void The_first_view_and_the_wait_view_are_there()
    {
        Assert.Equal("View/Login/LoginView", Config_View.GetData(2001)?.Path);
        Assert.Equal(ZbUIReleaseType.NoRelease, Config_View.GetData(997001)?.ReleaseType);
    }

    [Fact]
    public void Rows_that_name_other_rows_name_ones_that_exist()
    {
        foreach (var buff in Config_Buff.Datas.Values)
        {
            Assert.All(buff.Magic!, id => Assert.NotNull(Config_Magic.GetData(id)));
        }
        foreach (var basis in Config_UnitsSkillBasis.Datas.Values)
        {
            Assert.NotNull(Config_UnitsSkill.GetData(basis.SkillId));
            // Both lists must be present: a null one throws here and fails the test, while an
            // empty one passes.
            Assert.All(basis.Buff!.Concat(basis.HitBuff!), id => Assert.NotNull(Config_Buff.GetData(id)));
        }
        // Rows whose EffectExpression is zero or less are left out, because only a positive value
        // is followed as a reference.
        foreach (var e in Config_Expression.Datas.Values.Where(e => e.EffectExpression > 0))
        {
            var effects = Config_EffectExpression.GetData(e.EffectExpression)!.Expression!.Effect!;
            Assert.All(effects.PathId!, id => Assert.NotNull(Config_Effect.GetData(id)));
        }
        foreach (var a in Config_AudioExpression.Datas.Values)
        {
            Assert.All(a.Expression!.Sound!.SoundSeting!, s => Assert.NotNull(Config_Sound.GetData(s.PathId)));
        }
        Assert.NotNull(Config_UnitsBasis.GetData(9999011));
    }

    [Fact]
    public void The_sample_skills_bind_per_model_and_for_every_model()
    {
        Assert.Equal(101, ConfigSkillBinding.OnBindingSkillDeploy(101, 2001)?.UID);
        // Skill 102 depends on the model: 1002 gets row 102 itself, 1001 gets row 103, and 2001
        // gets null because nothing binds it.
        Assert.Equal(102, ConfigSkillBinding.OnBindingSkillDeploy(102, 1002)?.UID);
        Assert.Equal(103, ConfigSkillBinding.OnBindingSkillDeploy(102, 1001)?.UID);
        Assert.Null(ConfigSkillBinding.OnBindingSkillDeploy(102, 2001));
    }
}
