namespace Game.Assets.Pools;

/// <summary>
/// What the effect pool last looked up on one of its instances: the switch and follower on its top object, and
/// its entries in the pool's delay and tool maps. A take and a return each look these up several times; an
/// instance rarely changes between them, so each answer is kept with the stamp it depends on and looked up again
/// only when that stamp moved: the object's structure stamp for its components, the map's generation (and the
/// map itself) for a map entry.
/// </summary>
internal sealed class EffectInstanceCache
{
    public readonly GameObject Go;

    private long componentsStamp = -1;
    private LumEffectController? controller;
    private LumFollowMaster? follow;

    private Map<GameObject, PooledList<DelayEx>>? delayMap;
    private int delayGeneration;
    private PooledList<DelayEx>? delays;
    private bool hasDelays;

    private Map<GameObject, LumEffectTools?>? toolMap;
    private int toolGeneration;
    private LumEffectTools? tool;
    private bool hasTool;

    public EffectInstanceCache(GameObject go) => Go = go;

    /// <summary>The object's first live effect switch, as <c>GetComponent</c> would find it now.</summary>
    public LumEffectController? Controller
    {
        get
        {
            Components();
            return controller;
        }
    }

    /// <summary>The object's first live follower, as <c>GetComponent</c> would find it now.</summary>
    public LumFollowMaster? Follow
    {
        get
        {
            Components();
            return follow;
        }
    }

    private void Components()
    {
        var stamp = Go.Transform.StructureVersion;
        if (stamp == componentsStamp)
        {
            return;
        }
        // Adding, removing or replacing a component moves the stamp, so equal stamps mean the same answers.
        controller = Go.GetComponent<LumEffectController>();
        follow = Go.GetComponent<LumFollowMaster>();
        componentsStamp = stamp;
    }

    /// <summary>The instance's entry in <paramref name="map"/>, as <c>TryGetValue</c> would answer now.</summary>
    public bool TryDelays(Map<GameObject, PooledList<DelayEx>> map, out PooledList<DelayEx>? list)
    {
        if (!ReferenceEquals(map, delayMap) || map.generation != delayGeneration)
        {
            hasDelays = map.TryGetValue(Go, out delays!);
            delayMap = map;
            delayGeneration = map.generation;
        }
        list = delays;
        return hasDelays;
    }

    /// <summary>The instance's entry in <paramref name="map"/>, as <c>TryGetValue</c> would answer now.</summary>
    public bool TryTool(Map<GameObject, LumEffectTools?> map, out LumEffectTools? found)
    {
        if (!ReferenceEquals(map, toolMap) || map.generation != toolGeneration)
        {
            hasTool = map.TryGetValue(Go, out tool);
            toolMap = map;
            toolGeneration = map.generation;
        }
        found = tool;
        return hasTool;
    }
}
