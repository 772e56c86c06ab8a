namespace Game.Abilities;

/// <summary>
/// Removes the unit's debuffs on each entry: stuns, silences or every kind. Removal goes by row with the unit as
/// caster, so a debuff another unit applied goes only when its row shares stacks.
/// </summary>
public class LumClearDeBuffMagic : LumMagicEmpty
{
    public ZbMagicAttributeType AttributeType;
    public LumBuffMgr? buffMgr;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
        buffMgr = BuffMgr;
    }

    public override void OnEnter()
    {
        if (Master is not { IsAlive: true } || buffMgr?.BuffList is not { } list)
        {
            return;
        }
        var found = new List<LumBuffEmpty>();
        foreach (var b in list)
        {
            if (b.BuffDeploy is { DeBuff: not ZbDeBuffType.None } row && Matches(row.DeBuff))
            {
                found.Add(b);
            }
        }
        foreach (var b in found)
        {
            buffMgr.RemoveBuff(b.Id, null);
        }
    }

    private bool Matches(ZbDeBuffType kind) => AttributeType switch
    {
        ZbMagicAttributeType.ClearVertigo => kind == ZbDeBuffType.Vertigo,
        ZbMagicAttributeType.ClearSilent => kind == ZbDeBuffType.Silent,
        ZbMagicAttributeType.ClearAll => true,
        _ => false,
    };
}
