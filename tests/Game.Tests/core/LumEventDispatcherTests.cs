/*
 * Pins down the order in which LumEventDispatcher runs listeners, how it holds and removes them,
 * and what happens when a listener throws, edits the list or dispatches again from inside a
 * dispatch. The dispatcher is static, so GameStatics.Reset runs before and after every test, and
 * xUnit's new instance per test supplies an empty calls list. Listeners append names to that list
 * and the assertions compare the whole sequence, so both order and repeats matter. Tests of
 * failure paths open a LogRecorder before dispatching and check the lines it gathered.
 */
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class LumEventDispatcherTests : IDisposable
{
    /// <summary>
    /// The full-queue test expects this id to be printed as digits, while GuideFinish is printed by
    /// name, so keep it clear of the named LumEventType values. Id + 1 and Id + 2 are used as
    /// further ids.
    /// </summary>
    private const uint Id = 777_001;
    private readonly List<string> calls = [];

    public LumEventDispatcherTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Returns a new closure on each call, so two delegates made with the same name are not equal.
    /// A test that later removes a listener must keep the delegate in a variable.
    /// </summary>
    private Action Named(string name) => () => calls.Add(name);

    /// <summary>
    /// Gives tests a method to bind: delegates made separately from the same method on the same
    /// Owner compare equal, which lambdas from Named do not.
    /// </summary>
    private sealed class Owner(List<string> calls, string name)
    {
        public void Hear() => calls.Add(name);

        public void HearWith(object? payload) => calls.Add(name + ":" + payload);
    }

    [Fact]
    public void ListenersRunInAdditionOrderWithPayload()
    {
        LumEventDispatcher.AddListener(Id, p => calls.Add("a" + p));
        LumEventDispatcher.AddListener(Id, p => calls.Add("b" + p));
        LumEventDispatcher.Dispatch(Id, 5);
        Assert.Equal(["a5", "b5"], calls);
    }

    [Fact]
    public void EqualDelegatesAreHeldOnceAndRemovedByAFreshDelegate()
    {
        var owner = new Owner(calls, "o");
        LumEventDispatcher.AddListener(LumEventType.DuelChangeState, owner.Hear);
        LumEventDispatcher.AddListener(LumEventType.DuelChangeState, owner.Hear);
        LumEventDispatcher.Dispatch(LumEventType.DuelChangeState);
        Assert.Equal(["o"], calls);
        // A newly built delegate still matches the stored one, because equality goes by target and
        // method rather than by reference.
        LumEventDispatcher.RemoveListener(LumEventType.DuelChangeState, new Action(owner.Hear));
        LumEventDispatcher.Dispatch(LumEventType.DuelChangeState);
        Assert.Equal(["o"], calls);
        Assert.Equal(0, LumEventDispatcher.ListenerCount((uint)LumEventType.DuelChangeState));
    }

    [Fact]
    public void RemovedSlotIsTakenByTheNextListenerFirst()
    {
        var a = Named("a");
        LumEventDispatcher.AddListener((LumEventType)Id, a);
        LumEventDispatcher.AddListener((LumEventType)Id, Named("b"));
        LumEventDispatcher.RemoveListener((LumEventType)Id, a);
        // Removing a frees the first slot and c takes it, so c runs ahead of the older b. Order
        // follows slots, not the age of the listener.
        LumEventDispatcher.AddListener((LumEventType)Id, Named("c"));
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["c", "b"], calls);
    }

    [Fact]
    public void ListenerRemovedDuringDispatchIsNotCalledLater()
    {
        var later = Named("later");
        // The removal happens while later is still waiting its turn in this dispatch, so the
        // dispatch must notice it instead of working from a fixed copy.
        LumEventDispatcher.AddListener((LumEventType)Id, () => { calls.Add("first"); LumEventDispatcher.RemoveListener((LumEventType)Id, later); });
        LumEventDispatcher.AddListener((LumEventType)Id, later);
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void ListenerRemovingAndReaddingItselfIsNotCalledAgainThisDispatch()
    {
        // Declared before the lambda so that the lambda can refer to itself; it reads the variable
        // when it runs, by which time the delegate is assigned.
        Action? self = null;
        self = () =>
        {
            calls.Add("self");
            LumEventDispatcher.RemoveListener((LumEventType)Id, self);
            LumEventDispatcher.AddListener((LumEventType)Id, self);
        };
        LumEventDispatcher.AddListener((LumEventType)Id, self);
        LumEventDispatcher.AddListener((LumEventType)Id, Named("other"));
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["self", "other"], calls);
        calls.Clear();
        LumEventDispatcher.Dispatch(Id);
        // The re-added listener took back its own freed slot, so it still precedes other. Had it
        // been appended, this dispatch would give other, then self.
        Assert.Equal(["self", "other"], calls);
    }

    [Fact]
    public void ListenerAddedDuringDispatchWaitsForTheNextOne()
    {
        var added = false;
        LumEventDispatcher.AddListener((LumEventType)Id, () =>
        {
            calls.Add("a");
            // Named makes a distinct delegate each time, so without this flag the second dispatch
            // would add yet another listener.
            if (!added)
            {
                added = true;
                LumEventDispatcher.AddListener((LumEventType)Id, Named("new"));
            }
        });
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["a"], calls);
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["a", "a", "new"], calls);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogRecorder("listener boom 17");
        LumEventDispatcher.AddListener(Id, _ => throw new InvalidOperationException("listener boom 17"));
        LumEventDispatcher.AddListener(Id, p => calls.Add("after"));
        // A null payload still counts as a payload: this form reaches one-parameter listeners,
        // while Dispatch(Id) reaches parameterless ones.
        LumEventDispatcher.Dispatch(Id, null);
        Assert.Equal(["after"], calls);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("LumUnitDispatcher事件分发系统错误Dispatch:", line.Text);
    }

    /// <summary>
    /// Both listener shapes share one id. Dispatching without a payload runs native and logs a
    /// failed cast for script; dispatching "x" runs script and logs one for native, which makes two
    /// lines in total.
    /// </summary>
    [Fact]
    public void WrongShapeListenerLogsAConversionFailureAndIsSkipped()
    {
        using var log = new LogRecorder("LumUnitDispatcher事件分发系统错误Dispatch:");
        LumEventDispatcher.AddListener((uint)LumEventType.UpResSucceed, p => calls.Add("script"));
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, Named("native"));
        LumEventDispatcher.Dispatch(LumEventType.UpResSucceed);
        Assert.Equal(["native"], calls);
        var line = Assert.Single(log.Lines);
        Assert.Contains(nameof(InvalidCastException), line.Text);

        calls.Clear();
        LumEventDispatcher.Dispatch(LumEventType.UpResSucceed, "x");
        Assert.Equal(["script"], calls);
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// Nested dispatches one to five each occupy a record. The fifth listener call raises the sixth
    /// dispatch, which finds none free, logs one line and returns without calling the listener, so
    /// depth stops at 5.
    /// </summary>
    [Fact]
    public void SixthNestedDispatchReportsAFullQueueAndTheRaiserGoesOn()
    {
        using var log = new LogRecorder("Dispatch队列已满");
        var depth = 0;
        LumEventDispatcher.AddListener(LumEventType.GuideComplete, (Action)(() => { }));
        LumEventDispatcher.AddListener(Id, _ =>
        {
            depth++;
            calls.Add("depth" + depth);
            if (depth < 6)
            {
                LumEventDispatcher.Dispatch(Id, null);
            }
            else
            {
                LumEventDispatcher.Dispatch(LumEventType.GuideComplete);
                calls.Add("raiser went on");
            }
        });
        LumEventDispatcher.Dispatch(Id, null);
        Assert.Equal(["depth1", "depth2", "depth3", "depth4", "depth5"], calls);
        var line = Assert.Single(log.Lines);
        Assert.Equal("LumUnitDispatcher事件分发系统Dispatch队列已满需要检查:777001", line.Text);

        // All five records come back afterwards.
        calls.Clear();
        // Depth was left at 5. Without the reset the first call would count 6, take the other
        // branch and never nest.
        depth = 0;
        LumEventDispatcher.Dispatch(Id, null);
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void FullQueueMessageNamesTheEvent()
    {
        using var log = new LogRecorder("Dispatch队列已满");
        var depth = 0;
        LumEventDispatcher.AddListener(LumEventType.GuideFinish, (Action)(() =>
        {
            // The fifth run still passes this test and raises the sixth dispatch, the only one
            // that overflows, hence a single log line.
            if (++depth <= 5)
            {
                LumEventDispatcher.Dispatch(LumEventType.GuideFinish);
            }
        }));
        LumEventDispatcher.Dispatch(LumEventType.GuideFinish);
        Assert.Equal("LumUnitDispatcher事件分发系统Dispatch队列已满需要检查:GuideFinish", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void IdWithoutListenersDoesNothingEvenWhenTheQueueIsFull()
    {
        using var log = new LogRecorder("Dispatch队列已满");
        var depth = 0;
        LumEventDispatcher.AddListener(Id, _ =>
        {
            // Stops nesting at five, so the queue is full but has not overflowed when the inner
            // dispatches run. Neither an id never used nor one whose only listener was removed may
            // then log, so the check for listeners has to come before a record is taken.
            if (++depth < 5)
            {
                LumEventDispatcher.Dispatch(Id, null);
            }
            else
            {
                LumEventDispatcher.Dispatch(Id + 1, null);
                var empty = Named("gone");
                LumEventDispatcher.AddListener((LumEventType)(Id + 2), empty);
                LumEventDispatcher.RemoveListener((LumEventType)(Id + 2), empty);
                LumEventDispatcher.Dispatch(Id + 2);
            }
        });
        LumEventDispatcher.Dispatch(Id, null);
        Assert.Equal(5, depth);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void NestedDispatchOfTheSameIdStillLetsRemovalsReachTheOuterOne()
    {
        var nested = false;
        var victim = Named("victim");
        LumEventDispatcher.AddListener((LumEventType)Id, () =>
        {
            calls.Add("first");
            if (!nested)
            {
                // Set before the nested dispatch, or the listener would recurse until the queue
                // filled up.
                nested = true;
                LumEventDispatcher.Dispatch(Id); // runs first, victim, then ends
                // The inner dispatch has already ended here. Its end must not stop the outer one
                // from seeing removals, otherwise victim would appear twice.
                LumEventDispatcher.RemoveListener((LumEventType)Id, victim);
            }
        });
        LumEventDispatcher.AddListener((LumEventType)Id, victim);
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["first", "first", "victim"], calls);
    }

    /// <summary>
    /// The inner dispatch runs first and second, and second removes victim before its turn. Back in
    /// the outer dispatch, second runs again, its repeated removal does nothing, and victim is
    /// skipped there too.
    /// </summary>
    [Fact]
    public void RemovalInsideANestedDispatchReachesBothDispatches()
    {
        var nested = false;
        var victim = Named("victim");
        LumEventDispatcher.AddListener((LumEventType)Id, () =>
        {
            calls.Add("first");
            if (!nested)
            {
                nested = true;
                LumEventDispatcher.Dispatch(Id);
            }
        });
        LumEventDispatcher.AddListener((LumEventType)Id, () =>
        {
            calls.Add("second");
            LumEventDispatcher.RemoveListener((LumEventType)Id, victim);
        });
        LumEventDispatcher.AddListener((LumEventType)Id, victim);
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["first", "first", "second", "second"], calls);
    }

    [Fact]
    public void ListenersPastTheThirtySecondAreStillCalled()
    {
        for (var i = 0; i < 40; i++)
        {
            // The loop variable is shared by all the closures, so without this copy every listener
            // would record "l40".
            var n = i;
            LumEventDispatcher.AddListener(Id, _ => calls.Add("l" + n));
        }
        LumEventDispatcher.Dispatch(Id, null);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "l" + i), calls);
        calls.Clear();
        LumEventDispatcher.Dispatch(Id, null);
        Assert.Equal(40, calls.Count);
    }

    /// <summary>
    /// Duplicate adds are not counted, so a single removal is enough to empty the id, and a later
    /// listener on it works normally.
    /// </summary>
    [Fact]
    public void AddingTwiceAndRemovingOnceLeavesNoListenerAndTheIdWorksAfresh()
    {
        var a = Named("a");
        LumEventDispatcher.AddListener((LumEventType)Id, a);
        LumEventDispatcher.AddListener((LumEventType)Id, a);
        LumEventDispatcher.RemoveListener((LumEventType)Id, a);
        LumEventDispatcher.Dispatch(Id);
        Assert.Empty(calls);
        LumEventDispatcher.AddListener((LumEventType)Id, Named("b"));
        LumEventDispatcher.Dispatch(Id);
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void EmptyCallbacksAndAbsentRemovalsAreIgnored()
    {
        LumEventDispatcher.AddListener(Id, null);
        LumEventDispatcher.RemoveListener(Id, null);
        LumEventDispatcher.RemoveListener(Id, p => { });
        Assert.Equal(0, LumEventDispatcher.ListenerCount(Id));
    }

    [Fact]
    public void BoundMethodListenerIsRemovedDuringItsOwnIdsDispatch()
    {
        var owner = new Owner(calls, "o");
        // This listener holds the earlier slot, so it removes HearWith before its turn; otherwise
        // calls would contain "o:1".
        LumEventDispatcher.AddListener(Id, p => LumEventDispatcher.RemoveListener(Id, owner.HearWith));
        LumEventDispatcher.AddListener(Id, owner.HearWith);
        LumEventDispatcher.Dispatch(Id, 1);
        Assert.Empty(calls);
    }
}
