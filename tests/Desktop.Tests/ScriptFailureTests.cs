/*
 * Runs the real program as a child process with altered content and judges it from outside: exit
 * code, printed output, peak memory and the files it leaves behind. The two theories go through
 * RunGame, which copies the content folder, replaces Lua/Game.lua, lets the test prepare the data
 * folder and sets the script limits. RunGame and the shared-content test both end in Run, which
 * owns the process and its deadline. Each test keeps its files under a temporary root and deletes
 * it in a finally block, so anything the run left must be read before that.
 */
using System.Diagnostics;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Desktop.Tests;

/// <summary>
/// The whole program, headless, with a broken or hostile "Game" module in place of the sample's: it logs what went
/// wrong and ends by itself after its frames with exit code 0. The limits are lowered through the environment.
/// </summary>
public sealed class ScriptFailureTests
{
    /// <summary>
    /// The blank last line matters: it ends the text with a newline, so script appended with +
    /// starts on a line of its own. The OnInit case replaces the exact text of the OnInit line; if
    /// the two drift apart, Replace changes nothing and that script no longer fails.
    /// </summary>
    private const string ValidGame = """
        Game = {}
        local g = {}
        g.__index = g
        function Game.New() return setmetatable({}, g) end
        function g:OnInit(isDebug) end
        function g:OnDestroy() end

        """;

    /// <summary>
    /// Each row is a label, the whole Game module and a text the output must contain. The labels
    /// also steer the test: one starting with "NaN" selects the schema with a double key, and one
    /// ending in "map key" adds the check for ordinary work, so rename them with care.
    /// </summary>
    public static TheoryData<string, string, string> BadGames => new()
    {
        { "endless loop at load", "while true do end", "InstructionLimit" },
        { "endless loop in a timer", ValidGame + "LumLuaUtils.AddOnceTimer(function() while true do end end, 0.05, 0)", "InstructionLimit" },
        { "endless __tostring of an error", "error(setmetatable({}, { __tostring = function() while true do end end }))", "error object is a table value" },
        { "endless __gc", ValidGame + "setmetatable({}, { __gc = function() while true do end end })", "InstructionLimit" },
        { "unbounded table growth", "local t = {} local s = ('x'):rep(1024) local i = 0 while true do i = i + 1 t[i] = s .. i end", "MemoryLimit" },
        { "NaN map key", ValidGame + Decode("0A0B09000000000000F8FF1007"), "nil or NaN" },
        { "nil map key", ValidGame + Decode("0A021007"), "nil or NaN" },
        { "error at load", "error('broken at load')", "broken at load" },
        { "error in OnInit", ValidGame.Replace("function g:OnInit(isDebug) end", "function g:OnInit() error('broken in OnInit') end"), "broken in OnInit" },
    };

    // Decodes the message, prints the script's error, then does ordinary work: allocation and a full collection.
    private static string Decode(string hex) => $$"""

        local pb = require('pb')
        pb.loadfile('Proto/m.bytes')
        local ok, e = pcall(pb.decode, 'm.Holder', (string.gsub('{{hex}}', '..', function(h) return string.char(tonumber(h, 16)) end)))
        print('decode: ' .. tostring(ok) .. ' ' .. tostring(e))
        local t = {} for i = 1, 10000 do t[i] = { i } end
        collectgarbage('collect')
        print('ordinary work done')
        """;

    /// <summary>
    /// A failing script must not fail the program: the test wants exit code 0 and the expected text
    /// in the output, and passes the whole output on in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadGames))]
    public async Task The_program_logs_the_script_failure_and_ends_cleanly(string what, string game, string expected)
    {
        string root = DesktopRunner.TempFolder();
        try
        {
            // The schema is written for every row, though only the scripts made by Decode load it.
            // Rows whose label does not start with "NaN" get the variant with a message key.
            var run = await RunGame(root, what, game, DesktopRunner.AfterLaunch(20), watchMs: "0", data =>
            {
                Directory.CreateDirectory(Path.Combine(data, "Proto"));
                File.WriteAllBytes(Path.Combine(data, "Proto", "m.bytes"), MapSchema(what.StartsWith("NaN", StringComparison.Ordinal)));
            });
            Assert.True(run.ExitCode == 0, $"{what}: exit code {run.ExitCode}\n{run.Output}");
            Assert.True(run.Output.Contains(expected, StringComparison.Ordinal), $"{what}: \"{expected}\" not logged\n{run.Output}");
            // The decode runs under pcall, so its error does not end the script. The last print is
            // reached only if the allocations and the full collection after the failed decode also
            // came through.
            if (what.EndsWith("map key", StringComparison.Ordinal))
            {
                Assert.Contains("ordinary work done", run.Output);
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Each attack runs in a timer of an otherwise sound game; a later timer shows the frames went on.
    private static string Attack(string body) => ValidGame + $$"""
        LumLuaUtils.AddOnceTimer(function()
        {{body}}
        end, 0.05, 0)
        LumLuaUtils.AddOnceTimer(function() print('frames go on after the attack') end, 0.3, 0)
        """;

    /// <summary>
    /// Each row is a label, the statements put inside the timer function and a text the output must
    /// contain. The preference rows print the second result of pcall, the error message, because a
    /// caught error would otherwise stay unseen. By its label the big value takes six bytes a
    /// character in the file: 1,000,000 characters make 6,000,000 bytes, over the 4,194,304
    /// allowed.
    /// </summary>
    public static TheoryData<string, string, string> Attacks => new()
    {
        { "an endless loop in an xpcall message handler",
            "xpcall(function() while true do end end, function() while true do end end)", "InstructionLimit" },
        { "a backtracking string.find",
            "string.find(('a'):rep(20000), ('a*'):rep(12) .. 'b')", "pattern matching ran past the instruction limit" },
        { "a __gc added after setmetatable",
            "local t = setmetatable({}, { __gc = true }) getmetatable(t).__gc = function() while true do end end t = nil collectgarbage()", "InstructionLimit" },
        { "a __gc that is a callable table",
            "setmetatable({}, { __gc = setmetatable({}, { __call = function() while true do end end }) }) collectgarbage()", "InstructionLimit" },
        { "a fresh coroutine every few thousand steps",
            "local n = 0 while true do coroutine.wrap(function() for i = 1, 30000 do n = n + i end end)() end", "InstructionLimit" },
        { "host-made texts kept in a table",
            "local s = ('a'):rep(1000000) local keep = {} for i = 1, 30 do keep[i] = LumLuaUtils.OnReplace(s, 'a', ('b'):rep(300)) end", "MemoryLimit" },
        { "a web request for a local file",
            "LumSingle.GetManager(LumMobileHandler):OnSendUrl('file:///etc/passwd', function(t) print('got the file: ' .. #t) end)",
            "only http and https addresses may be requested" },
        { "the system browser in a loop",
            "for i = 1, 1000 do LumLuaUtils.OnOpenUrl('https://example.com/page' .. i) end LumLuaUtils.OnOpenUrl('file:///etc/passwd')",
            "at most one a second" },
        { "a preference value the file would hold six bytes a character of",
            "print(select(2, pcall(LumCoreSetting.SetPlayerString, 'big', ('\\1'):rep(1000000))))", "more than the 4194304" },
        { "a preference key of twenty million characters",
            "print(select(2, pcall(LumCoreSetting.SetPlayerString, ('k'):rep(20000000), 'v')))", "key too long" },
    };

    /// <summary>
    /// Beyond the expected message, four things must hold for every row: the later timer still
    /// fires, memory stays bounded, no local file is read and the earlier preferences survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task A_hostile_script_is_stopped_and_the_game_goes_on_with_memory_bounded_and_the_preferences_kept(string what, string attack, string expected)
    {
        string root = DesktopRunner.TempFolder();
        try
        {
            // Set inside the callback, which RunGame calls before it starts the program, so it is
            // no longer null once the run has returned.
            string? prefs = null;
            var run = await RunGame(root, what, Attack(attack), DesktopRunner.AfterLaunch(30), watchMs: "50", data =>
            {
                prefs = Path.Combine(data, "prefs.json");
                File.WriteAllText(prefs, """{ "kept": "from the run before" }""");
            });
            Assert.True(run.ExitCode == 0, $"{what}: exit code {run.ExitCode}\n{run.Output}");
            Assert.True(run.Output.Contains(expected, StringComparison.Ordinal), $"{what}: \"{expected}\" not logged\n{run.Output}");
            Assert.True(run.Output.Contains("frames go on after the attack", StringComparison.Ordinal), $"{what}: the frames stopped\n{run.Output}");
            // The bound is 1 GiB, well above the 64 MiB script limit because it covers the whole
            // process. PeakResident gives 0 off Linux, so the figure carries weight on Linux only.
            Assert.True(run.PeakResidentBytes < 1L << 30, $"{what}: {run.PeakResidentBytes} bytes resident at the peak");
            Assert.DoesNotContain("got the file", run.Output);
            if (what.StartsWith("the system browser", StringComparison.Ordinal))
            {
                // The script asks 1001 times, 1000 pages and one file address, yet exactly one
                // output line may announce an opening.
                Assert.Single(run.Output.Split('\n'), l => l.Contains("The browser would open", StringComparison.Ordinal));
            }
            // What the next start reads: the preferences of the run before, whole.
            Assert.Equal("from the run before", new Engine.PrefsStore(prefs!).GetString("kept"));
            // Looked at after the store has read the file, so a file with such a name fails the
            // test whether the program or that read left it.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(prefs)!, "*.corrupt*"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Eight processes share the content and streaming folders but have a data folder each, so the
    /// build of the content is what they compete for.
    /// </summary>
    [Fact]
    public async Task Programs_started_together_on_one_content_folder_build_it_once_and_all_run()
    {
        string root = DesktopRunner.TempFolder();
        try
        {
            string content = Path.Combine(root, "content");
            CopyFolder(Path.Combine(DesktopApp.RepositoryRoot()!, "content"), content);
            string streaming = Path.Combine(root, "streaming");
            // WhenAll walks the whole sequence at once, and Run starts its process before its
            // first await, so all eight are launched without waiting for one another.
            var runs = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
                Run(["--headless", "--frames", "2", "--content", content, "--streaming-assets", streaming, "--data", Path.Combine(root, "data" + i)], new())));
            // Run does not throw on a timeout; a process that hung arrives here with int.MinValue
            // and fails this check.
            Assert.All(runs, r => Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}"));
            // Exactly one may report the build: none would mean it was never announced, two that
            // the work was repeated.
            Assert.Single(runs, r => r.Output.Contains("Content built", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Output is all of standard output followed by all of standard error, so the order of lines
    /// across the two streams says nothing about time. The peak is 0 if no reading succeeded.
    /// </summary>
    private sealed record GameRun(int ExitCode, string Output, long PeakResidentBytes);

    /// <summary>
    /// Runs the whole program headless with <paramref name="game"/> as the "Game" module and low limits (an
    /// instruction budget of 2 million, 64 MiB of script memory); what the test lays into the data folder first.
    /// </summary>
    private static async Task<GameRun> RunGame(string root, string what, string game, string frames, string watchMs, Action<string> prepareData)
    {
        string content = Path.Combine(root, "content");
        // Game.lua is overwritten next, so the test works on a copy and leaves the repository's
        // own content as it was.
        CopyFolder(Path.Combine(DesktopApp.RepositoryRoot()!, "content"), content);
        File.WriteAllText(Path.Combine(content, "Lua", "Game.lua"), game);
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Must come after the folder is created and before the start, so that the program finds
        // the prepared files when it launches.
        prepareData(data);
        var limits = new Dictionary<string, string>
        {
            ["CLIENTCORE_SCRIPT_INSTRUCTIONS"] = "2000000",
            ["CLIENTCORE_SCRIPT_WATCH_MS"] = watchMs,
            ["CLIENTCORE_SCRIPT_MEMORY"] = (64L * 1024 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var run = await Run(["--headless", "--agreed", "--frames", frames, "--content", content, "--streaming-assets", Path.Combine(root, "streaming"), "--data", data], limits);
        // Turns a hang into a failure that names the case and shows the output, so callers see
        // only runs that ended by themselves.
        return run.ExitCode == int.MinValue ? throw new Xunit.Sdk.XunitException($"{what}: the program did not end by itself\n{run.Output}") : run;
    }

    /// <summary>One run of the program; its exit code (int.MinValue when it had to be stopped), output and peak resident memory.</summary>
    private static async Task<GameRun> Run(string[] args, Dictionary<string, string> environment)
    {
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DesktopRunner.DesktopDll());
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The child inherits this process's environment; these entries are added to it or replace
        // what is there.
        foreach (var (k, v) in environment)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody drains would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        long peak = 0;
        var exited = p.WaitForExitAsync(timeout.Token);
        // VmHWM is a high-water mark, so a reading every 20 ms also catches spikes between
        // readings; only growth after the last one is missed. Math.Max keeps the earlier figure
        // when the process is gone and the reading falls to 0.
        while (!exited.IsCompleted)
        {
            peak = Math.Max(peak, PeakResident(p.Id));
            await Task.WhenAny(exited, Task.Delay(20));
        }
        int code;
        try
        {
            // WhenAny does not rethrow, so a timeout surfaces here as a cancellation.
            await exited;
            code = p.ExitCode;
        }
        catch (OperationCanceledException)
        {
            // Kills the child processes too, since one still holding the pipes open would keep the
            // reads below from finishing.
            p.Kill(true);
            code = int.MinValue;
        }
        return new GameRun(code, await stdout + await stderr, peak);
    }

    /// <summary>The process's peak resident set so far (VmHWM), 0 once it is gone or off Linux.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The prefix is six characters long and the kernel gives the figure in kB:
                    // "VmHWM:  123456 kB" becomes 123456, times 1024 is 126,418,944 bytes.
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }

    /// <summary>
    /// The target must not hold the same files yet, because File.Copy without its overwrite flag
    /// throws on an existing one. Folders are made first, as File.Copy does not create them.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    /// <summary>A map whose key is a double (so NaN can arrive) or a message (so an entry without a key leaves it nil).</summary>
    private static byte[] MapSchema(bool doubleKey)
    {
        var opt = FieldDescriptorProto.Types.Label.Optional;
        // In protobuf a map field is a repeated nested message marked MapEntry, with the key as
        // field 1 and the value as field 2. The protobuf language allows neither floating-point
        // nor message keys, so this schema is put together from descriptors instead of a .proto
        // text.
        var entry = new DescriptorProto { Name = "ValuesEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(doubleKey
            ? new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.Double, Label = opt }
            : new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".m.Key", Label = opt });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldDescriptorProto.Types.Type.Int32, Label = opt });
        var holder = new DescriptorProto { Name = "Holder" };
        holder.NestedType.Add(entry);
        holder.Field.Add(new FieldDescriptorProto
        {
            Name = "values", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".m.Holder.ValuesEntry",
            Label = FieldDescriptorProto.Types.Label.Repeated,
        });
        // The package and message name together form the "m.Holder" that Decode asks for, and the
        // type names above start with the same package.
        var file = new FileDescriptorProto { Name = "m.proto", Package = "m", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto { Name = "Key" });
        file.MessageType.Add(holder);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
