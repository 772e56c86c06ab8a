using Game.Core;

namespace Game.Tests.Assets.Pools;

/// <summary>Ticks the global timer manager once per frame, as the root behaviour does.</summary>
internal sealed class TimerDriver : Behaviour
{
    protected override void Update() => LumSingle.GetSingle<LumTimerMgr>()!.OnUpdate();
}
