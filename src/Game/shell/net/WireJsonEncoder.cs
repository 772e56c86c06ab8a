using System.Text.Encodings.Web;

namespace Game.Shell.Net;

/// <summary>
/// Escaping for JSON text bound for the socket: only what JSON itself requires (quotes, backslashes, control
/// characters) is escaped, and every other character, also outside the Basic Multilingual Plane, goes out as
/// UTF-8. The library's escapers guard text bound for HTML and write non-ASCII (or at least emoji) as \uXXXX,
/// which doubles a Chinese chat line. A lone surrogate half cannot be UTF-8, so it is left to the writer, which
/// puts the replacement character in its place, as it always has.
/// </summary>
internal sealed class WireJsonEncoder : JavaScriptEncoder
{
    public static readonly WireJsonEncoder Instance = new();

    private WireJsonEncoder()
    {
    }

    // "\uXXXX" at most.
    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\' || (unicodeScalar >= 0xD800 && unicodeScalar <= 0xDFFF);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            char c = text[i];
            if (c < 0x20 || c == '"' || c == '\\')
            {
                return i;
            }
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < textLength && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return i;
            }
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        char shorthand = unicodeScalar switch
        {
            '"' => '"',
            '\\' => '\\',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            '\b' => 'b',
            '\f' => 'f',
            _ => '\0',
        };
        int length = shorthand != '\0' ? 2 : 6;
        if (bufferLength < length || unicodeScalar > 0xFFFF)
        {
            numberOfCharactersWritten = 0;
            return false;
        }
        buffer[0] = '\\';
        if (shorthand != '\0')
        {
            buffer[1] = shorthand;
        }
        else
        {
            buffer[1] = 'u';
            ((uint)unicodeScalar).TryFormat(new Span<char>(buffer + 2, 4), out _, "X4");
        }
        numberOfCharactersWritten = length;
        return true;
    }
}
