using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;

namespace Game.Tests.Abilities;

/// <summary>A magic family that only writes down what it was asked to do, with the values it would apply.</summary>
public sealed class ProbeMagic : LumMagicEmpty
{
    public static readonly List<string> Log = [];

    public static int Made;

    public ProbeMagic() => Made++;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        Log.Add($"init {MagicId} av={ExtendData.AttributeValue} max={ExtendData.MaxAttribute} p3={ExtendData.Param3} p4={ExtendData.Param4} p5={ExtendData.Param5}");
        OnAwait();
    }

    public override void OnAwait() => Log.Add("await");

    public override void Update() => Log.Add($"enter {ExtendData.AttributeValue}");

    public override void OnExit() => Log.Add($"exit {ExtendData.AttributeValue}");

    /// <summary>Serves a family that is not built yet, so tests do not depend on which families exist.</summary>
    public static void Install(string family = LumMagicPool.Talent)
    {
        Log.Clear();
        Made = 0;
        LumMagicPool.Register(family, () => new ProbeMagic());
    }

    public static void Uninstall(string family = LumMagicPool.Talent) => LumMagicPool.Unregister(family);
}
