/*
 * Holds colours as floats for arithmetic and as bytes for storage, and converts both to and from
 * HTML-style text. The arithmetic on Color does not clamp its channels, so values may leave [0, 1]
 * until ToColor32 rounds and clamps them. TryParseHtml tries colour names first, then brings every
 * hex form to eight RGBA digits before splitting it into channels.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour channels; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t so the result never runs past either end colour.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and becomes 128, while 2.0 gives 510 and becomes
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (with or without "#") and a few colour names.</summary>
    public static bool TryParseHtml(string? text, out Color color) => TryParseHtml(text.AsSpan(), out color);

    /// <summary>
    /// The same for a piece of a longer text (a colour tag inside a label), without making a string of it:
    /// rich text is parsed again whenever a label is rebuilt.
    /// </summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves white in the out value, so callers must check the result.
        color = White;
        scoped var s = text.Trim();
        if (s.IsEmpty)
        {
            return false;
        }
        // The longest name has six letters, so this limit skips no name and keeps the stack buffer
        // small. Bare hex such as "FF8800" also enters, matches nothing and goes on below.
        if (s.Length <= 6)
        {
            Span<char> lower = stackalloc char[s.Length];
            for (var i = 0; i < s.Length; i++)
            {
                lower[i] = char.ToLowerInvariant(s[i]);
            }
            switch (lower)
            {
                case "white": color = White; return true;
                case "black": color = Black; return true;
                case "red": color = Red; return true;
                case "green": color = Green; return true;
                case "blue": color = Blue; return true;
                case "yellow": color = Yellow; return true;
                case "grey" or "gray": color = Grey; return true;
                case "clear": color = Clear; return true;
            }
        }
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }
        // Declared outside the branch because s may point into it until the parse is finished;
        // eight characters hold four doubled digits.
        Span<char> doubled = stackalloc char[8];
        if (s.Length is 3 or 4)
        {
            for (var i = 0; i < s.Length; i++)
            {
                // Each short digit is written twice, so "f80" becomes "ff8800".
                doubled[2 * i] = doubled[(2 * i) + 1] = s[i];
            }
            s = doubled[..(s.Length * 2)];
        }
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (s.Length == 6)
        {
            // Six digits carry no alpha, so they move up one byte and get full opacity: 0xFF8800
            // becomes 0xFF8800FF.
            v = (v << 8) | 0xFF;
        }
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHtmlRgba()
    {
        // Going through bytes clamps each channel to two hex digits; white gives "FFFFFFFF",
        // without "#", which TryParseHtml reads back.
        var c = ToColor32();
        return $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }
}

/// <summary>A colour with byte channels, as vertex streams carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Dividing by 255 reverses ToColor32, so a byte survives the round trip unchanged.
    /// </summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
