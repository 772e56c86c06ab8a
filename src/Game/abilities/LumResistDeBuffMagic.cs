namespace Game.Abilities;

/// <summary>
/// Raises the unit's resistance rates (per ten thousand) against stuns, silences or gains while it lasts. An
/// effect re-entered by an interval adds its rate at each entry; the exit takes back everything that was added,
/// so the unit is never left resistant once the buff has ended.
/// </summary>
public class LumResistDeBuffMagic : LumMagicEmpty
{
    private static readonly int[] VertigoKeys = [(int)ZbDeBuffType.Vertigo];
    private static readonly int[] SilentKeys = [(int)ZbDeBuffType.Silent];
    private static readonly int[] AllKeys = [(int)ZbDeBuffType.Silent, (int)ZbDeBuffType.Vertigo];
    private static readonly int[] GainKeys =
        [100 + (int)LumGainBuffType.StateGain, 100 + (int)LumGainBuffType.ResultGain, 100 + (int)LumGainBuffType.AttributeGain];

    public ZbMagicAttributeType AttributeType;

    /// <summary>The rate added to each key of the type since the last exit.</summary>
    public int Added;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
        Added = 0;
    }

    private int[] Keys => AttributeType switch
    {
        ZbMagicAttributeType.ResistVertigo => VertigoKeys,
        ZbMagicAttributeType.ResistSilent => SilentKeys,
        ZbMagicAttributeType.ResistAll => AllKeys,
        ZbMagicAttributeType.ResistBenefit => GainKeys,
        _ => [],
    };

    public override void OnEnter()
    {
        if (Master is not { IsAlive: true } own)
        {
            return;
        }
        var rate = unchecked((int)ExtendData.AttributeValue);
        foreach (var key in Keys)
        {
            own.AddBanDebuffType(key, rate);
        }
        Added = unchecked(Added + rate);
    }

    public override void OnExit()
    {
        if (Master is not { } own)
        {
            return;
        }
        foreach (var key in Keys)
        {
            own.RemoveBanDebuffType(key, Added);
        }
        Added = 0;
    }
}
