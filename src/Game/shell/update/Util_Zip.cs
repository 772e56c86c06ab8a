using SharpCompress.Archives.SevenZip;
using SharpCompress.Common;
using SharpCompress.Common.SevenZip;

namespace Game.Shell.Update;

/// <summary>Unpacks 7z archives of the patch server.</summary>
public static class Util_Zip
{
    /// <summary>
    /// Unpacks every entry of the archive into <paramref name="dirPath"/> with its path inside the archive,
    /// replacing files already there. Slot 1 of <paramref name="progress"/> gets the number of entries and slot
    /// 0 counts the entries written. Every entry is checked before anything is written: one that would land
    /// outside the folder (a "..", an absolute path, a link) refuses the whole archive.
    /// </summary>
    /// <exception cref="InvalidDataException">The archive is unreadable or holds an entry that leaves the folder.</exception>
    public static void ExtractLzma(string zipPath, string dirPath, int[] progress, Func<bool>? stop = null)
    {
        string root = Path.GetFullPath(dirPath);
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        try
        {
            using var archive = SevenZipArchive.OpenArchive(zipPath, new SharpCompress.Readers.ReaderOptions());
            var entries = archive.Entries.ToList();
            if (progress.Length > 1)
            {
                progress[1] = entries.Count;
            }
            foreach (var e in entries)
            {
                _ = Target(e, rootWithSep);
            }
            // The sequential reader decodes a solid archive once; opening entries one by one would decode it
            // from the start for each of them.
            using var reader = archive.ExtractAllEntries();
            int written = 0;
            while (reader.MoveToNextEntry())
            {
                if (stop?.Invoke() == true)
                {
                    return;
                }
                var entry = reader.Entry;
                string target = Target(entry, rootWithSep);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    reader.WriteEntryTo(output);
                }
                written++;
                if (progress.Length > 0)
                {
                    progress[0] = written;
                }
            }
        }
        catch (Exception e) when (e is SharpCompressException or EndOfStreamException or NotSupportedException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{Path.GetFileName(zipPath)} is not a readable 7z archive: {e.Message}", e);
        }
    }

    // Where an entry lands; throws for one that would leave the folder.
    private static string Target(IEntry entry, string rootWithSep)
    {
        string key = entry.Key ?? string.Empty;
        if (key.Length == 0)
        {
            throw new InvalidDataException("An archive entry has no name.");
        }
        if (IsLink(entry))
        {
            throw new InvalidDataException($"Archive entry \"{key}\" is a link; links are refused.");
        }
        string relative = key.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative) || (relative.Length > 1 && relative[1] == ':'))
        {
            throw new InvalidDataException($"Archive entry \"{key}\" has an absolute path.");
        }
        if (relative.Split('/').Any(part => part == ".."))
        {
            throw new InvalidDataException($"Archive entry \"{key}\" climbs out of the unpack folder.");
        }
        string full = Path.GetFullPath(Path.Combine(rootWithSep, relative));
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full + Path.DirectorySeparatorChar != rootWithSep)
        {
            throw new InvalidDataException($"Archive entry \"{key}\" lands outside the unpack folder.");
        }
        return full;
    }

    private static bool IsLink(IEntry entry)
    {
        if (!string.IsNullOrEmpty(entry.LinkTarget))
        {
            return true;
        }
        // A 7z entry keeps its attributes as one 32-bit word: the Windows bits below, and with the Unix extension
        // bit set the Unix mode in the upper half. An entry's Attrib holds only the lower half, so a Unix symbolic
        // link shows in the whole word alone.
        const int reparsePoint = 0x400;
        const int unixExtension = 0x8000;
        const int unixTypeMask = 0xF000;
        const int unixSymlink = 0xA000;
        var attrib = (entry as SevenZipEntry)?.ExtendedAttrib ?? entry.Attrib;
        return attrib is { } a &&
            ((a & reparsePoint) != 0 || ((a & unixExtension) != 0 && ((a >>> 16) & unixTypeMask) == unixSymlink));
    }
}
