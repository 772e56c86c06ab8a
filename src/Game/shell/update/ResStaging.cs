namespace Game.Shell.Update;

/// <summary>
/// The folder an update's archives unpack into before their files replace the resource folder's. Until the
/// commit nothing in the resource folder changes, so a failed or interrupted update leaves the game as it was.
/// The steps run while the game holds none of the bundles they replace; the commit, which moves every file, may
/// run off the main thread (nothing else touches either folder meanwhile).
/// </summary>
public sealed class ResStaging
{
    public const string FolderName = "ResStaging";

    public ResStaging(string dataFolder)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        ResFolder = Path.Combine(dataFolder, "Res");
    }

    /// <summary>Where the archives unpack.</summary>
    public string Folder { get; }

    /// <summary>The resource folder the commit fills.</summary>
    public string ResFolder { get; }

    /// <summary>Whether anything waits in the folder to be committed.</summary>
    public bool HasFiles => Directory.Exists(Folder) && Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Any();

    /// <summary>
    /// Removes the folder: before the first archive, so what a stopped run left is not committed with this one,
    /// and after a failure, so nothing of it is committed later.
    /// </summary>
    /// <returns>Null, or why it could not all go.</returns>
    public string? Clear()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Moves every staged file over its namesake in the resource folder, then removes the staging folder. The
    /// archives unpacked newest last, so the staging folder already holds the winner of each path.
    /// </summary>
    /// <returns>Null, or why the files could not replace the resource folder's (some may have moved).</returns>
    public string? Commit()
    {
        if (!Directory.Exists(Folder))
        {
            return null;
        }
        try
        {
            foreach (string file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(ResFolder, Path.GetRelativePath(Folder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target, true);
            }
            Directory.Delete(Folder, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
