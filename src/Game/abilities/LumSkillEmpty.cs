namespace Game.Abilities;

/// <summary>
/// One pooled skill instance of a unit. The skill pool queues it under <see cref="id"/> and releases it with
/// <see cref="PushEmpty"/> before queuing it; the cast itself comes with the skill code.
/// </summary>
public class LumSkillEmpty
{
    /// <summary>The skill id, the key under which the skill pool queues the instance.</summary>
    public int id;

    /// <summary>Releases the instance before it goes back to the skill pool.</summary>
    public virtual void PushEmpty()
    {
    }
}
