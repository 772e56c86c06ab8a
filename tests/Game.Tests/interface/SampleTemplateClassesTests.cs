/*
 * Parses each prefab under the content folder as JSON, gathers the class names in its node tree
 * through ClassNames, and requires each name to resolve to a type from the engine's or the game's
 * assembly. Mismatches are collected with their file, so one run reports them all.
 */
using System.Text.Json;
using Game.Shell;

namespace Game.Tests.Interface;

/// <summary>The sample's templates name only classes of the game and the engine, never one of a program that hosts them.</summary>
public class SampleTemplateClassesTests
{
    /// <summary>
    /// Walks depth first. Transform, components and children may each be absent, but a component
    /// without a class makes GetProperty throw.
    /// </summary>
    private static IEnumerable<string> ClassNames(JsonElement node)
    {
        if (node.TryGetProperty("transform", out var t) && t.TryGetProperty("class", out var tc))
        {
            yield return tc.GetString()!;
        }
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                yield return c.GetProperty("class").GetString()!;
            }
        }
        if (node.TryGetProperty("children", out var kids))
        {
            foreach (var k in kids.EnumerateArray())
            {
                foreach (var n in ClassNames(k))
                {
                    yield return n;
                }
            }
        }
    }

    [Fact]
    public void Every_class_a_sample_template_names_is_a_component_of_the_game_or_the_engine()
    {
        var own = new[] { typeof(GameObject).Assembly, typeof(LumGameCore).Assembly };
        var wrong = new List<string>();
        var templates = Directory.EnumerateFiles(RepositoryPaths.Content, "*.prefab", SearchOption.AllDirectories).ToList();
        foreach (var file in templates)
        {
            // ClassNames reads lazily, so its names must be used up before the document is
            // disposed.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var name in ClassNames(doc.RootElement).Distinct())
            {
                if (ComponentTypes.Resolve(name) is not { } type || !own.Contains(type.Assembly))
                {
                    wrong.Add($"{Path.GetRelativePath(RepositoryPaths.Content, file)}: {name}");
                }
            }
        }
        // Without this, a wrong or empty content folder would pass with nothing checked.
        Assert.NotEmpty(templates);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
