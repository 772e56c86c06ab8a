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

    private MapEntry<PooledList<DelayEx>> delays;
    private MapEntry<LumEffectTools?> tool;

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
    public bool TryDelays(Map<GameObject, PooledList<DelayEx>> map, out PooledList<DelayEx>? list) => delays.Try(map, Go, out list);

    /// <summary>The instance's entry in <paramref name="map"/>, as <c>TryGetValue</c> would answer now.</summary>
    public bool TryTool(Map<GameObject, LumEffectTools?> map, out LumEffectTools? found) => tool.Try(map, Go, out found);

    /// <summary>One map's answer for the instance, kept while the same map keeps its generation.</summary>
    private struct MapEntry<TValue>
    {
        private Map<GameObject, TValue>? map;
        private int generation;
        private TValue? value;
        private bool has;

        public bool Try(Map<GameObject, TValue> from, GameObject go, out TValue? found)
        {
            if (!ReferenceEquals(from, map) || from.generation != generation)
            {
                has = from.TryGetValue(go, out value!);
                map = from;
                generation = from.generation;
            }
            found = value;
            return has;
        }
    }
}
