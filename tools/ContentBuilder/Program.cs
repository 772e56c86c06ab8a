/*
 * Runs one content build: checks the arguments, takes the build lock, asks whether the output is
 * stale, then builds and reports. The exit code is 0 when built or already up to date, 1 when the
 * lock is not obtained or a ContentBuildException is caught, and 2 for a wrong number of folders.
 */
namespace ContentBuilder;

/// <summary>Command line: <c>dotnet run --project tools/ContentBuilder -- &lt;contentDir&gt; &lt;streamingAssetsDir&gt; [--force]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Options are filtered out first, so --force may stand before, between or after the two
        // folders.
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (positional.Length != 2)
        {
            Console.Error.WriteLine("usage: ContentBuilder <contentDir> <streamingAssetsDir> [--force]");
            return 2;
        }
        try
        {
            var builder = BundleBuilder.CreateDefault(positional[0], positional[1]);
            using var buildLock = BuildLock.Take(builder.StreamingAssetsDir);
            if (buildLock is null)
            {
                Console.Error.WriteLine($"error: another build of '{builder.StreamingAssetsDir}' held its lock too long; nothing was built.");
                return 1;
            }
            // Asked with the lock held, so another run of this program cannot change the output
            // between the answer and the build.
            var reason = args.Contains("--force") ? "forced" : builder.StaleReason();
            if (reason is null)
            {
                Console.WriteLine($"Content in '{builder.OutputDir}' is up to date.");
                return 0;
            }
            Console.WriteLine($"Building: {reason}.");
            var result = builder.Build();
            foreach (var w in result.Warnings)
            {
                Console.Error.WriteLine("warning: " + w);
            }
            Console.WriteLine($"Built {result.Summary} into '{builder.OutputDir}'.");
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
