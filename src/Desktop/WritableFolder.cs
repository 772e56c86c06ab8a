namespace Desktop;

/// <summary>Checks at start-up that a folder the program writes into can be made and written, and says why not.</summary>
public static class WritableFolder
{
    /// <summary>Null when <paramref name="path"/> is a writable folder (made if missing), else a one-line reason.</summary>
    public static string? Check(string path, string what)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return $"The {what} folder is empty; give a folder path.";
        }
        try
        {
            if (File.Exists(path))
            {
                return $"The {what} folder '{path}' is a file, not a folder.";
            }
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The {what} folder '{path}' cannot be created or written: {e.Message}";
        }
    }
}
