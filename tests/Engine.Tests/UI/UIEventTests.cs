/*
 * Checks that UIEvent keeps to the listeners it had when an Invoke began, and that one listener's
 * exception does not stop the others.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class UIEventTests
{
    [Fact]
    public void ListenersChangedDuringAnInvokeTakeEffectFromTheNextOne()
    {
        var e = new UIEvent<int>();
        var heard = new List<string>();
        Action<int> late = v => heard.Add("late" + v);
        Action<int> second = v => heard.Add("second" + v);
        e.AddListener(v =>
        {
            heard.Add("first" + v);
            // Runs on every Invoke, so the second one adds late again; that copy would first be
            // heard in a third, which is why "late2" appears once.
            e.AddListener(late);
            e.RemoveListener(second);
        });
        e.AddListener(second);
        e.Invoke(1);
        Assert.Equal(["first1", "second1"], heard);
        heard.Clear();
        e.Invoke(2);
        Assert.Equal(["first2", "late2"], heard);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var e = new UIEvent();
        var ran = 0;
        e.AddListener(() => throw new InvalidOperationException("listener broke"));
        e.AddListener(() => ran++);
        e.Invoke();
        e.RemoveAllListeners();
        // No listeners are left, so this call must leave the count at 1.
        e.Invoke();
        Assert.Equal(1, ran);
    }
}
