/*
 * Checks that JSON templates become asset object trees, that such trees survive being written and
 * read again, and how unfit input is handled. Most tests go through Read, which hands the text as
 * UTF-8 to TemplateReader together with an asset resolver and the source name "tmpl-test". OnLog
 * collects log lines carrying that name, so a test can assert on the warnings its own template
 * caused. The runner builds a new instance per test, so the warnings list starts empty, and
 * Dispose must drop the handler from the static event.
 */
using System.Text;
using Engine.Assets;
using Engine.Tests.Core;

namespace Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    private readonly string dir = BundleFixtures.TempDir();
    private readonly List<string> warnings = [];

    public TemplateTests() => Log.Written += OnLog;

    public void Dispose() => Log.Written -= OnLog;

    private void OnLog(LogLevel level, string text)
    {
        // The event is static and may also carry lines from other work, so the source name is the
        // filter; the level is not looked at.
        if (text.Contains("tmpl-test", StringComparison.Ordinal))
        {
            warnings.Add(text);
        }
    }

    /// <summary>
    /// Stands in for an asset lookup that finds nothing, so a test without asset fields does not
    /// depend on which bundles are open.
    /// </summary>
    private static EngineObject? NoAssets(string path, Type type) => null;

    private static GameObject Read(string json, Func<string, Type, EngineObject?>? resolve = null) =>
        TemplateReader.Read(Encoding.UTF8.GetBytes(json), resolve ?? NoAssets, "tmpl-test");

    [Fact]
    public void Auto_properties_are_named_after_the_property()
    {
        var root = Read(""" { "name": "R", "components": [ { "class": "TemplateProbe", "fields": { "Weight": 2.5 } } ] } """);
        Assert.Equal(2.5f, root.GetComponent<TemplateProbe>()!.Weight);
        // A field name the reader does not know is skipped with a warning, so an empty list shows
        // that Weight was matched.
        Assert.Empty(warnings);
    }

    [Fact]
    public void Reads_objects_transforms_fields_and_references_inside_the_tree()
    {
        var root = Read("""
        {
          "name": "Root", "layer": 5, "tag": "Player",
          "transform": { "class": "RectTransform", "position": [1, 2, 3], "euler": [0, 0, 90], "scale": [2, 2, 2] },
          "components": [ { "class": "TemplateProbe", "enabled": false, "fields": {
              "count": 7, "big": 9007199254740993, "speed": 1.5, "label": "你好", "offset": [1, 0, -1], "tint": "#ff000080",
              "mode": "Run", "target": { "ref": "A/B" }, "peer": { "ref": "A", "component": "TemplateProbe" },
              "marker": { "ref": "#1" }, "numbers": [1, 2, 3], "words": ["x", "y"], "record": { "a": 4, "b": "z" } } } ],
          "children": [
            { "name": "A", "components": [ { "class": "TemplateProbe" } ], "children": [ { "name": "B", "active": false } ] },
            { "name": "A" }
          ]
        }
        """);
        Assert.True(root.IsAsset);
        Assert.Equal((5, "Player"), (root.Layer, root.Tag));
        Assert.IsType<Engine.UI.RectTransform>(root.Transform);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        var p = root.GetComponent<TemplateProbe>()!;
        Assert.False(p.Enabled);
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so this fails if the number
        // passes through floating point on its way to the long.
        Assert.Equal((7, 9007199254740993L, 1.5f, "你好"), (p.count, p.big, p.speed, p.label));
        // The last two hex digits are alpha: 0x80 is 128, giving 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(ProbeMode.Run, p.mode);
        var a = root.Transform.GetChild(0);
        // "A/B" walks child names from the root. Two children are called A, and the first is
        // taken, the one that has B below it.
        Assert.Same(a.GetChild(0), p.target);
        Assert.False(a.GetChild(0).GameObject.ActiveSelf);
        // The reference names a component as well as a path, so it yields the probe on A and not
        // the object itself.
        Assert.Same(a.GameObject.GetComponent<TemplateProbe>(), p.peer);
        // "#1" picks a child by zero-based index, which reaches the second A that its name alone
        // would not find.
        Assert.Same(root.Transform.GetChild(1).GameObject, p.marker);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["x", "y"], p.words);
        Assert.Equal(4, p.record.a);
    }

    [Fact]
    public void Write_then_read_gives_the_same_tree_and_instantiate_remaps_its_references()
    {
        var root = GameObject.NewAsset("Hero");
        var child = GameObject.NewAsset("Weapon");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var twin = GameObject.NewAsset("Weapon");
        twin.Transform.SetParent(root.Transform, false);
        var p = root.AddComponent<TemplateProbe>();
        p.count = 3;
        p.target = twin.Transform;
        // A component that refers to itself covers a reference whose target is the root of the
        // tree, with no child to walk to.
        p.peer = p;
        p.words = ["a"];
        p.record = new ProbeRecord { a = 1, b = "q" };
        // This and the dictionary entry below are given non-default values, so finding defaults
        // after the round trip proves that they were not carried over.
        p.notSaved = 99;
        p.runtimeOnly["x"] = 1;

        var json = TemplateWriter.Write(root);
        var back = TemplateReader.Read(json, NoAssets, "tmpl-test");
        var bp = back.GetComponent<TemplateProbe>()!;
        Assert.Equal(3, bp.count);
        // Two children share a name, so the reference walks indices and still finds the second one.
        Assert.Same(back.Transform.GetChild(1), bp.target);
        Assert.Same(bp, bp.peer);
        Assert.Equal(0, bp.notSaved);
        Assert.Empty(bp.runtimeOnly);
        Assert.Equal(new Vector3(0, 1, 0), back.Transform.GetChild(0).LocalPosition);
        // Writing the tree that was read must give the same bytes, so nothing the writer stores is
        // lost or reordered by a read.
        Assert.Equal(json, TemplateWriter.Write(back));

        using var host = new HostFixture();
        var copy = EngineObject.Instantiate(back);
        Assert.Equal("Hero(Clone)", copy.Name);
        Assert.False(copy.IsAsset);
        // The target must be the second child of the copy. A reference copied as it stands would
        // still point into the template tree and fail here.
        Assert.Same(copy.Transform.GetChild(1), copy.GetComponent<TemplateProbe>()!.target);
    }

    [Fact]
    public void Asset_references_resolve_through_open_bundles_and_round_trip_by_path()
    {
        var w = new BundleWriter("explorer_view_icons");
        w.Add("star", "assets/resourcesx/explorer/view/icons/star.png", AssetKind.Texture, BundleFixtures.Png(2, 2, (_, _) => (1, 2, 3, 4)));
        var path = Path.Combine(dir, "explorer_view_icons");
        w.Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            // The template gives a short path with capitals and no extension, while the bundle
            // stores a lower-case path under "assets/resourcesx/" ending in ".png";
            // FindLoadedAsset has to match the two.
            var root = Read("""{ "name": "R", "components": [ { "class": "TemplateProbe", "fields": { "icon": { "asset": "Explorer/View/Icons/star" } } } ] }""", AssetBundle.FindLoadedAsset);
            var icon = root.GetComponent<TemplateProbe>()!.icon!;
            Assert.Equal("star", icon.Name);
            // Both routes must give the same instance, so template fields share the sprite that
            // the bundle hands out.
            Assert.Same(bundle.LoadAsset<Sprite>("star"), icon);
            var json = Encoding.UTF8.GetString(TemplateWriter.Write(root));
            // The writer stores the full path from the bundle, not the short text that was read.
            Assert.Contains("assets/resourcesx/explorer/view/icons/star.png", json);
        }
        finally
        {
            // The lookup below relies on this bundle being closed, and the finally block also
            // keeps it from staying open for later tests when an assertion fails.
            bundle.Unload(true);
        }
        // The same template without its bundle still loads: the icon stays null and the warning
        // names the path.
        var orphan = Read("""{ "name": "R", "components": [ { "class": "TemplateProbe", "fields": { "icon": { "asset": "Explorer/View/Icons/star" } } } ] }""", AssetBundle.FindLoadedAsset);
        Assert.Null(orphan.GetComponent<TemplateProbe>()!.icon);
        Assert.Contains(warnings, l => l.Contains("Explorer/View/Icons/star"));
    }

    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "class": "System.IO.File" } ] }""", "System.IO.File")]
    [InlineData("""{ "name": "R", "components": [ { "class": "TemplateProbe", "fields": { "nope": 1 } } ] }""", "nope")]
    [InlineData("""{ "name": "R", "components": [ { "class": "TemplateProbe", "fields": { "count": "many" } } ] }""", "count")]
    [InlineData("""{ "name": "R", "components": [ { "class": "TemplateProbe", "fields": { "target": { "ref": "Missing" } } } ] }""", "Missing")]
    public void Unknown_classes_fields_and_bad_values_are_skipped_with_a_warning(string json, string named)
    {
        // Each case has one bad part inside an otherwise good template. The read must still return
        // the root, and the warning must contain the text that identifies the skipped part.
        var root = Read(json);
        Assert.Equal("R", root.Name);
        Assert.Contains(warnings, l => l.Contains(named));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "name": "R", "transform": { "position": [1] } }""")]
    public void Malformed_templates_fail_with_invalid_data(string json)
    {
        // Unlike a bad component or field, these stop the whole read: broken syntax, a top-level
        // array where an object is needed, and a position with one number where three are needed.
        Assert.Throws<InvalidDataException>(() => Read(json));
    }
}
