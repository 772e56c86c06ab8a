/*
 * Checks what Lua scripts can reach, both on paper and in a running script host. The list and
 * reference tests work from LumGenConfig and the generated reference text alone and need no host.
 * The others each open a ScriptHostFixture, run a short chunk and then compare its result or error
 * with host-side state such as LumSingle.root, which chunk and test share. The generated reference
 * is also kept as a document in the repository, and one test can rewrite that copy before it
 * compares the two.
 */
using Engine.Lua;
using Game.Core;
using Game.Scripting;

namespace Game.Tests.Scripting;

/// <summary>What scripts may reach: the declared lists resolve, test hooks and owner fields stay out of reach, and the reference is current.</summary>
public sealed class ScriptSurfaceTests
{
    private static string ReferencePath => Path.Combine(RepositoryPaths.Root, "docs", "ScriptApi.md");

    [Fact]
    public void Every_listed_name_resolves_unless_it_is_marked_not_built_yet()
    {
        // The three checks hold the lists and NotBuiltYet to each other: a name without a type
        // must be marked, a marked name must still lack a type, and a marked name must be in some
        // list. Building a listed type therefore means removing its mark in the same change.
        var listed = LumGenConfig.ListedNames().ToList();
        var notBuilt = LumGenConfig.NotBuiltYet.ToHashSet();
        string[] unresolved = [.. listed.Where(x => x.Type is null && !notBuilt.Contains(x.Name)).Select(x => x.Name)];
        Assert.True(unresolved.Length == 0, "names in the binding lists that resolve to no type (typo, or add them to NotBuiltYet): " + string.Join(", ", unresolved));
        string[] built = [.. listed.Where(x => x.Type is not null && notBuilt.Contains(x.Name)).Select(x => x.Name)];
        Assert.True(built.Length == 0, "built now, take them off NotBuiltYet: " + string.Join(", ", built));
        string[] strays = [.. notBuilt.Except(listed.Select(x => x.Name))];
        Assert.True(strays.Length == 0, "NotBuiltYet names that are in no binding list: " + string.Join(", ", strays));
    }

    [Fact]
    public void The_script_api_reference_is_current()
    {
        string generated = ScriptApiReference.Generate();
        // With the variable set to 1 the file is written first, so the checks below then compare
        // the text with itself and pass. A normal run only reads.
        if (Environment.GetEnvironmentVariable("UPDATE_SCRIPT_API") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ReferencePath)!);
            File.WriteAllText(ReferencePath, generated);
        }
        Assert.True(File.Exists(ReferencePath), "docs/ScriptApi.md is missing; write it with: UPDATE_SCRIPT_API=1 dotnet test tests/Game.Tests --filter The_script_api_reference_is_current");
        // The whole text is compared, so a difference in spacing or line endings alone also counts
        // as stale.
        Assert.True(File.ReadAllText(ReferencePath) == generated,
            "docs/ScriptApi.md is stale; rewrite it with: UPDATE_SCRIPT_API=1 dotnet test tests/Game.Tests --filter The_script_api_reference_is_current");
    }

    [Fact]
    public void No_member_made_for_tests_is_reachable_from_scripts()
    {
        string reference = ScriptApiReference.Generate();
        Assert.DoesNotContain("ForTests", reference);
        // An empty reference would pass the check above, so these two entries show that the text
        // covers LumSingle and marks its counter as read-only.
        Assert.Contains("LumSingle.ClearMap()", reference);
        Assert.Contains("`LumSingle.Guid`: integer (read-only)", reference);
    }

    [Fact]
    public void Scripts_read_but_cannot_write_the_owner_id_counter_and_can_clear_the_registry()
    {
        using var fixture = new ScriptHostFixture();
        LumSingle.Guid = 41;
        Assert.Equal(41L, fixture.Eval("return LumSingle.Guid"));
        var e = Assert.Throws<LuaScriptException>(() => fixture.Eval("LumSingle.Guid = 0"));
        Assert.Contains("cannot set 'Guid'", e.Message);
        // The next id is 42, one past the 41 set by the host, which shows that the refused write
        // of 0 left the counter alone.
        Assert.Equal(42L, fixture.Eval("return LumLuaUtils.GetTimeGuid()"));
        // A member that is not bound reads as nil here and raises no error, so the chunk can test
        // for it.
        Assert.Equal(true, fixture.Eval("return Time.SetFrameForTests == nil"));
        // Puts a service in the registry before it is cleared; afterwards the root must be gone as
        // well.
        Assert.NotNull(LumSingle.GetSingle<LumTimerMgr>());
        fixture.Eval("LumSingle.ClearMap()");
        Assert.Null(LumSingle.root);
    }

    [Theory]
    [InlineData("LumSingle.root = nil", "root")]
    [InlineData("LumSingle.root = GameObject.New('mine')", "root")]
    [InlineData("LumSingle.RoutineStarter = function() end", "RoutineStarter")]
    [InlineData("LumSingle.StartCoroutine = function() end", "StartCoroutine")]
    public void Scripts_read_but_cannot_replace_the_root_object_or_the_routine_starter(string chunk, string field)
    {
        using var fixture = new ScriptHostFixture();
        GameObject root = LumSingle.root!;
        // A delegate made here gives the test a known reference: after the refused write,
        // Assert.Same can tell that this very starter is still in place.
        Func<System.Collections.IEnumerator, Coroutine> starter = _ => null!;
        LumSingle.RoutineStarter = starter;
        var e = Assert.Throws<LuaScriptException>(() => fixture.Eval(chunk));
        Assert.Contains($"cannot set '{field}'", e.Message);
        Assert.Same(root, LumSingle.root);
        Assert.Same(starter, LumSingle.RoutineStarter);
        Assert.Equal(true, fixture.Eval("return LumSingle.root ~= nil and LumSingle.StartCoroutine ~= nil"));
    }

    [Fact]
    public void Md5File_from_a_script_hashes_only_regular_files_of_the_game_folders()
    {
        using var fixture = new ScriptHostFixture();
        string inside = Path.Combine(fixture.DataDir, "a.txt");
        File.WriteAllText(inside, "abc");
        // The outside file has the same content as the inside one, so an empty result for it can
        // come only from where the file lies, not from what it holds.
        string outside = Path.Combine(Path.GetTempPath(), "md5-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "abc");
        // The link's own path is inside the data folder while its target is not, so a check of the
        // path text alone would let it through.
        string link = Path.Combine(fixture.DataDir, "link.txt");
        File.CreateSymbolicLink(link, outside);
        try
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5(fixture, inside));
            // The folder x is not created here; the path has to be reduced to a.txt in the data
            // folder before it is judged.
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Md5(fixture, Path.Combine(fixture.DataDir, "x", "..", "a.txt")));
            Assert.Equal("", Md5(fixture, outside));
            Assert.Equal("", Md5(fixture, link));
            // This path begins with the data folder as text but steps out of it, so a plain prefix
            // comparison would accept it.
            Assert.Equal("", Md5(fixture, Path.Combine(fixture.DataDir, "..", Path.GetFileName(outside))));
            Assert.Equal("", Md5(fixture, fixture.DataDir));
            // Reading this device never reaches an end, so it has to be refused before hashing
            // begins.
            Assert.Equal("", Md5(fixture, "/dev/zero"));
            Assert.Equal("", Md5(fixture, "/proc/self/environ"));
            Assert.Equal("", Md5(fixture, "/etc/passwd"));
            // the host's own callers keep the full form
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ZbTools.Md5File(outside));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_stored_value_past_the_size_cap_is_a_clear_script_error_and_later_saves_still_work()
    {
        using var fixture = new ScriptHostFixture();
        // pcall turns the error into a return value, and the chunk hands back only that message.
        // The string is 2 * 1024 * 1024 = 2,097,152 characters long.
        var e = (string?)fixture.Eval("local ok, e = pcall(LumCoreSetting.SetPlayerString, 'big', ('x'):rep(2 * 1024 * 1024)) return e");
        Assert.Contains("too long", e);
        fixture.Eval("LumCoreSetting.SetPlayerString('small', 'y')");
        Assert.Equal("y", fixture.Eval("return LumCoreSetting.GetPlayerString('small')"));
        Assert.Equal("", fixture.Eval("return LumCoreSetting.GetPlayerString('big')"));
    }

    /// <summary>
    /// Hands the path over as a global instead of pasting it into the chunk, so backslashes or
    /// quotes in it need no Lua escaping.
    /// </summary>
    private static string? Md5(ScriptHostFixture fixture, string path)
    {
        fixture.Env.SetGlobal("path", path);
        return (string?)fixture.Eval("return ZbTools.Md5File(path)");
    }
}
