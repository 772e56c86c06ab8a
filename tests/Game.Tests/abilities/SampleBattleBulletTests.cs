/*
 * Runs a small battle from built sample content and checks which bullet flight kinds appear, that
 * hits land and that each bullet is accounted for. The constructor loads the manifest and tables,
 * then sets up the bullet pool, the battle controller and the agent, in that order, since heroes
 * and skills read all of these. Hero adds auto-casting units, and the host's frames drive the
 * battle through BattleDriver. The singletons and config tables are shared static state, so
 * Dispose empties the tables before the host goes.
 */
using ContentBuilder;
using Game.Abilities;
using Game.Assets;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;
using Game.Tests.Assets.Pools;

namespace Game.Tests.Abilities;

/// <summary>
/// A headless battle on the sample game's own tables and bullet templates, built from <c>content/</c>: two
/// heroes against two, auto-casting, until their skills have fired bullets of several flight kinds.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class SampleBattleBulletTests : IDisposable
{
    /// <summary>
    /// Building the content is slow work, so the lazy value does it once for the class, although
    /// the test framework makes a new instance for each test. The random folder name keeps separate
    /// runs apart.
    /// </summary>
    private static readonly Lazy<string> Streaming = new(() =>
    {
        var streaming = Path.Combine(Path.GetTempPath(), "sample-bullets-" + Guid.NewGuid().ToString("N"));
        BundleBuilder.CreateDefault(RepositoryPaths.Content, streaming).Build();
        return streaming;
    });

    /// <summary>
    /// Passes the host's frame callbacks on to the battle controller; without it StepFrames would
    /// advance the host but not the battle.
    /// </summary>
    private sealed class BattleDriver : Behaviour
    {
        protected override void Update() => LumSingle.GetSingle<LumBattleController>()!.OnUpdate();

        protected override void LateUpdate() => LumSingle.GetSingle<LumBattleController>()!.OnLateUpdate();
    }

    private readonly HostFixture fixture;
    private readonly LumBattleAgent agent;
    private readonly LumBulletPool bullets;

    public SampleBattleBulletTests()
    {
        fixture = new HostFixture(streamingAssets: Streaming.Value);
        LumSingle.root = new GameObject("GameCore");
        LumSingle.root.AddComponent<TimerDriver>();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>()!;
        explorer.OnLoadAssetManifest();
        explorer.OnLoadGameConfig("Serializer");
        // Table lookups such as Config_UnitsBasis.GetData in Hero go through this loader, so it is
        // set before any hero is made.
        ConfigTableSource.Loader = name => explorer.OnGameConfigLoading(name);
        var pools = LumSingle.GetSingle<LumPoolMgr>()!;
        pools.OnInit<LumBulletPool>();
        bullets = pools.LoadPoolMgr<LumBulletPool>()!;
        var controller = LumSingle.GetSingle<LumBattleController>()!;
        controller.OnInit();
        LumSingle.root.AddComponent<BattleDriver>();
        agent = new GameObject("agent").AddComponent<LumBattleAgent>();
        controller.OnBindingAgent(agent);
        agent.IngBattle = true;
    }

    public void Dispose()
    {
        // Every sample table the battle read (skills, bullets, buffs, magic, expressions, effects) is emptied, so
        // none answers for the next test's own content.
        LumSingle.GetSingle<LumExplorerMgr>()?.OnReleaseConfig();
        fixture.Dispose();
    }

    /// <summary>
    /// Builds a unit from its config row, adds its battle components and resets it before setting
    /// life, mana and skills, so that the reset cannot undo those values. Auto-attack is switched
    /// on last, when the skills are already there to choose from.
    /// </summary>
    private LumUnit Hero(long id, int resId, int location, Vector3 position, params int[] skills)
    {
        var unit = new GameObject("hero" + id).AddComponent<LumUnit>();
        unit.Transform.Position = position;
        unit.OnInit(id, false, location, agent, Config_UnitsBasis.GetData(resId));
        Tests.Battle.BattleFixture.AddBattleComponents(unit);
        unit.OnReset();
        agent.m_Entities[id] = unit;
        unit.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 40, HitScore = 10000, AttackInterval = 0 };
        // Life is far above the attack of 40, so the heroes should outlast the run and keep
        // casting.
        unit.InitMaxHp = 100_000;
        unit.Hp = 100_000;
        unit.InitMaxMp = 1000;
        unit.Mp = 1000;
        foreach (var skill in skills)
        {
            unit.GetCustomComponent<LumSkillMgr>()!.AddSkill(skill);
        }
        unit.GetCustomComponent<LumAutoAttack>()!.OnSettingAuto(true);
        return unit;
    }

    [Fact]
    public void Sample_skills_fire_bullets_of_several_flight_kinds_that_hit_and_go_back_to_the_pool()
    {
        // Locations 1 and 2 are the opposing sides, standing six units apart along x.
        var swordsman = Hero(1, 1001, 1, new Vector3(-3f, 0f, 0f), 101, 102);
        var mage = Hero(2, 1002, 1, new Vector3(-3f, 0f, 2f), 101, 102, 104);
        var slime = Hero(3, 1001, 2, new Vector3(3f, 0f, 0f), 101, 102);
        var other = Hero(4, 1002, 2, new Vector3(3f, 0f, 2f), 101, 104);
        var hp = new[] { swordsman, mage, slime, other }.ToDictionary(u => u, u => u.Hp);

        // 360 frames, enough for the skills to fire and for some bullets to finish and return.
        fixture.Host.StepFrames(60 * 6);

        // mObjSet holds finished bullets as well as flying ones, so a kind counts even if its
        // flight is over. Sorting makes the comparison independent of set order, and a bullet
        // without a ballistic would add a null and fail it.
        var kinds = bullets.mObjSet
            .Select(o => o.GetComponent<LumBulletEmpty>()!.ballistic?.GetType().Name)
            .Distinct()
            .Order()
            .ToList();
        Assert.Equal(["LumAoeBallistic", "LumBezierBallistic", "LumLineRelateDisBallistic", "LumStabMasterBallistic"], kinds);
        Assert.True(slime.Hp < hp[slime]);
        Assert.True(swordsman.Hp < hp[swordsman]);
        // Every bullet made so far is either still flying for its skill or back in the pool.
        var flying = hp.Keys.SelectMany(u => u.GetCustomComponent<LumSkillMgr>()!.mapSkills.Select(p => p.Value))
            .SelectMany(s => s.BulletEmpties ?? [])
            .ToHashSet();
        var queued = bullets.PoolMap.SelectMany(p => p.Value.Cast<LumBulletEmpty>()).ToHashSet();
        Assert.NotEmpty(queued);
        // The exclusive or fails a bullet found in neither place, which would be lost, and one
        // found in both, which could be handed out again while its skill still holds it.
        Assert.All(bullets.mObjSet, o => Assert.True(flying.Contains(o.GetComponent<LumBulletEmpty>()!) ^ queued.Contains(o.GetComponent<LumBulletEmpty>()!)));
    }
}
