namespace Game.Abilities;

/// <summary>
/// Removes the unit's gain buffs on each entry: all of them or those of one gain kind. Removal goes by row with the
/// unit as caster, so a gain another unit applied goes only when its row shares stacks.
/// </summary>
public class LumCleanGainMagic : LumMagicEmpty
{
    public ZbMagicAttributeType AttributeType;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
    }

    public override void OnEnter()
    {
        if (Master is not { IsAlive: true } || BuffMgr?.BuffList is not { } list)
        {
            return;
        }
        // Every row is taken before the first removal, which changes the list.
        var rows = new List<Config_Buff>();
        foreach (var b in list)
        {
            if (b.BuffDeploy is { GainType: not LumGainBuffType.None } row)
            {
                rows.Add(row);
            }
        }
        foreach (var row in rows)
        {
            var match = AttributeType switch
            {
                ZbMagicAttributeType.CleanAll => true,
                ZbMagicAttributeType.CleanState => row.GainType == LumGainBuffType.StateGain,
                ZbMagicAttributeType.CleanResult => row.GainType == LumGainBuffType.ResultGain,
                ZbMagicAttributeType.CleanAttribute => row.GainType == LumGainBuffType.AttributeGain,
                _ => false,
            };
            if (match)
            {
                BuffMgr.RemoveBuff(row.UID, null);
            }
        }
    }
}
