/*
 * Turns a requested size into a table size: ToPrime answers from a fixed list, and only requests
 * beyond its end reach CalcPrime, which tries odd candidates through TestPrime's trial division.
 */
namespace Game.Core;

/// <summary>The table sizes <see cref="Map{TKey,TValue}"/> grows through.</summary>
public static class HashPrimeNumbers
{
    /// <summary>
    /// Keep ascending: ToPrime returns the first entry not below the request.
    /// </summary>
    internal static readonly int[] primeTbl =
    [
        11, 19, 37, 73, 109, 163, 251, 367, 557, 823, 1237, 1861, 2777, 4177, 6247, 9371, 14057, 21089, 31627,
        47431, 71143, 106721, 160073, 240101, 360163, 540217, 810343, 1215497, 1823231, 2734867, 4102283,
        6153409, 9230113, 13845163,
    ];

    public static bool TestPrime(int x)
    {
        if ((x & 1) != 0)
        {
            var top = (int)Math.Sqrt(x);
            for (var n = 3; n < top; n += 2)
            {
                if (x % n == 0)
                {
                    return false;
                }
            }
            return true;
        }
        return x == 2;
    }

    public static int CalcPrime(int x)
    {
        // Clearing the low bit and subtracting one gives an odd start, so steps of two skip even
        // numbers.
        for (var i = (x & ~1) - 1; i < int.MaxValue; i += 2)
        {
            if (TestPrime(i))
            {
                return i;
            }
        }
        return x;
    }

    public static int ToPrime(int x)
    {
        // An exact match keeps its size: 11 gives 11, 12 gives 19.
        foreach (var p in primeTbl)
        {
            if (x <= p)
            {
                return p;
            }
        }
        return CalcPrime(x);
    }
}
