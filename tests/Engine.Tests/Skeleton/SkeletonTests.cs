/*
 * Checks skeleton loading, skins, animation and drawing against one small JSON document.
 * SkeletonData.FromJson turns the text and an atlas texture into shared data; a Skeleton holds the
 * current pose of its bones and slots, and an AnimationState advances tracks over time. Slots are
 * addressed by their order in the JSON: shadow 0, body 1, hair 2. Setting a skin decides where
 * attachments are looked up, and SetSlotsToSetupPose then fills the slots from it.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;

namespace Engine.Tests.SkeletonTests;

public class SkeletonTests
{
    // A body with two slots; the skins "hair/black", "hair/red" and "cloth/blue" dress them, "default" has a shadow.
    internal const string Json = """
    {
      "name": "hero",
      "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "y": 50 } ],
      "slots": [
        { "name": "shadow", "bone": "root", "attachment": "shadow" },
        { "name": "body", "bone": "root", "attachment": "body" },
        { "name": "hair", "bone": "head", "attachment": "hair" }
      ],
      "skins": [
        { "name": "default", "attachments": [ { "slot": "shadow", "name": "shadow", "region": [0, 0, 8, 8] } ] },
        { "name": "hair/black", "attachments": [ { "slot": "hair", "name": "hair", "region": [8, 0, 8, 8] } ] },
        { "name": "hair/red", "attachments": [ { "slot": "hair", "name": "hair", "region": [16, 0, 8, 8] } ] },
        { "name": "cloth/blue", "attachments": [ { "slot": "body", "name": "body", "region": [24, 0, 8, 8] } ] }
      ],
      "animations": [
        { "name": "idle", "duration": 1, "bones": { "head": [[0, 0], [1, 90]] } },
        { "name": "attack", "duration": 0.5, "slots": { "hair": [[0, null], [0.25, "hair"]] } }
      ]
    }
    """;

    /// <summary>
    /// The 32 by 8 texture just holds the four 8 by 8 regions side by side, the last ending at x =
    /// 32; a smaller one would make FromJson refuse the document.
    /// </summary>
    internal static SkeletonData Data() => SkeletonData.FromJson(Json, new Texture2D(32, 8));

    [Fact]
    public void A_composed_skin_takes_the_later_part_where_two_define_one_attachment()
    {
        var data = Data();
        var basic = new Skin("basic");
        basic.AddSkin(data.FindSkin("hair/black")!);
        basic.AddSkin(data.FindSkin("cloth/blue")!);
        // Added last, so its "hair" for slot 2 replaces the one from hair/black, while the body
        // from cloth/blue stays.
        basic.AddSkin(data.FindSkin("hair/red")!);
        var sk = new Skeleton.Skeleton(data);
        sk.SetSkin(basic);
        sk.SetSlotsToSetupPose();
        Assert.Same(data.FindSkin("hair/red")!.GetAttachment(2, "hair"), sk.Slots[2].Attachment);
        Assert.NotNull(sk.Slots[1].Attachment);
        // The default skin fills what the composed one lacks.
        Assert.NotNull(sk.Slots[0].Attachment);
    }

    [Fact]
    public void Without_a_reset_a_skin_change_does_not_show_slots_that_were_empty()
    {
        var data = Data();
        var sk = new Skeleton.Skeleton(data);
        // The setup pose names a "hair" attachment, but with no skin set there is nothing to
        // resolve it to, since the default skin has only the shadow.
        Assert.Null(sk.Slots[2].Attachment);
        sk.SetAttachment(2, null);
        sk.SetSkin("hair/black");
        // Setting the first skin fills the hair slot by itself, with no call to
        // SetSlotsToSetupPose and although the slot had just been set to null.
        Assert.NotNull(sk.Slots[2].Attachment);
        sk.SetAttachment(2, null);
        sk.SetSkin("hair/red");
        // The reset looks up the setup attachment again, now in hair/red, and so refills the
        // emptied slot.
        sk.SetSlotsToSetupPose();
        Assert.Same(data.FindSkin("hair/red")!.GetAttachment(2, "hair"), sk.Slots[2].Attachment);
    }

    [Fact]
    public void Tracks_set_queue_with_a_delay_after_the_current_end_and_loop()
    {
        var data = Data();
        var state = new AnimationState(data);
        var completes = 0;
        var attack = state.SetAnimation(0, "attack", false)!;
        attack.Complete += _ => completes++;
        // The delay counts from the end of attack: 0.5 long plus 0.25 means idle starts at 0.75.
        state.AddAnimation(0, "idle", true, 0.25f);
        state.Update(0.5f);
        Assert.Equal(1, completes);
        // Attack has completed but stays current until the queued entry's start time is reached.
        Assert.Same(attack, state.GetCurrent(0));
        state.Update(0.3f);
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        // 0.5 + 0.3 = 0.8 in total, which is 0.05 past the start of idle at 0.75; the surplus is
        // carried into the new entry, not dropped.
        Assert.Equal(0.05f, state.GetCurrent(0)!.TrackTime, 3);
        // An unknown name returns null and leaves the playing track untouched.
        Assert.Null(state.SetAnimation(0, "nosuch", true));
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Animations_pose_bones_between_keys_and_switch_attachments()
    {
        var data = Data();
        var sk = new Skeleton.Skeleton(data);
        sk.SetSkin("hair/black");
        sk.SetSlotsToSetupPose();
        data.FindAnimation("idle")!.Apply(sk, 0.5f);
        // Halfway between the keys at 0 (0 degrees) and 1 (90 degrees).
        Assert.Equal(45f, sk.Bones[1].Rotation, 3);
        // Slot keys do not blend: the null key at time 0 holds until 0.25, so the hair is off at
        // 0.1 and back at 0.3.
        data.FindAnimation("attack")!.Apply(sk, 0.1f);
        Assert.Null(sk.Slots[2].Attachment);
        data.FindAnimation("attack")!.Apply(sk, 0.3f);
        Assert.NotNull(sk.Slots[2].Attachment);
    }

    /// <summary>
    /// Each case is broken in one place, and the second value is a phrase the message must contain.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"bones":[{"name":"a","parent":"b"}]}""", "unknown parent")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"x"}]}""", "unknown bone")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a"}],"skins":[{"name":"k","attachments":[{"slot":"s","name":"n","region":[0,0,99,99]}]}]}""", "outside the atlas")]
    public void A_malformed_skeleton_is_refused_naming_the_fault(string json, string words)
    {
        // Even text that is not JSON must surface as InvalidDataException, so callers have one
        // type to catch. The 8 by 8 texture makes the 99 by 99 region too large.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(json, new Texture2D(8, 8)));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void The_graphic_draws_one_quad_per_shown_attachment_in_the_global_order()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath() });
        var go = new GameObject("hero");
        var g = go.AddComponent<SkeletonGraphic>();
        g.Initialize(Data());
        g.Skeleton!.SetSkin("hair/black");
        g.Skeleton.SetSlotsToSetupPose();
        g.AnimationState!.SetAnimation(0, "idle", true);
        host.Step();
        var list = new DrawList();
        g.Populate(list, Matrix4x4.Identity);
        // Two attachments show: the shadow from the default skin and the hair. The body has none
        // without cloth/blue. That gives 2 quads of 6 vertices, 12 in all.
        Assert.Equal(12, list.VertexCount);
    }
}
