using System.Numerics;
using System.Runtime.InteropServices;

namespace Game.Core;

/// <summary>
/// A fast ordinal hash of text, the same every run. Map keys are the game's own names and paths, not input
/// from outside, so the per-process randomisation of the library hash buys nothing here.
/// </summary>
internal static class OrdinalTextHash
{
    public static int Of(string text)
    {
        var chars = MemoryMarshal.Cast<char, uint>(text.AsSpan());
        uint hash1 = (5381 << 16) + 5381;
        var hash2 = hash1;
        var i = 0;
        for (; i + 1 < chars.Length; i += 2)
        {
            hash1 = (BitOperations.RotateLeft(hash1, 5) + hash1) ^ chars[i];
            hash2 = (BitOperations.RotateLeft(hash2, 5) + hash2) ^ chars[i + 1];
        }
        if (i < chars.Length)
        {
            hash1 = (BitOperations.RotateLeft(hash1, 5) + hash1) ^ chars[i];
        }
        if ((text.Length & 1) != 0)
        {
            hash2 = (BitOperations.RotateLeft(hash2, 5) + hash2) ^ text[^1];
        }
        return (int)(hash1 + (hash2 * 1566083941));
    }
}
