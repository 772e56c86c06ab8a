/*
 * Loads an emoji table whose second entry has a word where a number belongs, then shows through a
 * text component which codes survived and what was logged.
 */
using Engine.Assets;
using Game.Assets;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>A damaged emoji table keeps the codes read before the bad line and reports the line.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumEmojiTableTests : IDisposable
{
    private readonly ViewFixture f = new(content: c => c.Write("Explorer/Data/emoji.txt",
        "id\tcode\tname\tx\ty\tsize\n1\t[1]\tsmile\t0\t0\t0.125\n2\t[2]\tlaugh\tzero\t0\t0.125\n3\t[3]\tcry\t0.25\t0\t0.125\n"));

    public LumEmojiTableTests()
    {
        f.LoadTextBundle("Data");
    }

    public void Dispose()
    {
        f.Dispose();
    }

    [Fact]
    public void Reading_stops_at_a_bad_line_and_keeps_the_codes_before_it()
    {
        using var log = new LogRecorder("Data/emoji");
        var text = new GameObject("t").AddComponent<LumEmojiText>();
        text.text = "[1][2][3]";
        // Only [1] became an emoji, at glyph index 0. The well-formed entry for [3] is lost too,
        // because it comes after the bad one.
        Assert.Equal([0], text.Emoji.Keys);
        Assert.Equal(1, text.GetEmojiNum());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("line 3", StringComparison.Ordinal));
    }
}
