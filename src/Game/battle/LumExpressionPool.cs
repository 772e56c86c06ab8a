namespace Game.Battle;

/// <summary>
/// Every expression player of the run. A player is never destroyed or handed back: it becomes free once the
/// transform it was bound to is gone, and the next take binds it to its new owner.
/// </summary>
public static class LumExpressionPool
{
    public static readonly Queue<LumExpressionMgr> emptyQueue = new();
    public static readonly HashSet<LumExpressionMgr> data = [];

    public static LumExpressionMgr CreateEmpty(LumUnit owner)
    {
        var player = PushEmpty();
        player.OnInit(owner);
        return player;
    }

    public static LumExpressionMgr CreateEmpty(Transform owner)
    {
        var player = PushEmpty();
        player.OnInit(owner);
        return player;
    }

    /// <summary>A free player (oldest first) or a new one, not yet bound.</summary>
    public static LumExpressionMgr PushEmpty()
    {
        if (emptyQueue.Count == 0)
        {
            foreach (var p in data)
            {
                if (EngineObject.IsNull(p.master))
                {
                    emptyQueue.Enqueue(p);
                }
            }
        }
        if (emptyQueue.TryDequeue(out var player))
        {
            return player;
        }
        player = new LumExpressionMgr();
        data.Add(player);
        return player;
    }

    /// <summary>Forgets every player, as a fresh program has none.</summary>
    public static void Reset()
    {
        emptyQueue.Clear();
        data.Clear();
    }
}
