using System.Globalization;

namespace Game.Shell.Update;

/// <summary>
/// How the update compares versions: three dot-separated numbers, read leniently because a patch server's
/// descriptor and a player's stored preference are outside input (a part that does not read counts as 0).
/// </summary>
public static class VersionRules
{
    /// <summary>
    /// Whether the installer must be replaced: a version without three parts always, else the major number is
    /// lower, else (whatever the majors say otherwise, so 1.0.5 against 0.9.9 too) the minor number is lower.
    /// </summary>
    public static bool NeedsInstaller(string local, string remote)
    {
        var l = local.Split('.');
        var r = remote.Split('.');
        if (l.Length < 3 || r.Length < 3)
        {
            return true;
        }
        if (ReadInt(l[0]) < ReadInt(r[0]))
        {
            return true;
        }
        return ReadInt(l[1]) < ReadInt(r[1]);
    }

    /// <summary>Whether <paramref name="local"/> already has everything <paramref name="remote"/> offers as resources.</summary>
    public static bool IsCurrent(string local, string remote) => Dotless(local) >= Dotless(remote);

    /// <summary>The version without its dots as one number (0 when it does not read): the numbers archives are named by.</summary>
    public static int Dotless(string? v) => ReadInt((v ?? string.Empty).Replace(".", string.Empty, StringComparison.Ordinal));

    /// <summary>A 32-bit number in plain digits; 0 for anything else (empty, letters, out of range).</summary>
    public static int ReadInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
