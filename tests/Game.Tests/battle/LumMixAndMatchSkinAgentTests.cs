/*
 * Checks how an agent composes a model's look from named skin parts, swaps single parts, restores
 * the basic look and hands models out of and back into a pool. The constructor writes a unit
 * template to the static config tables. Lend then pushes a freshly built model into the pool and
 * takes it out through the agent. The tests change parts through the C# overloads or a Lua script,
 * then compare two views: Parts gives the agent's ordered part names, and Shown gives the
 * attachment widths on the skeleton.
 */
using Engine.Lua;
using Engine.Skeleton;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Battle;

/// <summary>
/// The config tables and the pool manager are static, and xUnit does not run tests of one
/// collection in parallel, so the shared collection keeps another class from rewriting the rows in
/// mid-test.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumMixAndMatchSkinAgentTests : IDisposable
{
    /// <summary>
    /// Serves as both the unit row's key and its resource id. The Lua chunks in the script test
    /// spell it as a literal 7, so a change here has to be made there too.
    /// </summary>
    private const int Res = 7;

    // Four slots dressed by parts named like folders; "plain" has no folder at all.
    private const string Json = """
    {
      "name": "doll",
      "bones": [ { "name": "root" } ],
      "slots": [
        { "name": "hair", "bone": "root", "attachment": "hair" },
        { "name": "band", "bone": "root", "attachment": "band" },
        { "name": "body", "bone": "root", "attachment": "body" },
        { "name": "weapon", "bone": "root", "attachment": "weapon" }
      ],
      "skins": [
        { "name": "hair/black", "attachments": [ { "slot": "hair", "name": "hair", "width": 1, "height": 1 } ] },
        { "name": "hair/red", "attachments": [ { "slot": "hair", "name": "hair", "width": 2, "height": 1 } ] },
        { "name": "hairband/gold", "attachments": [ { "slot": "band", "name": "band", "width": 3, "height": 1 } ] },
        { "name": "cloth/blue", "attachments": [ { "slot": "body", "name": "body", "width": 4, "height": 1 } ] },
        { "name": "cloth/green", "attachments": [ { "slot": "body", "name": "body", "width": 5, "height": 1 } ] },
        { "name": "weapon/sword", "attachments": [ { "slot": "weapon", "name": "weapon", "width": 6, "height": 1 } ] },
        { "name": "plain", "attachments": [ { "slot": "body", "name": "body", "width": 7, "height": 1 } ] }
      ]
    }
    """;

    private readonly BattleFixture fx = new();
    /// <summary>
    /// One skeleton data object serves the models of a test, so two models differ just by the skin
    /// their own skeleton shows.
    /// </summary>
    private readonly SkeletonData data = SkeletonData.FromJson(Json, null);
    private readonly LumMixAndMatchSkinAgent agent = new();
    private readonly LumPoolMgr pools;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with a new agent and this default
    /// template, whose widths 1 (hair/black) and 4 (cloth/blue) give the recurring [1, 0, 4, 0].
    /// </summary>
    public LumMixAndMatchSkinAgentTests()
    {
        pools = LumSingle.GetSingle<LumPoolMgr>()!;
        // The monster pool has to be set up before PooledModel pushes a model into it.
        pools.OnInit<LumMonsterPool>();
        Template(Res, 3, "hair/black", "cloth/blue");
    }

    public void Dispose()
    {
        fx.Dispose();
    }

    /// <summary>
    /// Writes the unit row and the skin row it points to through basicSkin. A second call with the
    /// same ids replaces the rows, which the path segment test uses to put another part list in
    /// place before it lends a model.
    /// </summary>
    private static void Template(int resId, int basicSkin, params string[] parts)
    {
        Config_UnitsBasis.SetData(new Config_UnitsBasis { UIDData = resId, ResIdData = resId, BasicSkinData = basicSkin });
        Config_BasisSkin.SetData(new Config_BasisSkin
        {
            UIDData = basicSkin,
            InitSkinData = new Config_BasisSkin.ClassInitSkin
            {
                BasicSkinData = [.. parts.Select((p, i) => new Config_BasisSkin.ClassInitSkin.ClassBasicSkin { SkinTypeData = i + 1, SkinPathData = p })],
            },
        });
    }

    /// <summary>A pooled model of the template: a unit root with the skeleton on a child, as unit models are built.</summary>
    private Transform PooledModel(int resId)
    {
        var root = new GameObject("model");
        var unit = root.AddComponent<LumUnit>();
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<SkeletonGraphic>().Initialize(data);
        // The model is filed under its resource id, the id LoadMonsterByPool is later asked for.
        pools.Push<LumMonsterPool>(resId, unit);
        return root.Transform;
    }

    /// <summary>
    /// Takes a model through the agent's own path, so the basic skin is applied as in play. The
    /// Same check needs the callback to have run before LoadMonsterByPool returns and to have
    /// received the model just pushed; a late callback would leave got null.
    /// </summary>
    private Transform Lend(int resId = Res)
    {
        var model = PooledModel(resId);
        Transform? got = null;
        agent.LoadMonsterByPool(resId, t => got = t);
        Assert.Same(model, got);
        return got!;
    }

    /// <summary>
    /// The skeleton sits on a child of the unit root, so the search has to go down into the
    /// children.
    /// </summary>
    private static Skeleton SkeletonOf(Transform model) => model.GameObject.GetComponentInChildren<SkeletonGraphic>()!.Skeleton!;

    // Width of each slot's shown attachment: every part in the fixture has its own width.
    private static float[] Shown(Transform model) => [.. SkeletonOf(model).Slots.Select(s => s.Attachment?.Width ?? 0f)];

    /// <summary>
    /// Reads the names the agent keeps for this model's graphic, in their stored order. They can
    /// differ from what is shown, as after a full restore.
    /// </summary>
    private string[] Parts(Transform model) =>
        [.. agent.SingleSkinMap[model.GameObject.GetComponentInChildren<SkeletonGraphic>()!].Select(p => p.Key)];

    [Fact]
    public void A_lent_model_shows_its_templates_basic_skin()
    {
        var model = Lend();
        Assert.Equal("basic", SkeletonOf(model).Skin!.Name);
        // Slots come in the order hair, band, body, weapon. The template names no band or weapon
        // part, so these two have no attachment and read 0.
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
        Assert.Equal(["hair/black", "cloth/blue"], Parts(model));
        Assert.Equal([1, 2], agent.CharacterInitSkinMap[Res].Select(p => p.Key));
    }

    /// <summary>
    /// A part's folder decides what it replaces. hair/red shares the folder of hair/black and takes
    /// index 0, while weapon/sword finds no part of its folder and is appended.
    /// </summary>
    [Fact]
    public void A_swapped_part_takes_its_predecessors_place_and_a_new_folder_goes_last()
    {
        var model = Lend();
        agent.OnUpCharacterSkin(Res, model, "hair/red");
        Assert.Equal(["hair/red", "cloth/blue"], Parts(model));
        Assert.Equal([2f, 0f, 4f, 0f], Shown(model));
        agent.OnUpCharacterSkin(Res, model, "weapon/sword");
        Assert.Equal(["hair/red", "cloth/blue", "weapon/sword"], Parts(model));
        Assert.Equal([2f, 0f, 4f, 6f], Shown(model));
    }

    /// <summary>
    /// hairband/gold stands first and also begins with "hair". A plain prefix comparison would put
    /// hair/red in its place and lose the band, whose width 3 must stay in the second slot.
    /// </summary>
    [Fact]
    public void A_folder_is_matched_as_a_whole_path_segment()
    {
        Template(Res, 3, "hairband/gold", "hair/black", "cloth/blue");
        var model = Lend();
        agent.OnUpCharacterSkin(Res, model, "hair/red");
        Assert.Equal(["hairband/gold", "hair/red", "cloth/blue"], Parts(model));
        Assert.Equal([2f, 3f, 4f, 0f], Shown(model));
    }

    /// <summary>
    /// The cases fail for different reasons: "plain" is an existing skin without a folder, the
    /// empty name has neither, and "nothing/here" has a folder but no skin. Had "plain" been
    /// applied, the body would show width 7.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    [InlineData("nothing/here")]
    public void A_name_without_a_folder_or_a_skin_changes_nothing(string name)
    {
        var model = Lend();
        // Held by reference, because the single-name form must leave the very same skin object in
        // place, not an equal rebuilt one.
        var before = SkeletonOf(model).Skin;
        agent.OnUpCharacterSkin(Res, model, name);
        Assert.Same(before, SkeletonOf(model).Skin);
        // The table form rebuilds even when it swapped nothing: the parts and what is shown stay.
        agent.OnUpCharacterSkin(Res, model, (IReadOnlyList<string>)[name]);
        Assert.Equal(["hair/black", "cloth/blue"], Parts(model));
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
    }

    /// <summary>
    /// An unknown name in the table is passed over and the names after it still apply. The parts
    /// keep the template's order, hair before cloth, although the table lists cloth first.
    /// </summary>
    [Fact]
    public void A_table_swaps_the_names_the_template_has_and_rebuilds_once()
    {
        var model = Lend();
        agent.OnUpCharacterSkin(Res, model, (IReadOnlyList<string>)["cape/none", "cloth/green", "hair/red"]);
        Assert.Equal(["hair/red", "cloth/green"], Parts(model));
        Assert.Equal([2f, 0f, 5f, 0f], Shown(model));
    }

    /// <summary>
    /// Without a type, restoring shows the shared basic skin but leaves the part list alone. That
    /// is why the later cloth/green swap brings the red hair back: [2, 0, 5, 0]. With type 1 the
    /// hair entry itself goes back to hair/black and the green cloth stays.
    /// </summary>
    [Fact]
    public void Restoring_shows_the_basic_skin_and_keeps_the_parts_for_the_next_swap()
    {
        var model = Lend();
        agent.OnUpCharacterSkin(Res, model, "hair/red");
        agent.OnRestoreSkin(Res, model);
        Assert.Same(agent.ResSkinMap[Res], SkeletonOf(model).Skin);
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
        agent.OnUpCharacterSkin(Res, model, "cloth/green");
        Assert.Equal([2f, 0f, 5f, 0f], Shown(model));
        agent.OnRestoreSkin(Res, model, 1);
        Assert.Equal(["hair/black", "cloth/green"], Parts(model));
        Assert.Equal([1f, 0f, 5f, 0f], Shown(model));
    }

    /// <summary>
    /// Returning a model resets what it shows, not its part list. Lent again it looks basic, yet
    /// the next swap composes from the old list, so hair/red (width 2) reappears beside the sword.
    /// </summary>
    [Fact]
    public void A_returned_model_shows_its_basic_skin_and_comes_back_with_its_old_parts()
    {
        var model = Lend();
        agent.OnUpCharacterSkin(Res, model, "hair/red");
        agent.PushMonsterByPool(Res, model);
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
        Transform? again = null;
        agent.LoadMonsterByPool(Res, t => again = t);
        Assert.Same(model, again);
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
        agent.OnUpCharacterSkin(Res, model, "weapon/sword");
        Assert.Equal([2f, 0f, 4f, 6f], Shown(model));
    }

    /// <summary>
    /// The basic skin is cached by resource id and shared by reference, while part lists are kept
    /// per skeleton graphic. A swap must therefore build a separate skin; altering the cached one
    /// would change the second model too.
    /// </summary>
    [Fact]
    public void Two_models_of_a_template_share_the_caches_and_keep_their_own_parts()
    {
        var first = Lend();
        var basic = agent.ResSkinMap[Res];
        var second = Lend();
        Assert.Same(basic, SkeletonOf(second).Skin);
        agent.OnUpCharacterSkin(Res, first, "hair/red");
        Assert.Equal(["hair/black", "cloth/blue"], Parts(second));
        Assert.Equal([1f, 0f, 4f, 0f], Shown(second));
    }

    [Fact]
    public void A_template_without_a_basic_skin_lends_models_that_never_compose()
    {
        // Basic skin id 0 with no parts still lets the model be lent, but no skin is set and no
        // part list is stored, so the swap has nothing to work on.
        Template(8, 0);
        var model = Lend(8);
        agent.OnUpCharacterSkin(8, model, "hair/red");
        Assert.Null(SkeletonOf(model).Skin);
        Assert.Empty(agent.SingleSkinMap);
    }

    /// <summary>
    /// Id 99 has no unit row, so the callback is not invoked. OnUnAsset drops the agent's records
    /// but does not touch the skeleton, and the hair/red swap that follows finds no parts and
    /// changes nothing.
    /// </summary>
    [Fact]
    public void A_resource_of_no_template_never_calls_back_and_forgetting_keeps_what_is_shown()
    {
        var called = false;
        agent.LoadMonsterByPool(99, _ => called = true);
        Assert.False(called);
        var model = Lend();
        agent.OnUnAsset();
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
        agent.OnUpCharacterSkin(Res, model, "hair/red");
        Assert.Equal([1f, 0f, 4f, 0f], Shown(model));
    }

    [Fact]
    public void Scripts_swap_parts_with_a_table_and_get_a_clear_error_for_wrong_arguments()
    {
        var model = Lend();
        using var env = new LuaEnv(Game.Scripting.LumGenConfig.BuildBindingConfig());
        env.SetGlobal("agent", agent);
        env.SetGlobal("model", model);
        env.DoString("agent:OnUpCharacterSkin(7, model, { 'cape/none', 'cloth/green', 'hair/red' })");
        Assert.Equal(["hair/red", "cloth/green"], Parts(model));
        // Type 2 is the cloth, so the body goes from width 5 back to 4 while the red hair keeps
        // width 2.
        env.DoString("agent:OnRestoreSkin(7, model, 2)");
        Assert.Equal([2f, 0f, 4f, 0f], Shown(model));
        // A boolean fits neither the name overload nor the table overload. The messages checked
        // here carry the class and member name, so they follow a rename of either.
        var wrong = Assert.ThrowsAny<Exception>(() => env.DoString("agent:OnUpCharacterSkin(7, model, true)"));
        Assert.Contains("invalid arguments to LumMixAndMatchSkinAgent.OnUpCharacterSkin!", wrong.Message);
        wrong = Assert.ThrowsAny<Exception>(() => env.DoString("agent:OnRestoreSkin('x')"));
        Assert.Contains("invalid arguments to LumMixAndMatchSkinAgent.OnRestoreSkin!", wrong.Message);
        wrong = Assert.ThrowsAny<Exception>(() => env.DoString("LumMixAndMatchSkinAgent(1)"));
        Assert.Contains("invalid arguments to LumMixAndMatchSkinAgent constructor!", wrong.Message);
    }
}
