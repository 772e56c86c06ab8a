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
    private const string ValidGame = """
        Game = {}
        local g = {}
        g.__index = g
        function Game.New() return setmetatable({}, g) end
        function g:OnInit(isDebug) end
        function g:OnDestroy() end

        """;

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

    [Theory]
    [MemberData(nameof(BadGames))]
    public async Task The_program_logs_the_script_failure_and_ends_cleanly(string what, string game, string expected)
    {
        string root = DesktopRunner.TempFolder();
        try
        {
            string content = Path.Combine(root, "content");
            CopyFolder(Path.Combine(DesktopApp.RepositoryRoot()!, "content"), content);
            File.WriteAllText(Path.Combine(content, "Lua", "Game.lua"), game);
            string data = Path.Combine(root, "data");
            Directory.CreateDirectory(Path.Combine(data, "Proto"));
            File.WriteAllBytes(Path.Combine(data, "Proto", "m.bytes"), MapSchema(what.StartsWith("NaN", StringComparison.Ordinal)));
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { DesktopRunner.DesktopDll(), "--headless", "--agreed", "--frames", DesktopRunner.AfterLaunch(20), "--content", content, "--streaming-assets", Path.Combine(root, "streaming"), "--data", data })
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["CLIENTCORE_SCRIPT_INSTRUCTIONS"] = "2000000";
            psi.Environment["CLIENTCORE_SCRIPT_WATCH_MS"] = "0";
            psi.Environment["CLIENTCORE_SCRIPT_MEMORY"] = (64L * 1024 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(true);
                Assert.Fail($"{what}: the program did not end by itself");
            }
            string output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, $"{what}: exit code {p.ExitCode}\n{output}");
            Assert.True(output.Contains(expected, StringComparison.Ordinal), $"{what}: \"{expected}\" not logged\n{output}");
            if (what.EndsWith("map key", StringComparison.Ordinal))
            {
                Assert.Contains("ordinary work done", output);
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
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
        var file = new FileDescriptorProto { Name = "m.proto", Package = "m", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto { Name = "Key" });
        file.MessageType.Add(holder);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
