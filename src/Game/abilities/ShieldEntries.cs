namespace Game.Abilities;

/// <summary>
/// A shield effect's entry in its unit's shield map, keyed by the effect's instance index. Damage spends the
/// entry, so each entry of an interval adds to what is left rather than setting the whole recorded amount
/// again, and the exit takes back only what is left.
/// </summary>
internal static class ShieldEntries
{
    public static void Add(LumUnit unit, int key, long amount)
    {
        var map = unit.ShieldMap;
        var left = map.TryGetValue(key, out var held) ? Math.Max(held, 0) : 0;
        map[key] = left + amount;
    }

    public static void TakeBack(LumUnit unit, int key)
    {
        if (unit.shieldMap is not { } map || !map.TryGetValue(key, out var left))
        {
            return;
        }
        if (left >= 1)
        {
            unit.ShieldHp = unit.ShieldHp - left;
        }
        map.Remove(key);
    }
}
