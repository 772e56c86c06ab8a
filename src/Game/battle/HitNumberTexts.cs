using System.Globalization;

namespace Game.Battle;

/// <summary>
/// The texts of hit numbers ("-120", "+60"), made once per amount and kept: a battle shows the same few hundred
/// amounts over and over, and a new string per hit would be the most of what a hit allocates.
/// </summary>
internal static class HitNumberTexts
{
    // Past this many distinct amounts of a sign the texts are made as needed, so a long battle cannot grow it without end.
    private const int Limit = 4096;

    private static readonly Dictionary<long, string> Damages = new();
    private static readonly Dictionary<long, string> Heals = new();

    /// <summary>"-" and the amount.</summary>
    public static string Damage(long amount) => Text(Damages, '-', amount);

    /// <summary>"+" and the amount.</summary>
    public static string Heal(long amount) => Text(Heals, '+', amount);

    private static string Text(Dictionary<long, string> cache, char sign, long amount)
    {
        if (cache.TryGetValue(amount, out var text))
        {
            return text;
        }
        text = sign + amount.ToString(CultureInfo.InvariantCulture);
        if (cache.Count < Limit)
        {
            cache[amount] = text;
        }
        return text;
    }
}
