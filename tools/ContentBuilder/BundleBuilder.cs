/*
 * Decides whether the built bundles still match their sources and, if not, packs the content
 * folder again. BuildIfStale takes the build lock, asks StaleReason, and calls Build only when
 * there is a reason. Build plans all bundles in memory, resolves the asset references between them
 * into a dependency manifest, saves everything, deletes outputs that are no longer made and writes
 * the stamp last. The stamp ties the runs together: it holds the source fingerprint and the size
 * and hash of each output, which the next StaleReason compares. Compilers must be registered
 * before either call, because they shape both the fingerprint and the plan.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Packs the sample game in source form into bundles. Every folder of <c>content/</c> that holds files is one
/// bundle named after its logical path ("Explorer/View/Com/Launch" → "explorer_view_com_launch"); every file
/// under <c>Lua/</c> is a bundle of its own ("Lua/Game" → "lua_game"); <c>Resources/</c> becomes the built-in
/// bundle "resources" beside the "Res" folder; folders with a registered compiler are compiled into serialized
/// assets. Bundles and the dependency manifest (bundle "Res") go to <c>&lt;streamingAssets&gt;/Res/</c>, with a
/// stamp of the sources so that <see cref="BuildIfStale"/> rebuilds only when something changed.
/// </summary>
public sealed class BundleBuilder
{
    /// <summary>Raised when the stored form of the output changes, so old stamps no longer match.</summary>
    public const int FormatVersion = 1;

    public const string ResFolder = "Res";
    public const string ManifestBundle = "Res";
    /// <summary>
    /// Lies inside OutputDir. Deleting it is enough to force a build, since StaleReason treats a
    /// missing stamp as no build.
    /// </summary>
    public const string StampFile = ".contentstamp";
    public const string LuaFolder = "Lua";
    public const string ResourcesFolder = "Resources";

    /// <summary>The sample patch server's files: served by the desktop program, never packed.</summary>
    public const string PatchFolder = "Patch";

    /// <summary>
    /// Keyed by the form NormaliseFolder gives, ignoring case. The function receives the full path
    /// of the folder on disk and returns the named assets to store.
    /// </summary>
    private readonly Dictionary<string, Func<string, IEnumerable<(string AssetName, SerializedAsset Asset)>>> compilers = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Filled only by the IFolderCompiler overload of RegisterCompiler. For a bare function the
    /// fingerprint holds the folder name with an empty version.
    /// </summary>
    private readonly Dictionary<string, string> compilerVersions = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Collected during one Build, which clears the list at its start and copies it into the result
    /// at its end.
    /// </summary>
    private readonly List<string> warnings = [];

    static BundleBuilder()
    {
        // Stored classes (the build settings, the tables) live in the game assembly, which nothing may have
        // loaded yet; the class registry only knows loaded assemblies.
        GameAssembly = typeof(Game.Assets.LumExplorerMgr).Assembly;
    }

    private static System.Reflection.Assembly GameAssembly { get; }

    public BundleBuilder(string contentDir, string streamingAssetsDir)
    {
        // Full paths keep the builder independent of later changes to the current directory.
        ContentDir = Path.GetFullPath(contentDir);
        StreamingAssetsDir = Path.GetFullPath(streamingAssetsDir);
    }

    public string ContentDir { get; }

    public string StreamingAssetsDir { get; }

    public string OutputDir => Path.Combine(StreamingAssetsDir, ResFolder);

    /// <summary>A builder with every <see cref="IFolderCompiler"/> of this tool registered.</summary>
    public static BundleBuilder CreateDefault(string contentDir, string streamingAssetsDir)
    {
        var b = new BundleBuilder(contentDir, streamingAssetsDir);
        foreach (var t in typeof(BundleBuilder).Assembly.GetTypes())
        {
            // A new compiler needs no entry in a list: a concrete class with a public
            // parameterless constructor is found here. One without such a constructor is passed
            // over silently.
            if (t is { IsClass: true, IsAbstract: false } && typeof(IFolderCompiler).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                b.RegisterCompiler((IFolderCompiler)Activator.CreateInstance(t)!);
            }
        }
        return b;
    }

    /// <summary>
    /// Builds the content when its bundles are missing or older than its sources; the entry point of the desktop
    /// program and of the command line. Throws <see cref="ContentBuildException"/> when the content is broken.
    /// </summary>
    public static BuildResult BuildIfStale(string contentDir, string streamingAssetsDir, TimeSpan? lockTimeout = null)
    {
        var b = CreateDefault(contentDir, streamingAssetsDir);
        // Two programs started at once on a fresh checkout must not write the same bundles together: the second
        // waits for the first and then finds the content fresh.
        using var buildLock = BuildLock.Take(b.StreamingAssetsDir, lockTimeout);
        if (buildLock is null)
        {
            // Built is false here just as it is for fresh content, so only the warning tells a
            // caller that the check did not take place.
            return new BuildResult(false, [], ["the content was neither checked nor built: another build held its lock too long"]);
        }
        var reason = b.StaleReason();
        return reason is null ? new BuildResult(false, [], []) : b.Build() with { Reason = reason };
    }

    /// <summary>Compiles the files of <paramref name="logicalFolder"/> with <paramref name="compile"/> instead of copying them.</summary>
    public void RegisterCompiler(string logicalFolder, Func<string, IEnumerable<(string AssetName, SerializedAsset Asset)>> compile)
    {
        // Registering the same folder again replaces the earlier function.
        compilers[NormaliseFolder(logicalFolder)] = compile;
    }

    public void RegisterCompiler(IFolderCompiler compiler)
    {
        RegisterCompiler(compiler.LogicalFolder, compiler.Compile);
        compilerVersions[NormaliseFolder(compiler.LogicalFolder)] = compiler.OutputVersion;
    }

    /// <summary>
    /// True when no build exists, a source was added, removed or changed, or a built file is missing or differs
    /// from what the build wrote.
    /// </summary>
    public bool IsStale() => StaleReason() is not null;

    /// <summary>Why the content must be built again, or null when the built output is whole and current.</summary>
    public string? StaleReason()
    {
        var stampPath = Path.Combine(OutputDir, StampFile);
        if (!File.Exists(stampPath))
        {
            return "no content has been built yet";
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(stampPath));
            var root = doc.RootElement;
            // Compared before the outputs, because a change in the sources settles the matter
            // without hashing the built files.
            if (root.GetProperty("fingerprint").GetString() != Fingerprint())
            {
                return "the content sources changed";
            }
            foreach (var f in root.GetProperty("files").EnumerateArray())
            {
                // An entry that is not an object carries no size or hash to compare with, so the
                // output cannot be verified and is built again.
                if (f.ValueKind != JsonValueKind.Object)
                {
                    return "the build stamp is from an older builder";
                }
                var rel = f.GetProperty("path").GetString()!;
                var file = new FileInfo(Path.Combine(StreamingAssetsDir, rel));
                if (!file.Exists)
                {
                    return $"the built file '{rel}' is missing";
                }
                // The length is compared first; when it differs, the file need not be read for its
                // hash.
                if (file.Length != f.GetProperty("size").GetInt64() || HashOf(file.FullName) != f.GetProperty("sha256").GetString())
                {
                    return $"the built file '{rel}' does not match what the build wrote (damaged or overwritten)";
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // An unreadable stamp counts as stale instead of failing, because a build replaces it.
            // Fingerprint and HashOf also run inside the try, so an I/O error in a source or a
            // built file ends here too.
            return $"the build stamp could not be read ({e.Message})";
        }
    }

    /// <summary>
    /// StaleReason compares this text with the one WriteStamp stored, so both must use this method:
    /// a change to upper-case hex, for example, would make existing stamps mismatch.
    /// </summary>
    private static string HashOf(string file)
    {
        using var fs = File.OpenRead(file);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(fs));
    }

    /// <summary>Builds everything and writes the stamp.</summary>
    public BuildResult Build()
    {
        if (!Directory.Exists(ContentDir))
        {
            throw new ContentBuildException($"Content folder '{ContentDir}' does not exist.");
        }
        warnings.Clear();
        // Taken before the sources are read. If a file is edited while the build runs, the stamp
        // keeps the earlier state and the next check builds again; taken afterwards, the edit
        // could be missed.
        var fingerprint = Fingerprint();
        // Reads and compiles all sources before the first Save, so a broken source stops the build
        // while the previous bundles and stamp are still in place.
        var plan = Plan();
        var keyToBundle = new Dictionary<string, string>(StringComparer.Ordinal);
        // Index from asset path to bundle, used to resolve references. The Resources bundle is
        // left out, so a reference to something found only there ends as a warning and adds no
        // dependency.
        foreach (var w in plan.Where(p => !p.IsResources))
        {
            foreach (var e in w.Writer.Entries)
            {
                var key = BundleFormat.LookupKey(e.Path);
                keyToBundle.TryAdd(key, w.Writer.BundleName);
                var dot = key.LastIndexOf('.');
                // An asset can also be referenced without its extension: the key "a/b.png" is
                // entered as "a/b" too. The dot must come after the last slash, so "a.b/c" is not
                // cut inside its folder name. TryAdd leaves a key with the first bundle that
                // claimed it.
                if (dot > key.LastIndexOf('/'))
                {
                    keyToBundle.TryAdd(key[..dot], w.Writer.BundleName);
                }
            }
        }
        // Runs only after the index is complete, since a file may refer to an asset in a bundle
        // planned later.
        var direct = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var w in plan.Where(p => !p.IsResources))
        {
            var set = new List<string>();
            foreach (var (source, refPath) in w.References)
            {
                if (!keyToBundle.TryGetValue(BundleFormat.LookupKey(refPath), out var other))
                {
                    warnings.Add($"{source}: no content provides the asset '{refPath}'.");
                    continue;
                }
                // A bundle does not list itself, and another bundle is listed once, in the order
                // of first reference, however many of its assets are used.
                if (other != w.Writer.BundleName && !set.Contains(other))
                {
                    set.Add(other);
                }
            }
            direct[w.Writer.BundleName] = set;
        }
        var manifest = new AssetBundleManifest();
        foreach (var name in direct.Keys)
        {
            manifest.Set(name, direct[name], Closure(name, direct));
        }

        Directory.CreateDirectory(OutputDir);
        var written = new List<string>();
        var files = new List<string>();
        foreach (var w in plan)
        {
            var target = w.IsResources ? Path.Combine(StreamingAssetsDir, Resources.BundleFileName) : Path.Combine(OutputDir, w.Writer.BundleName);
            w.Writer.Save(target);
            // Stored relative to StreamingAssetsDir and with forward slashes, the form in which
            // StaleReason and RemoveOldOutputs read the paths back.
            files.Add(Path.GetRelativePath(StreamingAssetsDir, target).Replace('\\', '/'));
            // The Resources bundle goes into the stamp's list, so it is verified and cleaned up
            // like the others, but not into the result, which names only bundles of the Res
            // folder.
            if (!w.IsResources)
            {
                written.Add(w.Writer.BundleName);
            }
        }
        var res = new BundleWriter(ManifestBundle);
        res.Add(AssetBundleManifest.AssetName, BundleFormat.AssetRoot + "res/assetbundlemanifest.manifest", AssetKind.Manifest, manifest.ToJson());
        res.Save(Path.Combine(OutputDir, ManifestBundle));
        files.Add(ResFolder + "/" + ManifestBundle);
        written.Add(ManifestBundle);
        if (plan.Count == 0)
        {
            warnings.Add($"'{ContentDir}' holds nothing to pack: no bundles were built, only the empty manifest.");
        }
        // Must run before WriteStamp, because the names of the old outputs are known only from the
        // stamp that WriteStamp replaces. The stamp comes last so that it describes files that are
        // completely written.
        RemoveOldOutputs(files);
        WriteStamp(fingerprint, files);
        return new BuildResult(true, written, [.. warnings]);
    }

    /// <summary>
    /// One bundle held in memory until Build saves it. References pairs each source file with an
    /// asset path it mentions, kept as written until Build can look it up.
    /// </summary>
    private sealed record PlannedBundle(BundleWriter Writer, List<(string Source, string Ref)> References, bool IsResources);

    /// <summary>
    /// Creates the bundles in a fixed order: folders sorted by ordinal path, then the Lua files
    /// sorted the same way. For each folder the tests below run from special to general, so their
    /// order decides how it is packed.
    /// </summary>
    private List<PlannedBundle> Plan()
    {
        var plan = new List<PlannedBundle>();
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        PlannedBundle NewBundle(string name, string origin, bool resources = false)
        {
            // Different folders can give the same name: "A/B" and "a_b" both become "a_b", and one
            // would overwrite the other in the Res folder. The Resources bundle is exempt because
            // it is saved outside that folder.
            if (!resources && byName.TryGetValue(name, out var first))
            {
                throw new ContentBuildException($"'{origin}' and '{first}' both make the bundle '{name}'.");
            }
            byName[name] = origin;
            var p = new PlannedBundle(new BundleWriter(name), [], resources);
            plan.Add(p);
            return p;
        }

        foreach (var dir in Directory.EnumerateDirectories(ContentDir, "*", SearchOption.AllDirectories).Prepend(ContentDir).OrderBy(d => d, StringComparer.Ordinal))
        {
            var logical = Path.GetRelativePath(ContentDir, dir).Replace('\\', '/');
            // The content folder itself comes out as "." and is turned into an empty path. Files
            // lying directly in it are not packed, because an empty path is skipped further down.
            if (logical == ".")
            {
                logical = string.Empty;
            }
            if (IsHidden(logical))
            {
                continue;
            }
            var top = logical.Split('/')[0];
            // Lua files are packed one by one after this loop, and Patch is not packed. Folders
            // below Resources are skipped because Resources gathers their files itself.
            if (top.Equals(LuaFolder, StringComparison.Ordinal) || top.Equals(PatchFolder, StringComparison.Ordinal) || (top.Equals(ResourcesFolder, StringComparison.Ordinal) && logical != ResourcesFolder))
            {
                continue;
            }
            // Comes before the look at the files, so a compiled folder makes a bundle even when
            // its compiler returns no assets. A registered folder that does not exist is not
            // visited and makes none.
            if (compilers.TryGetValue(logical, out var compile))
            {
                var p = NewBundle(BundleName(logical), logical);
                IEnumerable<(string AssetName, SerializedAsset Asset)> compiled;
                try
                {
                    // ToList makes a lazy compiler do its work inside this try. Without it, its
                    // exceptions would surface in the loop below without the folder's name.
                    compiled = compile(dir).ToList();
                }
                catch (Exception e) when (e is not ContentBuildException)
                {
                    throw new ContentBuildException($"Compiling '{logical}' failed: {e.Message}", e);
                }
                foreach (var (name, asset) in compiled)
                {
                    p.Writer.AddSerialized(name, BundleFormat.AssetRoot + logical + "/" + name + ".asset", asset);
                }
                continue;
            }
            // Folders below a compiled one belong to its compiler and are not also packed as raw
            // files.
            if (IsInsideCompiled(logical))
            {
                continue;
            }
            if (logical == ResourcesFolder)
            {
                var r = NewBundle(Resources.BundleFileName, logical, resources: true);
                foreach (var f in SourceFiles(dir, SearchOption.AllDirectories))
                {
                    // Files from all depths are listed directly under "resources/":
                    // "Resources/ui/a.png" gets the path "resources/a.png".
                    AddFile(r, f, BundleFormat.AssetRoot + "resources/" + Path.GetFileName(f));
                }
                continue;
            }
            var fileList = SourceFiles(dir, SearchOption.TopDirectoryOnly).ToList();
            // A folder that holds only other folders makes no bundle; those folders are visited on
            // their own.
            if (fileList.Count == 0 || logical.Length == 0)
            {
                continue;
            }
            var bundle = NewBundle(BundleName(logical), logical);
            foreach (var f in fileList)
            {
                AddFile(bundle, f, BundleFormat.AssetRoot + logical + "/" + Path.GetFileName(f));
            }
        }

        var luaDir = Path.Combine(ContentDir, LuaFolder);
        if (Directory.Exists(luaDir))
        {
            foreach (var f in SourceFiles(luaDir, SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(luaDir, f).Replace('\\', '/');
                // For "Lua/ui/Main.lua", rel is "ui/Main.lua", module is "ui/Main", the bundle is
                // "lua_ui_main" and the asset is named "Main". Two files that differ only in
                // extension make the same bundle name and stop the build in NewBundle.
                var module = StripExtension(rel);
                var logical = LuaFolder + "/" + module;
                var p = NewBundle(BundleName(logical), rel);
                var name = module[(module.LastIndexOf('/') + 1)..];
                p.Writer.Add(name, BundleFormat.AssetRoot + "lua/" + rel, AssetKind.Text, File.ReadAllBytes(f));
            }
        }
        return plan;
    }

    /// <summary>
    /// The added slash keeps a neighbour apart: with "Config" registered, "Config/Sub" is inside it
    /// and "ConfigOld" is not.
    /// </summary>
    private bool IsInsideCompiled(string logical) =>
        compilers.Keys.Any(c => logical.StartsWith(c + "/", StringComparison.OrdinalIgnoreCase));

    /// <summary>The bundle file name of a logical folder: lower case, "/" replaced by "_".</summary>
    public static string BundleName(string logicalFolder) => logicalFolder.Replace('/', '_').ToLowerInvariant();

    /// <summary>
    /// Adds one source file to a planned bundle. Textures and serialized assets are stored in their
    /// own way and return early; templates and materials are first scanned for references and then
    /// stored unchanged, like the remaining kinds, by the last line.
    /// </summary>
    private void AddFile(PlannedBundle p, string file, string listedPath)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var name = StripExtension(Path.GetFileName(file));
        var source = Path.GetRelativePath(ContentDir, file).Replace('\\', '/');
        if (ext == SpriteRecord.Extension)
        {
            // A sprite record is part of its picture's asset, never an asset of its own.
            if (SpriteRecord.PictureOf(file) is null)
            {
                throw new ContentBuildException($"{source}: there is no picture '{name}' (.png, .jpg or .jpeg) beside this sprite record.");
            }
            return;
        }
        var bytes = File.ReadAllBytes(file);
        var kind = KindOf(ext);
        switch (kind)
        {
            case AssetKind.Texture:
                p.Writer.Add(name, listedPath, kind, bytes, spriteBorder: SpriteRecord.BorderFor(file, bytes, ContentDir));
                return;
            case AssetKind.Serialized:
                var asset = ReadSerializedSource(bytes, source);
                p.Writer.AddSerialized(name, listedPath, asset);
                return;
            case AssetKind.Template:
                foreach (var r in ScanReferences(bytes, source, "asset"))
                {
                    p.References.Add((source, r));
                }
                break;
            case AssetKind.Material:
                foreach (var r in ScanMaterialTextures(bytes, source))
                {
                    p.References.Add((source, r));
                }
                break;
        }
        p.Writer.Add(name, listedPath, kind, bytes);
    }

    /// <summary>The asset kind of a source file; files of other extensions are stored as text (bytes).</summary>
    public static AssetKind KindOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".mat" => AssetKind.Material,
        ".prefab" => AssetKind.Template,
        ".asset" => AssetKind.Serialized,
        _ => AssetKind.Text,
    };

    /// <summary>A serialized asset source: JSON naming its class in "$class"; the class reads the rest itself.</summary>
    private static SerializedAsset ReadSerializedSource(byte[] bytes, string source)
    {
        string? cls;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            cls = doc.RootElement.TryGetProperty("$class", out var c) ? c.GetString() : null;
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{source}: malformed JSON: {e.Message}", e);
        }
        if (string.IsNullOrEmpty(cls))
        {
            throw new ContentBuildException($"{source}: a serialized asset names its class in \"$class\".");
        }
        // Create can find a class only in a loaded assembly, which is why the static constructor
        // touches the game assembly first.
        var asset = SerializedAssetTypes.Create(cls) ?? throw new ContentBuildException($"{source}: '{cls}' is not a serialized asset class.");
        try
        {
            // The class reads the whole JSON itself, and whatever it throws, except for running
            // out of memory, is reported with the source file's name.
            asset.ReadFrom(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentBuildException($"{source}: {cls} could not read it: {e.Message}", e);
        }
        return asset;
    }

    private static IEnumerable<string> ScanReferences(byte[] bytes, string source, string property)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{source}: malformed JSON: {e.Message}", e);
        }
        using (doc)
        {
            // The list is filled before the document is disposed, as its elements cannot be read
            // afterwards.
            var found = new List<string>();
            Walk(doc.RootElement, property, found);
            return found;
        }
    }

    /// <summary>
    /// Searches at any depth, in document order, for non-empty strings under the given property
    /// name. With "asset", {"asset":"a.png","children":[{"asset":"b.png"}]} gives a.png and b.png.
    /// A match of another kind, such as an object named "asset", is searched inside instead.
    /// </summary>
    private static void Walk(JsonElement e, string property, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == property && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s)
                    {
                        found.Add(s);
                    }
                    else
                    {
                        Walk(p.Value, property, found);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                {
                    Walk(x, property, found);
                }
                break;
        }
    }

    private static IEnumerable<string> ScanMaterialTextures(byte[] bytes, string source)
    {
        try
        {
            // Default options apply here, so a comment or trailing comma that a template may
            // contain counts as malformed JSON in a material.
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("textures", out var t) || t.ValueKind != JsonValueKind.Object)
            {
                return [];
            }
            // Takes just the values directly under "textures" and skips null or empty ones. ToList
            // finishes the reading before the document is disposed.
            return t.EnumerateObject().Select(p => p.Value.GetString()).Where(s => !string.IsNullOrEmpty(s)).Cast<string>().ToList();
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{source}: malformed JSON: {e.Message}", e);
        }
    }

    /// <summary>Every dependency of a bundle, direct ones first, then theirs, each once.</summary>
    private static List<string> Closure(string bundle, Dictionary<string, List<string>> direct)
    {
        var all = new List<string>();
        // Starting with the bundle itself keeps it out of its own list, and checking seen before
        // queueing ends cycles. If a needs b and c, and b needs d and a, the result for a is b, c,
        // d.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            foreach (var d in direct.GetValueOrDefault(queue.Dequeue()) ?? [])
            {
                if (seen.Add(d))
                {
                    all.Add(d);
                    queue.Enqueue(d);
                }
            }
        }
        return all;
    }

    /// <summary>Licence notes, read-me files and hidden files are documentation, not content.</summary>
    private static IEnumerable<string> SourceFiles(string dir, SearchOption option) =>
        Directory.EnumerateFiles(dir, "*", option)
            .Where(f =>
            {
                var n = Path.GetFileName(f);
                return !n.StartsWith('.') && !n.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
                    && !n.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) && !n.StartsWith("NOTICE", StringComparison.OrdinalIgnoreCase);
            })
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>
    /// One part with a leading dot hides the whole path, so ".cache/img" is skipped along with
    /// ".cache". The empty root path is not hidden.
    /// </summary>
    private static bool IsHidden(string logical) => logical.Split('/').Any(p => p.StartsWith('.'));

    private static string StripExtension(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        // Cuts only the last extension, and only when a character stands before the dot:
        // "ui/a.b.lua" becomes "ui/a.b", while "ui/.x" stays whole.
        return dot > fileName.LastIndexOf('/') + 1 ? fileName[..dot] : fileName;
    }

    /// <summary>
    /// Gives registered folders the same form as the logical paths in Plan, or they would not be
    /// found: "\Config\Tables\" becomes "Config/Tables".
    /// </summary>
    private static string NormaliseFolder(string f) => f.Replace('\\', '/').Trim('/');

    /// <summary>A hash over every source file's path, size and time, the compilers and the output format.</summary>
    private string Fingerprint()
    {
        var sb = new StringBuilder();
        sb.Append("format ").Append(FormatVersion).Append('\n');
        // Sorted, so that the order of registration does not change the hash. A new OutputVersion
        // changes it and so causes a rebuild although no source changed.
        foreach (var c in compilers.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            sb.Append("compiler ").Append(c).Append(' ').Append(compilerVersions.GetValueOrDefault(c)).Append('\n');
        }
        if (Directory.Exists(ContentDir))
        {
            // Covers all files below the content folder, also those that are not packed, such as
            // notes and the Patch folder, so touching one of them causes a build too. Size and
            // time stand for the content, which spares reading the files at every check.
            foreach (var f in Directory.EnumerateFiles(ContentDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var fi = new FileInfo(f);
                sb.Append(Path.GetRelativePath(ContentDir, f).Replace('\\', '/')).Append('|').Append(fi.Length).Append('|').Append(fi.LastWriteTimeUtc.Ticks).Append('\n');
            }
        }
        sb.Append("builder ").Append(typeof(BundleBuilder).Assembly.GetName().Version);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// Needs all listed files to be saved already, because it takes their size and hash from disk.
    /// </summary>
    private void WriteStamp(string fingerprint, List<string> files)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("fingerprint", fingerprint);
            w.WriteStartArray("files");
            foreach (var f in files)
            {
                var full = Path.Combine(StreamingAssetsDir, f);
                w.WriteStartObject();
                w.WriteString("path", f);
                w.WriteNumber("size", new FileInfo(full).Length);
                w.WriteString("sha256", HashOf(full));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var stamp = Path.Combine(OutputDir, StampFile);
        // Written under a unique name in the same folder and then moved over the stamp, so a crash
        // during the write leaves the half-written text under the temporary name and not under the
        // stamp's.
        var tmp = $"{stamp}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, stamp, overwrite: true);
    }

    /// <summary>Deletes bundles an earlier build wrote that this build no longer makes; nothing else is touched.</summary>
    private void RemoveOldOutputs(List<string> files)
    {
        var stampPath = Path.Combine(OutputDir, StampFile);
        if (!File.Exists(stampPath))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(stampPath));
            foreach (var f in doc.RootElement.GetProperty("files").EnumerateArray())
            {
                // Accepts entries stored as objects and as plain strings, so outputs listed in
                // either form can be cleaned up.
                var rel = f.ValueKind == JsonValueKind.Object ? f.GetProperty("path").GetString() : f.GetString();
                // Keeps what this build has just written, and skips absolute paths and those
                // containing "..", so that deletion stays below StreamingAssetsDir whatever the
                // stamp says.
                if (string.IsNullOrEmpty(rel) || files.Contains(rel) || rel.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
                {
                    continue;
                }
                var path = Path.Combine(StreamingAssetsDir, rel);
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Only a warning, because the new bundles are already saved; Build goes on to write
            // its stamp and returns this text with the result.
            warnings.Add($"The previous build's stamp could not be read ({e.Message}); old bundles were left in place.");
        }
    }
}
