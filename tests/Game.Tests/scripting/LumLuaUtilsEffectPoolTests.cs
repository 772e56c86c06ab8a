/*
 * Checks the effect pool calls offered to scripts: LoadEffectByPool passes a Transform to a
 * callback, and PushEffectByPool returns it for reuse. The constructor starts LumEffectPool on the
 * fixture's pools before any load. A first load may need frames, so the tests step the host until
 * the callback has come.
 */
using Game.Assets.Pools;
using Game.Scripting;
using Game.Tests.Assets.Pools;

namespace Game.Tests.Scripting;

public sealed class LumLuaUtilsEffectPoolTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public LumLuaUtilsEffectPoolTests() => fx.Pools.OnInit<LumEffectPool>();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void An_effect_taken_for_a_script_comes_back_live_and_is_reused_after_its_return()
    {
        var got = new List<Transform>();
        LumLuaUtils.LoadEffectByPool(PoolContent.PlainEffect, got.Add);
        // Ends at the first callback. The bound of 30 frames makes a load that stays silent fail
        // at the assertion below instead of hanging.
        for (var i = 0; i < 30 && got.Count == 0; i++)
        {
            fx.Host.Step();
        }
        var first = Assert.Single(got);
        Assert.True(first.IsAlive);

        LumLuaUtils.PushEffectByPool(PoolContent.PlainEffect, first);
        Assert.Same(fx.Pools.LoadPoolMgr<LumEffectPool>()!.PoolTransform, first.Parent);

        LumLuaUtils.LoadEffectByPool(PoolContent.PlainEffect, got.Add);
        // No frame is stepped after the second load, so a pooled effect must be handed over within
        // the call itself.
        Assert.Equal(2, got.Count);
        Assert.Same(first, got[1]);
    }

    [Theory]
    [InlineData(PoolContent.MissingEffect)]
    [InlineData(999_999)]
    public void An_empty_answer_makes_no_call(int id)
    {
        var calls = 0;
        LumLuaUtils.LoadEffectByPool(id, _ => calls++);
        // Runs all 30 frames, because a late callback would otherwise go unseen.
        fx.Host.StepFrames(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_effect_is_still_handed_out()
    {
        var seen = new List<string>();
        void OnWritten(LogLevel level, string text)
        {
            // Log.Written carries other messages too, so only those with this test's own text are
            // kept.
            if (text.Contains("effect callback 31"))
            {
                seen.Add(text);
            }
        }
        Log.Written += OnWritten;
        try
        {
            var got = 0;
            LumLuaUtils.LoadEffectByPool(PoolContent.PlainEffect, t =>
            {
                // Counted before the throw, so the delivery shows even though the callback fails.
                got++;
                throw new InvalidOperationException("effect callback 31");
            });
            for (var i = 0; i < 30 && got == 0; i++)
            {
                fx.Host.Step();
            }
            Assert.Equal(1, got);
            Assert.Single(seen);
        }
        finally
        {
            Log.Written -= OnWritten;
        }
    }
}
