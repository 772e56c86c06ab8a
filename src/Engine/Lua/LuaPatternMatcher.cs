using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>
/// Lua's pattern matcher (the one behind string.find, match, gmatch and gsub), step for step, but counting its
/// steps. The library's own matcher backtracks without limit and runs no Lua instructions while it does, so a
/// pattern such as many "a*" against a long run of "a" with no match held a call for hours out of the budget's
/// reach; this one stops at the step limit it is given. Character classes are those of the C locale, as the
/// library's are.
/// </summary>
[SkipLocalsInit]
internal static unsafe class LuaPatternMatcher
{
    public const int MaxCaptures = 32;
    public const long CapUnfinished = -1;
    public const long CapPosition = -2;
    private const int MaxCalls = 200;
    private const byte Esc = (byte)'%';

    private static readonly SearchValues<byte> Specials = SearchValues.Create("^$*+?.([%-"u8);

    // The matcher also gives meaning to a closing parenthesis (find alone takes such a pattern as plain text).
    private static readonly SearchValues<byte> MatcherSpecials = SearchValues.Create("^$*+?.([%-)"u8);

    /// <summary>C-locale classes per byte: bit per class letter, in the order of <see cref="ClassBit"/>.</summary>
    private static readonly ushort[] Classes = BuildClasses();

    /// <summary>The state of one match: the subject, the pattern's end, the captures and the step count.</summary>
    public struct State
    {
        public byte* SrcInit;
        public byte* SrcEnd;
        public byte* PEnd;
        public int MatchDepth;
        public int Level;
        public long Steps;
        public long StepLimit;
        public fixed long CaptureInit[MaxCaptures];
        public fixed long CaptureLen[MaxCaptures];

        public void Prepare(byte* s, long ls, byte* p, long lp, long stepLimit)
        {
            SrcInit = s;
            SrcEnd = s + ls;
            PEnd = p + lp;
            MatchDepth = MaxCalls;
            Level = 0;
            Steps = 0;
            StepLimit = stepLimit;
        }
    }

    /// <summary>Thrown when a match runs past its step limit.</summary>
    public sealed class StepLimitReached : Exception
    {
        public StepLimitReached()
            : base("pattern matching ran past its step limit")
        {
        }
    }

    /// <summary>True when find takes the pattern as plain text: none of the characters that make a pattern.</summary>
    public static bool NoSpecials(ReadOnlySpan<byte> p) => p.IndexOfAny(Specials) < 0;

    /// <summary>True when the matcher would match the pattern as the plain text it is.</summary>
    public static bool IsLiteral(ReadOnlySpan<byte> p) => p.IndexOfAny(MatcherSpecials) < 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Step(ref State ms)
    {
        if (++ms.Steps > ms.StepLimit)
        {
            throw new StepLimitReached();
        }
    }

    private static LuaScriptException Error(string message) => new(message);

    private static int ClassBit(int cl) => cl switch
    {
        'a' => 1 << 0,
        'c' => 1 << 1,
        'd' => 1 << 2,
        'g' => 1 << 3,
        'l' => 1 << 4,
        'p' => 1 << 5,
        's' => 1 << 6,
        'u' => 1 << 7,
        'w' => 1 << 8,
        'x' => 1 << 9,
        'z' => 1 << 10,
        _ => 0,
    };

    private static ushort[] BuildClasses()
    {
        var t = new ushort[256];
        for (int c = 0; c < 128; c++)
        {
            bool upper = c is >= 'A' and <= 'Z';
            bool lower = c is >= 'a' and <= 'z';
            bool digit = c is >= '0' and <= '9';
            bool alpha = upper || lower;
            bool graph = c is >= 33 and <= 126;
            int bits = 0;
            bits |= alpha ? ClassBit('a') : 0;
            bits |= c < 32 || c == 127 ? ClassBit('c') : 0;
            bits |= digit ? ClassBit('d') : 0;
            bits |= graph ? ClassBit('g') : 0;
            bits |= lower ? ClassBit('l') : 0;
            bits |= graph && !alpha && !digit ? ClassBit('p') : 0;
            bits |= c is (>= 9 and <= 13) or 32 ? ClassBit('s') : 0;
            bits |= upper ? ClassBit('u') : 0;
            bits |= alpha || digit ? ClassBit('w') : 0;
            bits |= digit || c is (>= 'a' and <= 'f') or (>= 'A' and <= 'F') ? ClassBit('x') : 0;
            bits |= c == 0 ? ClassBit('z') : 0;
            t[c] = (ushort)bits;
        }
        return t;
    }

    /// <summary>Per class letter (either case) its bit in <see cref="Classes"/>; 0 for any other character.</summary>
    private static readonly ushort[] ClassBits = BuildClassBits();

    private static ushort[] BuildClassBits()
    {
        var t = new ushort[256];
        for (int c = 'a'; c <= 'z'; c++)
        {
            t[c] = (ushort)ClassBit(c);
            t[c - 32] = t[c];
        }
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MatchClass(int c, int cl)
    {
        int bit = ClassBits[cl];
        if (bit == 0)
        {
            return cl == c;
        }
        bool res = (Classes[c] & bit) != 0;
        return cl is >= 'A' and <= 'Z' ? !res : res;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* ClassEnd(ref State ms, byte* p)
    {
        switch (*p++)
        {
            case Esc:
                if (p == ms.PEnd)
                {
                    throw Error("malformed pattern (ends with '%')");
                }
                return p + 1;
            case (byte)'[':
                if (*p == '^')
                {
                    p++;
                }
                // look for a ']'; the byte after the pattern is the string's terminating zero
                do
                {
                    if (p == ms.PEnd)
                    {
                        throw Error("malformed pattern (missing ']')");
                    }
                    if (*p++ == Esc && p < ms.PEnd)
                    {
                        p++;
                    }
                }
                while (*p != ']');
                return p + 1;
            default:
                return p;
        }
    }

    private static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (*(p + 1) == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == Esc)
            {
                p++;
                if (MatchClass(c, *p))
                {
                    return sig;
                }
            }
            else if (*(p + 1) == '-' && p + 2 < ec)
            {
                p += 2;
                if (*(p - 2) <= c && c <= *p)
                {
                    return sig;
                }
            }
            else if (*p == c)
            {
                return sig;
            }
        }
        return !sig;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SingleMatch(ref State ms, byte* s, byte* p, byte* ep)
    {
        if (s >= ms.SrcEnd)
        {
            return false;
        }
        int c = *s;
        return *p switch
        {
            (byte)'.' => true,
            Esc => MatchClass(c, *(p + 1)),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => *p == c,
        };
    }

    private static byte* MatchBalance(ref State ms, byte* s, byte* p)
    {
        if (p >= ms.PEnd - 1)
        {
            throw Error("malformed pattern (missing arguments to '%b')");
        }
        if (*s != *p)
        {
            return null;
        }
        int b = *p;
        int e = *(p + 1);
        int cont = 1;
        while (++s < ms.SrcEnd)
        {
            Step(ref ms);
            if (*s == e)
            {
                if (--cont == 0)
                {
                    return s + 1;
                }
            }
            else if (*s == b)
            {
                cont++;
            }
        }
        return null;
    }

    private static byte* MaxExpand(ref State ms, byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(ref ms, s + i, p, ep))
        {
            Step(ref ms);
            i++;
        }
        // keep trying to match with the most repetitions
        while (i >= 0)
        {
            byte* res = Match(ref ms, s + i, ep + 1);
            if (res != null)
            {
                return res;
            }
            i--;
        }
        return null;
    }

    private static byte* MinExpand(ref State ms, byte* s, byte* p, byte* ep)
    {
        for (; ; )
        {
            byte* res = Match(ref ms, s, ep + 1);
            if (res != null)
            {
                return res;
            }
            if (SingleMatch(ref ms, s, p, ep))
            {
                Step(ref ms);
                s++;
            }
            else
            {
                return null;
            }
        }
    }

    private static byte* StartCapture(ref State ms, byte* s, byte* p, long what)
    {
        int level = ms.Level;
        if (level >= MaxCaptures)
        {
            throw Error("too many captures");
        }
        ms.CaptureInit[level] = (long)s;
        ms.CaptureLen[level] = what;
        ms.Level = level + 1;
        byte* res = Match(ref ms, s, p);
        if (res == null)
        {
            ms.Level--;
        }
        return res;
    }

    private static byte* EndCapture(ref State ms, byte* s, byte* p)
    {
        int l = CaptureToClose(ref ms);
        ms.CaptureLen[l] = s - (byte*)ms.CaptureInit[l];
        byte* res = Match(ref ms, s, p);
        if (res == null)
        {
            ms.CaptureLen[l] = CapUnfinished;
        }
        return res;
    }

    private static int CaptureToClose(ref State ms)
    {
        int level = ms.Level;
        for (level--; level >= 0; level--)
        {
            if (ms.CaptureLen[level] == CapUnfinished)
            {
                return level;
            }
        }
        throw Error("invalid pattern capture");
    }

    private static int CheckCapture(ref State ms, int l)
    {
        l -= '1';
        if (l < 0 || l >= ms.Level || ms.CaptureLen[l] == CapUnfinished)
        {
            throw Error($"invalid capture index %{l + 1}");
        }
        return l;
    }

    private static byte* MatchCapture(ref State ms, byte* s, int l)
    {
        l = CheckCapture(ref ms, l);
        // A position capture's length is negative: as the library compares it unsigned, it never matches.
        long len = ms.CaptureLen[l];
        if (len >= 0 && ms.SrcEnd - s >= len && Equal((byte*)ms.CaptureInit[l], s, len))
        {
            ms.Steps += len / 16;
            return s + len;
        }
        return null;
    }

    private static bool Equal(byte* a, byte* b, long len)
    {
        while (len > 0)
        {
            int n = (int)Math.Min(len, int.MaxValue);
            if (!new ReadOnlySpan<byte>(a, n).SequenceEqual(new ReadOnlySpan<byte>(b, n)))
            {
                return false;
            }
            a += n;
            b += n;
            len -= n;
        }
        return true;
    }

    /// <summary>Matches the pattern from <paramref name="p"/> at <paramref name="s"/>; the end of the match or null.</summary>
    public static byte* Match(ref State ms, byte* s, byte* p)
    {
        if (ms.MatchDepth-- == 0)
        {
            throw Error("pattern too complex");
        }
        Step(ref ms);
        // The loop stands for the library's tail calls: only the branches that recurse make a new frame.
        while (p != ms.PEnd)
        {
            switch (*p)
            {
                case (byte)'(':
                    s = *(p + 1) == ')' ? StartCapture(ref ms, s, p + 2, CapPosition) : StartCapture(ref ms, s, p + 1, CapUnfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(ref ms, s, p + 1);
                    goto done;
                case (byte)'$':
                    if (p + 1 == ms.PEnd)
                    {
                        s = s == ms.SrcEnd ? s : null;
                        goto done;
                    }
                    break;
                case Esc:
                    switch (*(p + 1))
                    {
                        case (byte)'b':
                            s = MatchBalance(ref ms, s, p + 2);
                            if (s == null)
                            {
                                goto done;
                            }
                            p += 4;
                            continue;
                        case (byte)'f':
                            {
                                p += 2;
                                if (*p != '[')
                                {
                                    throw Error("missing '[' after '%f' in pattern");
                                }
                                byte* fe = ClassEnd(ref ms, p);
                                int previous = s == ms.SrcInit ? 0 : *(s - 1);
                                if (!MatchBracketClass(previous, p, fe - 1) && MatchBracketClass(*s, p, fe - 1))
                                {
                                    p = fe;
                                    continue;
                                }
                                s = null;
                                goto done;
                            }
                        case >= (byte)'0' and <= (byte)'9':
                            s = MatchCapture(ref ms, s, *(p + 1));
                            if (s == null)
                            {
                                goto done;
                            }
                            p += 2;
                            continue;
                    }
                    break;
            }
            // a single character class with its optional repetition
            byte* ep = ClassEnd(ref ms, p);
            if (!SingleMatch(ref ms, s, p, ep))
            {
                byte e = *ep;
                if (e == '*' || e == '?' || e == '-')
                {
                    p = ep + 1;
                    continue;
                }
                s = null;
                goto done;
            }
            switch (*ep)
            {
                case (byte)'?':
                    {
                        byte* res = Match(ref ms, s + 1, ep + 1);
                        if (res != null)
                        {
                            s = res;
                            goto done;
                        }
                        p = ep + 1;
                        continue;
                    }
                case (byte)'+':
                    s = MaxExpand(ref ms, s + 1, p, ep);
                    goto done;
                case (byte)'*':
                    s = MaxExpand(ref ms, s, p, ep);
                    goto done;
                case (byte)'-':
                    s = MinExpand(ref ms, s, p, ep);
                    goto done;
                default:
                    s++;
                    p = ep;
                    Step(ref ms);
                    continue;
            }
        }
    done:
        ms.MatchDepth++;
        return s;
    }

    /// <summary>
    /// Capture <paramref name="i"/> of a match from <paramref name="s"/> to <paramref name="e"/>: its text, or for a
    /// position capture <see cref="CapPosition"/> with the position in <paramref name="position"/>.
    /// </summary>
    public static long GetCapture(ref State ms, int i, byte* s, byte* e, out byte* cap, out long position)
    {
        position = 0;
        if (i >= ms.Level)
        {
            if (i != 0)
            {
                throw Error($"invalid capture index %{i + 1}");
            }
            cap = s;
            return e - s;
        }
        long capl = ms.CaptureLen[i];
        cap = (byte*)ms.CaptureInit[i];
        if (capl == CapUnfinished)
        {
            throw Error("unfinished capture");
        }
        if (capl == CapPosition)
        {
            position = (byte*)ms.CaptureInit[i] - ms.SrcInit + 1;
        }
        return capl;
    }

    /// <summary>Where the plain text <paramref name="needle"/> first occurs in <paramref name="hay"/>, or -1.</summary>
    public static long FindPlain(ReadOnlySpan<byte> hay, ReadOnlySpan<byte> needle)
    {
        // A short needle is found by the vectorised search; its worst case is a small multiple of the text.
        // A long one could make that search quadratic (a needle of "a"s with one "b" in the middle), so it is
        // found with a failure table, linear in both.
        return needle.Length <= 64 ? hay.IndexOf(needle) : FindLong(hay, needle);
    }

    private static long FindLong(ReadOnlySpan<byte> hay, ReadOnlySpan<byte> needle)
    {
        if (needle.Length > hay.Length)
        {
            return -1;
        }
        int[] fail = ArrayPool<int>.Shared.Rent(needle.Length);
        try
        {
            fail[0] = 0;
            for (int i = 1, k = 0; i < needle.Length; i++)
            {
                while (k > 0 && needle[i] != needle[k])
                {
                    k = fail[k - 1];
                }
                if (needle[i] == needle[k])
                {
                    k++;
                }
                fail[i] = k;
            }
            for (int i = 0, k = 0; i < hay.Length; i++)
            {
                while (k > 0 && hay[i] != needle[k])
                {
                    k = fail[k - 1];
                }
                if (hay[i] == needle[k])
                {
                    k++;
                }
                if (k == needle.Length)
                {
                    return i - needle.Length + 1;
                }
            }
            return -1;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(fail);
        }
    }
}
