using Game.Assets.Config;
using Game.Shell;

namespace Game.Tests.Assets.Config;

public sealed class ConfigSkillBindingTests : IDisposable
{
    public ConfigSkillBindingTests()
    {
        GameStatics.Reset();
        var stored = ConfigFixtures.Build(ConfigTables.UnitsSkill, """
            [
              { "UID": 100, "ResId": 0, "Trigger": "general" },
              { "UID": 200, "ResId": 7, "Trigger": "model 7 base" },
              { "UID": 201, "ResId": 8, "BasicId": 200, "Trigger": "model 8, first" },
              { "UID": 202, "ResId": 8, "BasicId": 200, "Trigger": "model 8, second" },
              { "UID": 203, "ResId": 9, "BasicId": 100, "Trigger": "model 9 of the general row" },
              { "UID": 301, "ResId": 7, "BasicId": 300, "Trigger": "model 7 of a skill without a general row" }
            ]
            """);
        ConfigTableSource.Loader = name =>
        {
            if (name != "Config_UnitsSkill_SerializerSet")
            {
                return null;
            }
            var asset = ConfigFixtures.Read(ConfigTables.UnitsSkill, stored);
            asset.Deserializer();
            return asset;
        };
    }

    public void Dispose() => GameStatics.Reset();

    [Theory]
    [InlineData(100, 5, "general")]                   // ResId 0 serves every model, even one with a row of its own
    [InlineData(100, 9, "general")]
    [InlineData(200, 7, "model 7 base")]              // the row's own model
    [InlineData(200, 8, "model 8, first")]            // another model: its first row pointing back, in table order
    [InlineData(200, 5, null)]                        // a model with no row of its own
    [InlineData(999, 7, null)]                        // unknown skill
    [InlineData(300, 7, "model 7 of a skill without a general row")] // no row of the skill id: per-model rows still count
    [InlineData(300, 8, null)]
    public void The_skill_row_for_a_unit_follows_the_binding_rule(int skillId, int resId, string? trigger)
    {
        Assert.Equal(trigger, ConfigSkillBinding.OnBindingSkillDeploy(skillId, resId)?.Trigger);
    }
}
