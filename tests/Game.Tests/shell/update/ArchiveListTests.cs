using Game.Core;
using Game.Shell;
using Game.Shell.Update;

namespace Game.Tests.Shell.Update;

/// <summary>Choosing the archives of an update from the patch server's list.</summary>
public sealed class ArchiveListTests : IDisposable
{
    private const string Patch = "http://127.0.0.1:1/patch";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "archives-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private static List<(string Address, LumGameStart.HttpResInfo Info)> Walk(Map<string, LumGameStart.HttpResInfo> map)
    {
        // The update walks the map with its own cursor from where Select leaves it.
        var walked = new List<(string, LumGameStart.HttpResInfo)>();
        while (map.Next())
        {
            walked.Add((map.Key, map.Value));
        }
        return walked;
    }

    [Theory]
    // list lines, local version, remote version, the archive numbers chosen in order
    [InlineData("315|a\n316|b\n317|c\n318|d\n319|e", "0.3.15", "0.3.18", "316 317 318")]
    [InlineData("318|d\n316|b\n317|c", "0.3.15", "0.3.18", "318 316 317")] // the list's order, not the numbers'
    [InlineData("316|b\n317|c", "0.3.18", "0.3.18", "")]
    [InlineData("316|b\n317|c", "0.3.18", "0.3.15", "")] // a remote behind the local version fetches nothing
    [InlineData("garbage\n|0123\n316\n316|b|extra|fields\n", "0.3.15", "0.3.18", "316")] // short lines and an empty number are skipped
    [InlineData("abc|x\n0|y\n-5|z", "", "0.0.5", "")] // numbers that do not read are 0: never above any local version
    [InlineData("0316|b", "0.3.15", "0.3.18", "0316")] // the text of the number names the file
    public void The_archives_above_the_local_version_up_to_the_remote_one_are_chosen_in_list_order(string list, string local, string remote, string chosen)
    {
        var map = ArchiveList.Select(list.Split('\n'), local, remote, dir, Patch);
        Assert.Equal(chosen, string.Join(' ', Walk(map).Select(a => a.Info.fileName[..^3])));
    }

    [Fact]
    public void An_archive_knows_its_address_download_folder_file_and_checksum_as_written()
    {
        var (address, info) = Assert.Single(Walk(ArchiveList.Select(["317|0A1B2C"], "0.3.15", "0.3.18", "/data", Patch)));
        Assert.Equal(Patch + "/317.7z", address);
        Assert.Equal(("/data", "/data/Res/", "317.7z", "0A1B2C", "/data/317.7z"), (info.savePath, info.unZipPath, info.fileName, info.md5Value, info.filePath));
    }

    [Fact]
    public void A_line_naming_an_archive_again_keeps_its_first_place_with_the_later_checksum()
    {
        var walked = Walk(ArchiveList.Select(["316|first", "317|c", "316|second"], "0.3.15", "0.3.18", dir, Patch));
        Assert.Equal([("316.7z", "second"), ("317.7z", "c")], walked.Select(a => (a.Info.fileName, a.Info.md5Value)));
    }

    [Fact]
    public void The_stored_list_replaces_an_earlier_one_and_reads_back_as_its_lines()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "zipfiles.txt"), "315|old\n316|old\n317|old\n");
        var lines = ArchiveList.Store(dir, "316|a\r\n317|b\n"u8.ToArray());
        Assert.Equal(["316|a", "317|b"], lines);
        Assert.Equal("316|a\r\n317|b\n", File.ReadAllText(Path.Combine(dir, "zipfiles.txt")));
    }

    [Fact]
    public void The_list_is_stored_in_a_folder_that_does_not_exist_yet()
    {
        string nested = Path.Combine(dir, "a", "b");
        Assert.Empty(ArchiveList.Store(nested, []));
        Assert.True(File.Exists(Path.Combine(nested, "zipfiles.txt")));
    }
}
