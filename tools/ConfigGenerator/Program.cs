/*
 * Turns the schema text into a set of file names with their texts, compares that set with the
 * output folder, and then either reports the differences or rewrites the folder. Main calls
 * FindRoot, Generate and Stale in that order. Stale runs before anything is written, since its
 * list serves both the --check report and the count in the closing message. Exit code 2 means that
 * no root folder was found.
 */
namespace ConfigGenerator;

/// <summary>
/// Regenerates the table classes from tables.schema. Without arguments it writes them into the source tree;
/// with --check it only reports (exit code 1) when the committed files differ from what it would write.
/// </summary>
public static class Program
{
    public const string SchemaPath = "tools/ConfigGenerator/tables.schema";
    public const string OutputFolder = "src/Game/assets/config/tables";

    public static int Main(string[] args)
    {
        var root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory());
        if (root is null)
        {
            Console.Error.WriteLine("ConfigGenerator: cannot find ClientCore.slnx above the program or the current folder.");
            return 2;
        }
        var check = args.Contains("--check");
        var files = Generate(File.ReadAllText(Path.Combine(root, SchemaPath)));
        var outDir = Path.Combine(root, OutputFolder);
        var stale = Stale(outDir, files);
        if (check)
        {
            foreach (var s in stale)
            {
                Console.Error.WriteLine($"out of date: {s}");
            }
            return stale.Count == 0 ? 0 : 1;
        }
        Directory.CreateDirectory(outDir);
        // A file the schema no longer yields has to go, or Stale would list it on every later
        // --check.
        foreach (var old in Directory.GetFiles(outDir, "*.cs"))
        {
            if (!files.ContainsKey(Path.GetFileName(old)))
            {
                File.Delete(old);
            }
        }
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(outDir, name), text);
        }
        Console.WriteLine($"ConfigGenerator: {files.Count} files in {OutputFolder} ({stale.Count} changed).");
        return 0;
    }

    public static SortedDictionary<string, string> Generate(string schemaText) => CSharpEmitter.Emit(SchemaParser.Parse(schemaText));

    /// <summary>The names of generated files that are missing, different or no longer generated.</summary>
    public static List<string> Stale(string outDir, SortedDictionary<string, string> files)
    {
        var stale = new List<string>();
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(outDir, name);
            // Line endings on disk are brought to \n first, so a checkout with \r\n does not count
            // as changed. The comparison needs generated text that uses \n only.
            if (!File.Exists(path) || File.ReadAllText(path).ReplaceLineEndings("\n") != text)
            {
                stale.Add(name);
            }
        }
        if (Directory.Exists(outDir))
        {
            stale.AddRange(Directory.GetFiles(outDir, "*.cs").Select(Path.GetFileName).Where(n => !files.ContainsKey(n!))!);
        }
        return stale;
    }

    public static string? FindRoot(string start)
    {
        // The start folder itself is tried first, then each parent; Parent is null at the top of
        // the drive, which ends the loop.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
