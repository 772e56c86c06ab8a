namespace Game.Abilities;

/// <summary>
/// Bans the unit's skills (silence) or every action while it lasts. The bans are counted; an effect re-entered
/// by an interval bans once per entry, and its exit lifts as many counts as it added (none when it never entered),
/// so the unit is never left banned by an effect that has ended.
/// </summary>
public class LumBanOperationMagic : LumMagicEmpty
{
    public ZbEBanType BanType;

    /// <summary>Ban counts this effect holds on its unit.</summary>
    public int Held;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        BanType = MagicAttributeType == ZbMagicAttributeType.Slient ? ZbEBanType.Skill : ZbEBanType.All;
        Held = 0;
    }

    private bool Bans => MagicAttributeType is ZbMagicAttributeType.ForbidAllOperation or ZbMagicAttributeType.Slient;

    public override void OnEnter()
    {
        if (Master is { } own && Bans)
        {
            own.AddBanType(BanType);
            Held++;
        }
    }

    public override void OnExit()
    {
        if (Master is not { } own)
        {
            return;
        }
        for (; Held > 0; Held--)
        {
            own.RemoveBanType(BanType);
        }
    }
}
