namespace Game.Tests;

/// <summary>The checkout the tests run from, for tests that read the sample content as shipped.</summary>
internal static class RepositoryPaths
{
    public static string Root => ConfigGenerator.Program.FindRoot(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("The repository root (the folder holding ClientCore.slnx) was not found.");

    public static string Content => Path.Combine(Root, "content");
}
