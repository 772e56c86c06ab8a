using Game.Shell.Update;

namespace Game.Tests.Shell.Update;

/// <summary>The version comparisons of the update: descriptor and stored versions are outside input, read leniently.</summary>
public sealed class VersionRulesTests
{
    [Theory]
    [InlineData("0.3.18", "0.3.18", true)]
    [InlineData("0.3.19", "0.3.18", true)]
    [InlineData("0.3.15", "0.3.18", false)]
    // Dotless numbers, not parts: 0.3.9 is 39 and 0.3.10 is 310, so 0.3.9 is behind.
    [InlineData("0.3.9", "0.3.10", false)]
    [InlineData("", "0.0.1", false)]
    [InlineData("x.y.z", "", true)] // nothing that reads on either side: both are 0
    public void A_version_is_current_when_its_dotless_number_is_not_below_the_remote_one(string local, string remote, bool current) =>
        Assert.Equal(current, VersionRules.IsCurrent(local, remote));

    [Theory]
    [InlineData("a.b.c", "0.0.9", false)] // parts that do not read count as 0 on both sides
    [InlineData("0.3.15", "x.2.0", false)]
    [InlineData("0.3.15", "0.4", true)] // fewer than three parts: always an installer
    [InlineData("", "", true)]
    [InlineData("2.0.0", "1.9.0", true)] // the minor number decides whenever the major is not lower
    public void Unreadable_or_short_versions_follow_the_installer_rule(string local, string remote, bool needed) =>
        Assert.Equal(needed, VersionRules.NeedsInstaller(local, remote));

    [Theory]
    [InlineData("316", 316)]
    [InlineData("0316", 316)]
    [InlineData("-3", -3)]
    [InlineData(" 7 ", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)] // past 32 bits: does not read
    [InlineData("3a", 0)]
    [InlineData("", 0)]
    [InlineData("٣", 0)] // digits of other scripts are not numbers here
    public void A_number_reads_as_32_bit_digits_or_is_0(string text, int value) =>
        Assert.Equal(value, VersionRules.ReadInt(text));
}
