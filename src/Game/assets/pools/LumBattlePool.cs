namespace Game.Assets.Pools;

/// <summary>Lends skill instances, one queue per skill id; a plain service that needs no start.</summary>
public class LumBattlePool
{
    public Map<int, PooledQueue<LumSkillEmpty>> SkillEmptyMap = new();

    public LumSkillEmpty CreateEmptySkill(int skillId)
    {
        if (SkillEmptyMap.TryGetValue(skillId, out var queue) && queue is { Count: > 0 })
        {
            return queue.Dequeue();
        }
        return new LumSkillEmpty();
    }

    public void PushEmptySkill(LumSkillEmpty? skill)
    {
        if (skill is null)
        {
            return;
        }
        if (!SkillEmptyMap.TryGetValue(skill.id, out var queue) || queue is null)
        {
            queue = new PooledQueue<LumSkillEmpty>(50);
            SkillEmptyMap[skill.id] = queue;
        }
        // One instance queued twice would later run for two units at once.
        if (queue.Contains(skill))
        {
            return;
        }
        skill.PushEmpty();
        queue.Enqueue(skill);
    }
}
