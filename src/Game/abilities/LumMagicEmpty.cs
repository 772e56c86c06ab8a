namespace Game.Abilities;

/// <summary>A magic effect, base of the effect family.</summary>
public class LumMagicEmpty
{
    public LumUnit? Own;
}
