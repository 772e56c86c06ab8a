namespace Game.Shell.Update;

/// <summary>
/// The patch server's "zipfiles.txt": one archive per line as "number|md5", the number being the version
/// without dots. An update fetches the archives numbered above the running version up to the new one, in the
/// order of the list.
/// </summary>
public static class ArchiveList
{
    public const string FileName = "zipfiles.txt";

    /// <summary>
    /// Keeps the list in <paramref name="dataFolder"/> (replacing an earlier one) and reads it back as lines, so
    /// the archives chosen are those of the list a later look at the folder finds.
    /// </summary>
    public static string[] Store(string dataFolder, byte[] body)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        File.WriteAllBytes(path, body);
        return File.ReadAllLines(path);
    }

    /// <summary>
    /// The archives numbered N with dotless(<paramref name="localVersion"/>) &lt; N ≤ dotless(<paramref name="remoteVersion"/>),
    /// keyed by their address under <paramref name="patchUrl"/>, in the order of the list. A line with fewer than
    /// two fields is skipped; a number that does not read is 0 and so never in range; a line naming an archive
    /// again keeps its first place with the later line's checksum. The checksum is kept as written: it must match exactly.
    /// </summary>
    public static Map<string, LumGameStart.HttpResInfo> Select(IEnumerable<string> lines, string localVersion, string remoteVersion,
        string dataFolder, string patchUrl)
    {
        int low = VersionRules.Dotless(localVersion);
        int high = VersionRules.Dotless(remoteVersion);
        var archives = new Map<string, LumGameStart.HttpResInfo>();
        foreach (string line in lines)
        {
            var fields = line.Split('|');
            if (fields.Length < 2)
            {
                continue;
            }
            int n = VersionRules.ReadInt(fields[0]);
            if (n <= low || n > high)
            {
                continue;
            }
            var info = new LumGameStart.HttpResInfo
            {
                savePath = dataFolder,
                unZipPath = dataFolder + "/Res/",
                fileName = fields[0] + ".7z",
                md5Value = fields[1],
                filePath = dataFolder + "/" + fields[0] + ".7z",
            };
            archives[patchUrl + "/" + info.fileName] = info;
        }
        archives.Begin();
        return archives;
    }
}
