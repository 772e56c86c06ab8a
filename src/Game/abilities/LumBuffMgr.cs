namespace Game.Abilities;

/// <summary>
/// A unit's buff component. Never pumped; the buff rules themselves come with the buff code. What is here is
/// what the unit and its life component call.
/// </summary>
public class LumBuffMgr : LumCustomBase
{
    private LumBuffTools? tools;

    /// <summary>The unit's extra-parameter store.</summary>
    public LumBuffTools Tools => tools ??= new LumBuffTools();

    public virtual LumBuffEmpty? AddBuff(long id, LumUnit? additionMaster) => null;

    public virtual void RemoveBuff(long id, LumUnit? additionMaster)
    {
    }

    /// <summary>Removes the buffs whose removal rule names the state.</summary>
    public virtual void RemoveRules(ZbUnitState state)
    {
    }

    public virtual bool OnPushBuff(LumBuffEmpty? data) => false;

    public virtual void OnReviveData()
    {
    }
}
