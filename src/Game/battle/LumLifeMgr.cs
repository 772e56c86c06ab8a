namespace Game.Battle;

/// <summary>A unit's life component: every combat change of HP goes through it. Not pumped.</summary>
public class LumLifeMgr : LumCustomBase
{
    public bool IsDie;

    public long ExtraDamage { get; set; }

    public double EndDecay { get; set; }

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        IsDie = false;
    }
}
