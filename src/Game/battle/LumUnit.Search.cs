/*
 * Finds units and picks targets among them. The searches end in the static SearchCircleRange,
 * which walks the battle agent's entities, asks a filter about each and puts the accepted ones
 * into the shared searchTarget. Best-of filters remember the best unit so far in a Wrapper cell,
 * so a caller prepares the filter, runs one search and reads the cell. As the buffer is static,
 * its contents last only until the next search by any unit.
 */
namespace Game.Battle;

public partial class LumUnit
{
    public delegate bool SearchFilter<in T>(T unit);

    public delegate bool SearchTargetFilter(LumUnit unit, ZbTargetType targetType, ZbRelationType relationType);

    /// <summary>
    /// The search result buffer shared by every unit: a search empties it and fills a prefix in walk order. It
    /// starts at 30 slots and grows when a search accepts more, so nothing accepted is dropped.
    /// </summary>
    public static LumUnit?[] searchTarget = new LumUnit?[SearchCapacity];

    internal const int SearchCapacity = 30;

    /// <summary>Units the last search put into <see cref="searchTarget"/>.</summary>
    public static int SearchCount;

    /// <summary>
    /// Reusable state of the allocation-free best-of filters: an optional first test, the result
    /// cell and the best value so far. Each unit has one of each kind, so a nearest search must
    /// finish before the next one is set up.
    /// </summary>
    public WrapperFilter<LumUnit> HealthFilter;
    public WrapperFilter<LumUnit> HorizontalFilter;

    // The enemy predicate of the auto-attack, made once per unit object so the search every late pass allocates nothing.
    private SearchFilter<LumUnit>? enemyFilter;

    public SearchFilter<LumUnit> EnemyFilterPredicate => enemyFilter ??= EnemyFilter;

    /// <summary>
    /// Must run before NearestFilter or LowestHealthFilter is used, as they hand out the delegates
    /// made here. The lambdas read the filter fields on each call, so setting those fields prepares
    /// them for a new search without a new delegate.
    /// </summary>
    private void BuildSearchFilters()
    {
        HorizontalFilter.NewFilter = u =>
        {
            if (HorizontalFilter.filter is { } pre && !pre(u))
            {
                return false;
            }
            var d = HorizontalDistance(u);
            // Strictly less, so of two units at equal distance the first one met is kept.
            if (d < HorizontalFilter.WrapperValue)
            {
                HorizontalFilter.Wrapper!.content = u;
                HorizontalFilter.WrapperValue = d;
            }
            // Refuses even the best unit: the answer lives in the cell, and the shared buffer
            // stays empty.
            return false;
        };
        HealthFilter.NewFilter = u =>
        {
            if (HealthFilter.filter is { } pre && !pre(u))
            {
                return false;
            }
            var h = (float)u.hp;
            if (HealthFilter.WrapperValue > h)
            {
                HealthFilter.Wrapper!.content = u;
                HealthFilter.WrapperValue = h;
            }
            return false;
        };
        enemyFilter = EnemyFilter;
    }

    /// <summary>
    /// If either unit lacks a transform the distance counts as 0, which beats any positive
    /// distance.
    /// </summary>
    private float HorizontalDistance(LumUnit u) =>
        mTransform is null || u.mTransform is null ? 0f : LumEngineTools.GetHorizontalDis(mTransform, u.mTransform);

    // ---- searches ----

    public static LumUnit?[] SearchCircleRange<T>(LumUnit own, Vector3 origin, float range, SearchFilter<T>? filter)
        where T : LumUnit
    {
        // Emptied before the agent check, so a unit without an agent yields an empty result and
        // not the previous one.
        Array.Clear(searchTarget);
        SearchCount = 0;
        var agent = own.BattleAgent;
        if (agent is null)
        {
            return searchTarget;
        }
        foreach (var pair in agent.m_Entities)
        {
            var u = pair.Value;
            if (u is null || u.hp <= 0 || u.IsLumAgent)
            {
                continue;
            }
            // T is tested only together with a filter. With a null filter, each living unit that
            // is not IsLumAgent is accepted, whatever T is.
            if (filter is not null && (u is not T t || !filter(t)))
            {
                continue;
            }
            Accept(u);
        }
        return searchTarget;
    }

    private static void Accept(LumUnit u)
    {
        if (SearchCount == searchTarget.Length)
        {
            // Resizing puts a new array in the field, 30 slots becoming 60, so a reference taken
            // before the search may be outdated. Use the returned array or read the field again.
            Array.Resize(ref searchTarget, searchTarget.Length * 2);
        }
        searchTarget[SearchCount++] = u;
    }

    public LumUnit?[] SearchCircleRange<T>(float range, SearchFilter<T>? filter)
        where T : LumUnit => SearchCircleRange(this, cachedPosition, range, filter);

    public static LumUnit?[] SearchCircleRangePlayers(LumUnit own, Vector3 origin, float range) =>
        SearchCircleRange<LumUnit>(own, origin, range, null);

    public static LumUnit?[] SearchFanRange<T>(LumUnit own, Vector3 origin, Vector3 direction, float range, float angle, SearchFilter<T>? filter)
        where T : LumUnit
    {
        // The angle is the full opening, so 90 accepts up to 45 degrees to either side. The fan is
        // tested first, and the caller's filter is not asked about units outside it.
        SearchFilter<LumUnit> fan = u => FanAngle(origin, direction, u.cachedPosition) <= angle * 0.5f && (filter is null || (u is T t && filter(t)));
        return SearchCircleRange(own, origin, range, fan);
    }

    public LumUnit?[] SearchFanRange<T>(float range, float angle, SearchFilter<T>? filter)
        where T : LumUnit => SearchFanRange(this, cachedPosition, mTransform?.Forward ?? Vector3.UnitZ, range, angle, filter);

    /// <summary>The nearest enemy, or none.</summary>
    public LumUnit? SearchAttackTarget(float range) => SearchAttackTarget(range, NearestFilter(EnemyFilterPredicate, nearestEnemy));

    public LumUnit? SearchAttackTarget<T>(float range, SearchFilter<T>? filter)
        where T : LumUnit
    {
        // Cleared first so that a search without a match returns null and not the last enemy. The
        // result is read from this cell, so the filter passed in must write to it; a plain
        // yes-or-no predicate gives null.
        nearestEnemy.content = null;
        SearchCircleRange(this, cachedPosition, range, filter);
        return nearestEnemy.content;
    }

    public LumUnit? SearchAttackTarget(float range, SearchFilter<LumUnit>? filter) => SearchAttackTarget<LumUnit>(range, filter);

    // ---- best-of predicates ----

    public SearchFilter<LumUnit> NearestFilter(SearchFilter<LumUnit>? filter, Wrapper<LumUnit> cell)
    {
        HorizontalFilter.filter = filter;
        HorizontalFilter.Wrapper = cell;
        // Any real distance beats this start value. It has to be set again for each search, or a
        // nearer unit from the last one would block the new candidates.
        HorizontalFilter.WrapperValue = float.MaxValue;
        return HorizontalFilter.NewFilter!;
    }

    public SearchFilter<LumUnit> LowestHealthFilter(SearchFilter<LumUnit>? filter, Wrapper<LumUnit> cell)
    {
        HealthFilter.filter = filter;
        HealthFilter.Wrapper = cell;
        HealthFilter.WrapperValue = float.MaxValue;
        return HealthFilter.NewFilter!;
    }

    public SearchFilter<T> NearestFilter<T>(SearchTargetFilter? filter, Wrapper<LumUnit> cell, ZbTargetType targetType, ZbRelationType relationType)
        where T : LumUnit
    {
        // The best value belongs to this one closure, so several such filters can exist side by
        // side, but each is good for a single search.
        var best = float.MaxValue;
        return u =>
        {
            if (filter is not null && !filter(u, targetType, relationType))
            {
                return false;
            }
            var d = HorizontalDistance(u);
            if (d < best)
            {
                cell.content = u;
                best = d;
                // Accepts each improvement, so the buffer holds the run of successive bests.
                // Distances 5, 8, 3 leave the units at 5 and 3 in it, and the cell ends on the one
                // at 3.
                return true;
            }
            return false;
        };
    }

    public SearchFilter<T> NearestForwardFilter<T>(SearchTargetFilter? filter, Wrapper<LumUnit> cell, ZbTargetType targetType, ZbRelationType relationType)
        where T : LumUnit
    {
        // Just above the largest possible angle of 180, so even a unit directly behind is taken
        // when nothing better turns up.
        var best = 181f;
        // The direction is fixed when the filter is made, whereas cachedPosition is read on each
        // call.
        var forward = (LumTransform ?? mTransform)?.Forward ?? Vector3.UnitZ;
        return u =>
        {
            if (filter is not null && !filter(u, targetType, relationType))
            {
                return false;
            }
            var a = FanAngle(cachedPosition, forward, u.cachedPosition);
            if (a < best)
            {
                cell.content = u;
                best = a;
                return true;
            }
            return false;
        };
    }

    public SearchFilter<T> LowestHealthFilter<T>(SearchTargetFilter? filter, Wrapper<LumUnit> cell, ZbTargetType targetType, ZbRelationType relationType)
        where T : LumUnit
    {
        var best = float.MaxValue;
        return u =>
        {
            if (filter is not null && !filter(u, targetType, relationType))
            {
                return false;
            }
            var h = (float)u.hp;
            // On equal health the unit met first stays.
            if (best > h)
            {
                cell.content = u;
                best = h;
                return true;
            }
            return false;
        };
    }

    // ---- unit predicates ----

    public bool EnemyFilter(LumUnit u) => !ReferenceEquals(u, this) && u.hp > 0 && IsEnemy(u) && u.UnitType != ZbSpeciesType.Special;

    /// <summary>
    /// Leaves the relation to IsTarget alone, so it can also accept units that are not enemies.
    /// AttackEnemyFilter demands both tests.
    /// </summary>
    public bool EnemyFilter(LumUnit u, ZbTargetType targetType, ZbRelationType relationType) =>
        !ReferenceEquals(u, this) && u.hp > 0 && IsTarget(u, targetType, relationType);

    public bool AttackEnemyFilter(LumUnit u, ZbTargetType targetType, ZbRelationType relationType) =>
        !ReferenceEquals(u, this) && u.hp > 0 && EnemyFilter(u) && IsTarget(u, targetType, relationType);

    public bool IsEnemy(LumUnit u) => LumEngineTools.IsEnemy(u, camp, ZbUnitSelectMask.NoSkill);

    public bool IsTarget(LumUnit target, ZbTargetType targetType, ZbRelationType relationType) =>
        LumEngineTools.IsTarget(target, this, targetType, relationType, ZbUnitSelectMask.NoSkill);

    // ---- geometry ----

    public bool IsFanRange(Vector3 origin, Vector3 direction, float angle, LumUnit unit) =>
        MathF.Abs(FanAngle(origin, direction, unit.cachedPosition)) <= angle * 0.5f;

    /// <summary>Angle in degrees between the direction and the way from the origin to the point; 0 at the origin.</summary>
    public static float FanAngle(Vector3 origin, Vector3 direction, Vector3 point)
    {
        var v = point - origin;
        // Dividing by both lengths means the direction need not be a unit vector. Height counts
        // here, since all three axes enter the products.
        var l = MathF.Sqrt(Vector3.Dot(direction, direction) * Vector3.Dot(v, v));
        // Guards the division below, which would give NaN for a zero direction or a point on the
        // origin.
        if (l < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp. The
        // factor turns radians into degrees: direction (0, 0, 1) and offset (1, 0, 1) give 0.7071
        // and so 45.
        return MathF.Acos(Math.Clamp(Vector3.Dot(direction, v) / l, -1f, 1f)) * 57.29578f;
    }

    public bool IsRang(float distance) => IsRang(CurrentLockTarget, distance);

    public bool IsRang(LumUnit? target, float distance)
    {
        if (target is null || target.hp <= 0)
        {
            return false;
        }
        // Measured on the ground plane, with height ignored and the limit included: offsets of 3
        // and 4 make 5, which is in range for a distance of 5. Reading LumPosition also refreshes
        // the cached positions of both units.
        var a = LumPosition;
        var b = target.LumPosition;
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz)) <= distance;
    }
}
