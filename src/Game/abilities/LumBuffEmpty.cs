namespace Game.Abilities;

/// <summary>One buff instance on a unit.</summary>
public class LumBuffEmpty
{
    public long id;

    /// <summary>The buff is restored when its carrier revives.</summary>
    public bool IsRevive = true;
}
