namespace ContentBuilder;

/// <summary>What one build wrote.</summary>
/// <param name="Built">False when the content was up to date and nothing was written.</param>
/// <param name="Bundles">The bundle names written into the "Res" folder (the manifest bundle "Res" included).</param>
/// <param name="Warnings">Problems that did not stop the build (an asset reference nothing provides).</param>
public sealed record BuildResult(bool Built, IReadOnlyList<string> Bundles, IReadOnlyList<string> Warnings)
{
    /// <summary>Why the content was built (sources changed, a built file damaged), when it was.</summary>
    public string? Reason { get; init; }

    /// <summary>The bundles of content written; the manifest bundle, written on every build, is not counted.</summary>
    public int ContentBundleCount => Bundles.Count(b => b != BundleBuilder.ManifestBundle);

    /// <summary>What was written, in words for a log line: "47 bundles and the manifest".</summary>
    public string Summary => ContentBundleCount == 1 ? "1 bundle and the manifest" : $"{ContentBundleCount} bundles and the manifest";
}
