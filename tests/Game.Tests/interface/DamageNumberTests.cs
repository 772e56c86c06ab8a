using Engine.UI;
using Game.Assets.Pools;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class DamageNumberTests : IDisposable
{
    private readonly WidgetScene scene = new();
    private readonly LumDamagePool pool;

    public DamageNumberTests()
    {
        LumEventDispatcher.OnInit();
        pool = LumSingle.GetSingle<LumDamagePool>()!;
        pool._pool = new GameObject("DamagePool");
    }

    public void Dispose() => scene.Dispose();

    private LumUIDamageNumber NewNumber(bool withDamageLabel = true)
    {
        var root = scene.Rect("FlsnowTitle", Vector2.Zero, new Vector2(100, 40));
        root.GameObject.AddComponent<CanvasGroup>();
        foreach (var name in new[] { "txtHp", "txtDamage", "txtCritical", "DamageText" })
        {
            if (name == "txtDamage" && !withDamageLabel)
            {
                continue;
            }
            var child = scene.Rect(name, Vector2.Zero, new Vector2(100, 40), root);
            child.GameObject.AddComponent<Text>();
        }
        var number = new LumUIDamageNumber();
        number.OnAwake(root);
        return number;
    }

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
        Assert.Equal(0, pool.DamagePool.Count);
        scene.Frames(7);
        Assert.Equal(1.05f, number.mRectTransform!.LocalScale.X, 2);
        Assert.Equal(1, pool.DamagePool.Count);
        Assert.Equal(string.Empty, number.txtDamage.TextValue);
    }

    [Fact]
    public void A_duel_change_returns_the_number_at_once_and_a_later_show_is_not_ended_by_the_old_fades()
    {
        var number = NewNumber();
        number.GeneralHp("+5", 30, 1);
        scene.Frames(10);
        LumEventDispatcher.Dispatch((uint)LumEventType.DuelChangeState, null);
        Assert.Equal(1, pool.DamagePool.Count);
        // Lent again and shown: the fades of the first flight must not return it early.
        pool.DamagePool.Dequeue();
        scene.Frames(5);
        number.GeneralHp("+6", 30, 1);
        scene.Frames(50);
        Assert.Equal(0, pool.DamagePool.Count);
        Assert.Equal("+6", number.txtHp!.TextValue);
        scene.Frames(40);
        Assert.Equal(1, pool.DamagePool.Count);
    }

    [Fact]
    public void A_number_without_its_label_goes_straight_back_to_the_pool()
    {
        var number = NewNumber(withDamageLabel: false);
        number.GeneralDamage("-1", 30, 1);
        Assert.Equal(1, pool.DamagePool.Count);
    }

    [Fact]
    public void An_attack_text_takes_its_colours()
    {
        var number = NewNumber();
        number.GeneralAttack("闪避", 30, 1, "#ff0000", "#00ff00");
        Assert.Equal("闪避", number.DamageText!.TextValue);
        Assert.Equal(1f, number.DamageText.Color.R);
        Assert.Equal(0f, number.DamageText.Color.G);
    }
}
