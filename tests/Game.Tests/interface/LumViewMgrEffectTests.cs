using Engine.UI;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>Effects attached to views: their state follows the view, and a state asked for early holds for later loads.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumViewMgrEffectTests : IDisposable
{
    private readonly GuideFixture g = new();

    public void Dispose() => g.Dispose();

    private (ulong Gid, Transform Effect) Load(string root)
    {
        ulong gid = 0;
        Transform? effect = null;
        g.Views.Vm.OnLoadViewEffect(6001, GuideFixture.Finger, root, (id, t) => (gid, effect) = (id, t));
        g.Views.Frames(5);
        Assert.NotNull(effect);
        return (gid, effect!);
    }

    [Fact]
    public void An_effect_loaded_after_its_id_was_switched_off_starts_hidden_and_follows_the_view()
    {
        g.OpenMenu();
        var vm = g.Views.Vm;
        vm.OnActiveViewEffect(6001, GuideFixture.Finger, false);
        var (gid, effect) = Load("List/B");
        Assert.True(gid > 1);
        Assert.Same(g.Node("B"), effect.Parent);
        var group = effect.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);

        vm.OnActiveViewEffectByGid(6001, gid, true);
        Assert.Equal(1f, group.Alpha);
        // Hiding the view hides its effects; showing it again brings back those that are wanted.
        vm.Hide(6001);
        Assert.Equal(0f, group.Alpha);
        vm.Show(6001);
        Assert.Equal(1f, group.Alpha);

        // Unloading the view gives the effect up with it.
        vm.RemoveFromStage(6001);
        g.Views.Frames(1);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void A_path_that_is_not_found_puts_the_effect_on_the_view_itself_and_a_missing_effect_is_logged()
    {
        g.OpenMenu();
        var (_, effect) = Load("No/Such");
        Assert.Same(g.Views.Vm.GetViewTransform(6001), effect.Parent);
        using var log = new LogRecorder("Not Find Effect Id");
        g.Views.Vm.OnLoadViewEffect(6001, 777, string.Empty, null);
        g.Views.Frames(3);
        Assert.Contains(log.Lines, l => l.Text == "Not Find Effect Id : 777");
    }
}
