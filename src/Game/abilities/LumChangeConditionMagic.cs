namespace Game.Abilities;

/// <summary>
/// A heal that waits for the unit's HP share to rise above a threshold. No attribute type routes to it (the
/// factory sends RealHp to <see cref="LumChangeAttributeMagic"/>), so it takes no part in battles.
/// </summary>
public class LumChangeConditionMagic : LumMagicEmpty
{
    public ZbMagicAttributeType AttributeType;
    public LumLifeMgr? LifeMgr;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        LifeMgr = own.GetCustomComponent<LumLifeMgr>();
        AttributeType = MagicAttributeType;
    }

    public override void OnEnter()
    {
        var own = Master;
        if (own is null || !own.IsAlive || AttributeType != ZbMagicAttributeType.RealHp || own.RealityMaxHp == 0)
        {
            return;
        }
        var p = unchecked((int)MathF.Ceiling(own.Hp * 100f / own.RealityMaxHp));
        if (ExtendData.MaxAttribute < p)
        {
            LifeMgr?.DoCure(AdditionMaster, ExtendData.AttributeValue);
        }
    }
}
