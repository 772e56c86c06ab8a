/*
 * Tests ResStaging on real files in a temporary data folder of its own for each test. Files are
 * written to the staging folder, standing for unpacked archives, and to the resource folder,
 * standing for what is installed; then Commit or Clear runs and both folders are inspected. Both
 * methods return null on success, and a failed Commit returns a text saying why. Write and Tree
 * set up and read back whole folder trees, so a test can compare names and contents at once.
 */
using Game.Shell.Update;

namespace Game.Tests.Shell.Update;

/// <summary>The staging folder: unpacked files replace the resource folder's only at the commit.</summary>
public sealed class ResStagingTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps tests from meeting each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "staging-" + Guid.NewGuid().ToString("N"));
    private readonly ResStaging staging;

    public ResStagingTests() => staging = new ResStaging(dir);

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        // File.WriteAllText does not create folders, so the parents of a path such as
        // "sub/deeper/b.txt" are made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Gives one "path=text" entry per file, for example "sub/a.txt=new a". Slashes are unified and
    /// the order is ordinal, so the expected arrays hold on any platform; empty folders leave no
    /// entry.
    /// </summary>
    private static string[] Tree(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/') + "=" + File.ReadAllText(p))
            .Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_folders_lie_in_the_data_folder()
    {
        Assert.Equal(Path.Combine(dir, "ResStaging"), staging.Folder);
        Assert.Equal(Path.Combine(dir, "Res"), staging.ResFolder);
    }

    [Fact]
    public void A_commit_moves_every_staged_file_over_its_namesake_and_keeps_the_files_it_does_not_name()
    {
        Write(staging.ResFolder, "version.txt", "shipped");
        Write(staging.ResFolder, "keep/only-shipped.txt", "kept");
        Write(staging.ResFolder, "sub/a.txt", "old a");
        Write(staging.Folder, "version.txt", "patch 318");
        Write(staging.Folder, "sub/a.txt", "new a");
        Write(staging.Folder, "sub/deeper/b.txt", "new b");

        Assert.Null(staging.Commit());

        Assert.Equal(["keep/only-shipped.txt=kept", "sub/a.txt=new a", "sub/deeper/b.txt=new b", "version.txt=patch 318"], Tree(staging.ResFolder));
        // A successful commit also removes the staging folder, including the subfolders it
        // emptied.
        Assert.False(Directory.Exists(staging.Folder));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("folders only", false)] // an archive of empty folders brings nothing to move
    [InlineData("a file", true)]
    public void Only_a_staged_file_is_something_to_commit(string staged, bool hasFiles)
    {
        if (staged.Length > 0)
        {
            // Made for "a file" as well, so that case differs from "folders only" by the file
            // alone.
            Directory.CreateDirectory(Path.Combine(staging.Folder, "sub", "empty"));
        }
        if (staged == "a file")
        {
            Write(staging.Folder, "sub/empty/x.txt", "x");
        }
        Assert.Equal(hasFiles, staging.HasFiles);
    }

    [Fact]
    public void Nothing_staged_commits_nothing()
    {
        Assert.Null(staging.Commit());
        // With nothing staged, the commit does not even create the resource folder.
        Assert.False(Directory.Exists(staging.ResFolder));
    }

    [Fact]
    public void A_commit_that_cannot_replace_a_file_says_why()
    {
        // A folder stands where the staged file must go.
        Directory.CreateDirectory(Path.Combine(staging.ResFolder, "version.txt"));
        Write(staging.Folder, "version.txt", "patch 318");

        string? why = staging.Commit();

        Assert.False(string.IsNullOrEmpty(why));
        // The blocking folder survives the failed commit; it is not deleted to make room.
        Assert.True(Directory.Exists(Path.Combine(staging.ResFolder, "version.txt")));
    }

    [Fact]
    public void Clear_removes_what_an_earlier_run_left_and_touches_nothing_else()
    {
        Write(staging.Folder, "sub/stale.txt", "from a stopped run");
        Write(staging.ResFolder, "version.txt", "shipped");
        Assert.Null(staging.Clear());
        Assert.False(Directory.Exists(staging.Folder));
        // Clearing again, with the folder already gone, counts as success and not as an error.
        Assert.Null(staging.Clear());
        Assert.Equal(["version.txt=shipped"], Tree(staging.ResFolder));
        // A later commit has nothing of the stopped run to bring in.
        Assert.Null(staging.Commit());
        Assert.Equal(["version.txt=shipped"], Tree(staging.ResFolder));
    }
}
