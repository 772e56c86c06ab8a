/*
 * Checks the flight of floating damage numbers and their return to LumDamagePool. NewNumber builds
 * the node tree and binds a LumUIDamageNumber to it, a General call shows a text and starts the
 * flight, and the scene's frames advance it until the number appears in the DamagePool queue.
 * Flight samples that motion frame by frame so AssertSameFlight can compare two shows. The pool is
 * a shared singleton, and a test that reuses a returned number must dequeue it first.
 */
using Engine.UI;
using Game.Assets.Pools;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>
/// The pool and the event dispatcher are static, so this collection keeps the class from running
/// alongside others that use them.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DamageNumberTests : IDisposable
{
    private readonly WidgetScene scene = new();
    private readonly LumDamagePool pool;

    public DamageNumberTests()
    {
        // The dispatcher is prepared before any number is created, so a DuelChangeState raised
        // later can reach it.
        LumEventDispatcher.OnInit();
        pool = LumSingle.GetSingle<LumDamagePool>()!;
        // Gives the pool a parent object of its own, created after the scene field has been
        // initialised.
        pool._pool = new GameObject("DamagePool");
    }

    public void Dispose() => scene.Dispose();

    /// <summary>A label that counts its mesh rebuilds.</summary>
    private sealed class CountingText : Text
    {
        public int Rebuilds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Counted on entry, so a rebuild of an empty text counts as well.
            Rebuilds++;
            base.OnPopulateMesh(vh);
        }
    }

    private LumUIDamageNumber NewNumber(bool withDamageLabel = true, bool counting = false)
    {
        var root = scene.Rect("FlsnowTitle", Vector2.Zero, new Vector2(100, 40));
        root.GameObject.AddComponent<CanvasGroup>();
        // Binding goes by these child names. Leaving out txtDamage produces a number that cannot
        // show damage, and counting swaps the label type so that rebuilds can be read.
        foreach (var name in new[] { "txtHp", "txtDamage", "txtCritical", "DamageText" })
        {
            if (name == "txtDamage" && !withDamageLabel)
            {
                continue;
            }
            var child = scene.Rect(name, Vector2.Zero, new Vector2(100, 40), root);
            if (counting)
            {
                child.GameObject.AddComponent<CountingText>();
            }
            else
            {
                child.GameObject.AddComponent<Text>();
            }
        }
        var number = new LumUIDamageNumber();
        // OnAwake comes after the children exist because it resolves the label, canvas and
        // transform fields the tests read.
        number.OnAwake(root);
        return number;
    }

    /// <summary>
    /// The sign of the last argument picks the side of the drift. The two rises add up to 0.5
    /// sideways and 1.7 upwards.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(-1, -0.5f)]
    public void A_number_rises_twice_drifting_to_its_side_and_returns_to_the_pool_once(int normal, float driftX)
    {
        var number = NewNumber();
        var start = number.node!.Position;
        number.GeneralDamage("-120", 30, normal);
        Assert.Equal("-120", number.txtDamage!.TextValue);
        // The second rise ends at 1.0 s, the shrink and the fade at 1.1 s.
        scene.Frames(63);
        var end = number.node!.Position;
        Assert.Equal(driftX, end.X - start.X, 2);
        Assert.Equal(1.7f, end.Y - start.Y, 2);
        Assert.Empty(pool.DamagePool);
        scene.Frames(7);
        // The final scale of the shrink is left in place after the return.
        Assert.Equal(1.05f, number.mRectTransform!.LocalScale.X, 2);
        Assert.Single(pool.DamagePool);
        Assert.Equal(string.Empty, number.txtDamage.TextValue);
    }

    [Fact]
    public void A_duel_change_returns_the_number_at_once_and_a_later_show_is_not_ended_by_the_old_fades()
    {
        var number = NewNumber();
        number.GeneralHp("+5", 30, 1);
        scene.Frames(10);
        // The return happens inside the dispatch, so it is visible without another frame.
        LumEventDispatcher.Dispatch((uint)LumEventType.DuelChangeState, null);
        Assert.Single(pool.DamagePool);
        // Lent again and shown: the fades of the first flight must not return it early.
        pool.DamagePool.Dequeue();
        scene.Frames(5);
        number.GeneralHp("+6", 30, 1);
        // 50 frames are 0.83 s of the second flight, which is still in the air; the 40 after that
        // carry it past its 1.1 s.
        scene.Frames(50);
        Assert.Empty(pool.DamagePool);
        Assert.Equal("+6", number.txtHp!.TextValue);
        scene.Frames(40);
        Assert.Single(pool.DamagePool);
    }

    /// <summary>
    /// A push of a number that is already queued is ignored and keeps its place, so first, second,
    /// first gives [first, second]. Load hands out the front one; once out, it can be queued again
    /// and lands behind second.
    /// </summary>
    [Fact]
    public void A_number_is_pooled_once_however_often_it_is_pushed_and_again_after_it_is_lent()
    {
        var first = NewNumber();
        var second = NewNumber();
        pool.Push(first);
        pool.Push(second);
        pool.Push(first);
        Assert.Equal([first, second], pool.DamagePool);
        LumUIDamageNumber? lent = null;
        // The callback has run by the time Load returns, since lent is compared directly
        // afterwards.
        pool.Load(n => lent = n);
        Assert.Same(first, lent);
        pool.Push(second);
        pool.Push(first);
        Assert.Equal([second, first], pool.DamagePool);
    }

    [Fact]
    public void A_number_without_its_label_goes_straight_back_to_the_pool()
    {
        var number = NewNumber(withDamageLabel: false);
        number.GeneralDamage("-1", 30, 1);
        // No frame is stepped: with no label to show, the return happens within the call.
        Assert.Single(pool.DamagePool);
    }

    [Fact]
    public void An_attack_text_takes_its_colours()
    {
        var number = NewNumber();
        number.GeneralAttack("闪避", 30, 1, "#ff0000", "#00ff00");
        Assert.Equal("闪避", number.DamageText!.TextValue);
        // The text colour comes from the first string: "#ff0000" gives red 1 and green 0, whereas
        // "#00ff00" would give the opposite.
        Assert.Equal(1f, number.DamageText.Color.R);
        Assert.Equal(0f, number.DamageText.Color.G);
    }

    // Where a number stands relative to its start, its scale and its fade, frame by frame until it is back in the pool.
    private List<(Vector3 Offset, float Scale, float Alpha)> Flight(LumUIDamageNumber number)
    {
        // Call this right after a show and before any frame, because offsets are measured from
        // here. The number must not be in the pool, or the loop records nothing and removing the
        // last sample throws.
        var start = number.node!.Position;
        var path = new List<(Vector3, float, float)>();
        // The limit of 200 frames, about 3.3 s, stops the loop if a number never returns.
        for (var i = 0; i < 200 && !pool.DamagePool.Contains(number); i++)
        {
            scene.Frames(1);
            // Sampled after the step, so entry 0 is the state one frame into the flight.
            path.Add((number.node!.Position - start, number.mRectTransform!.LocalScale.X, number.Canvas!.Alpha));
        }
        // The last frame is the one it went back in, parked in the pool.
        path.RemoveAt(path.Count - 1);
        return path;
    }

    // With mirrored, the flight drifts to the other side.
    private static void AssertSameFlight(List<(Vector3 Offset, float Scale, float Alpha)> expected, List<(Vector3 Offset, float Scale, float Alpha)> actual, bool mirrored = false)
    {
        // Equal lengths are required first, which also keeps the index valid for both lists.
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            // Only X changes sign; height, scale and fade must match on either side.
            var offset = mirrored ? expected[i].Offset with { X = -expected[i].Offset.X } : expected[i].Offset;
            Assert.True(Vector3.Distance(offset, actual[i].Offset) < 1e-4f, $"frame {i}: {actual[i].Offset} for {offset}");
            Assert.Equal(expected[i].Scale, actual[i].Scale, 4);
            Assert.Equal(expected[i].Alpha, actual[i].Alpha, 4);
        }
    }

    /// <summary>
    /// The flight as it has always been drawn (place from the start, scale, fade) at frames across its phases:
    /// swelling and fading in, landing the first rise, waiting, rising again, shrinking and fading out.
    /// </summary>
    [Fact]
    public void A_flight_shows_the_same_place_scale_and_fade_at_each_frame_as_it_always_has()
    {
        var number = NewNumber();
        number.GeneralDamage("-120", 30, 1);
        var flight = Flight(number);
        // A flight lasts 1.1 s, which is 66 frames; the last one is the return and is dropped,
        // leaving 65.
        Assert.Equal(65, flight.Count);
        (int Frame, float X, float Y, float Scale, float Alpha)[] expected =
        [
            (0, 0.018188477f, 0.061767578f, 1.045551f, 0.09632683f),
            (6, 0.112854004f, 0.38360596f, 1.2521966f, 0.5718641f),
            (12, 0.1828003f, 0.62145996f, 1.344568f, 0.87181836f),
            (18, 0.22802734f, 0.7753906f, 1.35f, 0.99618965f),
            (26, 0.25f, 0.8499756f, 1.35f, 1.0f),
            (32, 0.25f, 0.8499756f, 1.35f, 1.0f),
            (33, 0.26818848f, 0.91174316f, 1.35f, 1.0f),
            (36, 0.31860352f, 1.0831909f, 1.35f, 1.0f),
            (42, 0.4008789f, 1.3630371f, 1.2676954f, 0.7256513f),
            (48, 0.4584961f, 1.5588989f, 1.16893f, 0.3964333f),
            (54, 0.49145508f, 1.6708374f, 1.0997941f, 0.16598064f),
            (60, 0.5f, 1.6999512f, 1.0602881f, 0.034293413f),
            (64, 0.5f, 1.6999512f, 1.0504115f, 0.0013716817f),
        ];
        // Entry n is the state at (n + 1) / 60 s. Both rises follow the same curve: entry 33 is
        // 0.25 + 0.01818848, the same step as entry 0. While shrinking, scale and fade move
        // together as 1.05 + 0.3 × alpha, so entry 42 has 1.05 + 0.3 × 0.7256513 = 1.2676954.
        foreach (var (frame, x, y, scale, alpha) in expected)
        {
            var seen = flight[frame];
            Assert.True(Vector3.Distance(new Vector3(x, y, 0f), seen.Offset) < 1e-4f, $"frame {frame}: {seen.Offset}");
            Assert.Equal(scale, seen.Scale, 5);
            Assert.Equal(alpha, seen.Alpha, 5);
        }
    }

    [Fact]
    public void A_flight_rebuilds_the_label_only_when_its_text_changes_not_while_it_moves_swells_and_fades()
    {
        var number = NewNumber(counting: true);
        // The cast holds because counting makes NewNumber add CountingText labels.
        var label = (CountingText)number.txtDamage!;
        // Lets the initial mesh build happen before the baseline is read, so it is not charged to
        // the show.
        scene.Frames(1);
        var before = label.Rebuilds;
        number.GeneralDamage("-120", 30, 1);
        scene.Frames(1);
        Assert.Equal(before + 1, label.Rebuilds);
        // Rising, swelling, fading in and out: the glyphs stay, so the mesh does.
        scene.Frames(55);
        Assert.Empty(pool.DamagePool);
        Assert.Equal(before + 1, label.Rebuilds);
        // The return clears the text: one rebuild for that, and none while parked.
        scene.Frames(20);
        Assert.Single(pool.DamagePool);
        Assert.Equal(before + 2, label.Rebuilds);
    }

    [Fact]
    public void A_number_shown_again_after_returning_flies_and_fades_as_on_its_first_show_with_its_new_value()
    {
        var number = NewNumber();
        number.GeneralDamage("-120", 30, 1);
        var first = Flight(number);
        Assert.Single(pool.DamagePool);
        // Faded in, then out: the fade is part of what is played again.
        Assert.Contains(first, f => f.Alpha == 1f);
        Assert.True(first[^1].Alpha < 0.1f, $"fading out at the end, got {first[^1].Alpha}");
        // Leaves a little room around the 65 samples of a normal flight.
        Assert.InRange(first.Count, 64, 68);

        // Takes the number out by hand, as a loan would; left in the queue, Flight would stop at
        // once.
        pool.DamagePool.Dequeue();
        // A different starting place shows that the path is relative to where the node stands when
        // shown, not to its first start.
        number.node!.Position = new Vector3(3f, -2f, 0f);
        number.GeneralHp("+60", 30, -1);
        Assert.Equal("+60", number.txtHp!.TextValue);
        Assert.Equal(string.Empty, number.txtDamage!.TextValue);
        // Checked before any frame: the show itself resets the fade to 0, whatever the previous
        // flight left.
        Assert.Equal(0f, number.Canvas!.Alpha);
        var second = Flight(number);
        // The first show drifted with 1 and this one with -1, hence the mirrored comparison.
        AssertSameFlight(first, second, mirrored: true);
        Assert.Single(pool.DamagePool);
    }

    [Fact]
    public void A_number_lent_again_mid_flight_starts_a_whole_new_flight_and_returns_once()
    {
        var number = NewNumber();
        number.GeneralDamage("-1", 30, 1);
        // An undisturbed flight serves as the reference for the interrupted one.
        var whole = Flight(number);
        pool.DamagePool.Dequeue();

        number.GeneralDamage("-2", 30, -1);
        scene.Frames(30);
        // Moved halfway through the second flight. The next show must start from here, and the old
        // motion must no longer pull the node.
        number.node!.Position = new Vector3(1f, 1f, 0f);
        number.GeneralDamage("-3", 30, 1);
        var again = Flight(number);
        AssertSameFlight(whole, again);
        Assert.Single(pool.DamagePool);
    }

    [Fact]
    public void Two_numbers_in_flight_at_once_keep_their_own_values_paths_and_returns()
    {
        var left = NewNumber();
        var right = NewNumber();
        left.GeneralDamage("-7", 30, -1);
        // The left number gets a head start of 20 frames, so the two flights overlap but end at
        // different times.
        scene.Frames(20);
        var rightStart = right.node!.Position;
        right.GeneralCritical("-900", 30, 1);
        var leftStart = left.node!.Position;
        Assert.Equal("-7", left.txtDamage!.TextValue);
        Assert.Equal("-900", right.txtCritical!.TextValue);
        Assert.Equal(string.Empty, right.txtDamage!.TextValue);
        // Left is now at 70 frames, past its end at 66, while right is only at 50.
        scene.Frames(50);
        // The left one has landed and gone back; the right one is still in the air.
        Assert.Single(pool.DamagePool);
        Assert.Same(left, pool.DamagePool.Peek());
        Assert.Equal("-900", right.txtCritical.TextValue);
        // Right reaches 63 frames, or 1.05 s: it has finished rising but is not yet pooled, so its
        // final offset can be measured.
        scene.Frames(13);
        Assert.Equal(0.5f, right.node!.Position.X - rightStart.X, 2);
        Assert.Equal(1.7f, right.node.Position.Y - rightStart.Y, 2);
        Assert.True(leftStart.X != right.node.Position.X);
        scene.Frames(7);
        Assert.Equal(2, pool.DamagePool.Count);
    }

    [Fact]
    public void A_number_returned_by_a_duel_change_stops_where_it_is_and_its_old_flight_never_completes()
    {
        var number = NewNumber();
        number.GeneralDamage("-5", 30, 1);
        scene.Frames(20);
        LumEventDispatcher.Dispatch((uint)LumEventType.DuelChangeState, null);
        // Position and scale are saved straight after the return, before a frame could move them.
        var rested = number.node!.Position;
        var scale = number.mRectTransform!.LocalScale;
        pool.DamagePool.Dequeue();
        // A marker text: the return has already cleared the label, so a second clearing would be
        // visible only if something is written here.
        number.txtDamage!.TextValue = "kept";
        // The killed flight had 46 frames left, so 100 would have covered its end.
        scene.Frames(100);
        Assert.Equal(rested, number.node.Position);
        Assert.Equal(scale, number.mRectTransform.LocalScale);
        // A completion of the killed flight would have cleared the text and given the number back.
        Assert.Equal("kept", number.txtDamage.TextValue);
        Assert.Empty(pool.DamagePool);
    }
}
