/*
 * Checks which colour texts Color.TryParseHtml accepts, with the channels they give, and which it
 * refuses.
 */
namespace Engine.Tests.Core;

public class ColorParseTests
{
    /// <summary>
    /// Hex digits may come with or without "#". Short forms double each digit, so "#abc" gives aa,
    /// bb, cc, and a missing alpha means 255.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xaa, 0xbb, 0xcc, 255)]
    [InlineData("#abcd", 0xaa, 0xbb, 0xcc, 0xdd)]
    [InlineData("  #FFFFFF  ", 255, 255, 255, 255)]
    [InlineData("Yellow", 255, 235, 4, 255)]
    [InlineData("GREY", 128, 128, 128, 255)]
    [InlineData("clear", 0, 0, 0, 0)]
    public void ColourTextsParseToTheirChannels(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        // Yellow and grey are compared with the engine's own constants, so their number columns
        // are not used; "clear" is checked by its numbers.
        var expected = text.Trim().ToLowerInvariant() switch
        {
            "yellow" => Color.Yellow.ToColor32(),
            "grey" => Color.Grey.ToColor32(),
            _ => new Color32((byte)r, (byte)g, (byte)b, (byte)a),
        };
        Assert.Equal(expected, c.ToColor32());
        // A tag's value inside a longer text parses the same as the text alone.
        Assert.True(Color.TryParseHtml(("<color=" + text + ">").AsSpan(7, text.Length), out var fromSpan));
        Assert.Equal(c, fromSpan);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#gg0000")]
    [InlineData("purple")]
    [InlineData("#ff0000ff00")]
    public void OtherTextsAreRefusedAndGiveWhite(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));
        // A refusal still sets the out value, and callers that ignore the result get white.
        Assert.Equal(Color.White, c);
    }
}
