/*
 * Runs the network client from a Lua script against the test server, to show that strings,
 * callbacks and events cross the binding in both directions. The script notes everything it hears
 * in the global table heard, and the test pumps the client between script chunks and reads that
 * table back.
 */
using Engine.Lua;
using Game.Core;
using Game.Scripting;
using Game.Shell.Net;
using Game.Tests.Core;

namespace Game.Tests.Shell.Net;

/// <summary>A script drives the network client through the binding, as the game's scripts do.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumClientCoreScriptTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_script_connects_sends_and_hears_pushes_and_events()
    {
        f.Server.OnRequest = m => "pong"u8.ToArray();
        using var env = new LuaEnv(LumGenConfig.BuildBindingConfig());
        env.SetGlobal("client", f.Client);
        env.DoString($$"""
            heard = {}
            LumLuaUtils.AddListener(10001, function(p) heard[#heard + 1] = "connected:" .. tostring(p) end)
            client:OnInitClient("127.0.0.1", {{f.Server.Port}}, '{"who":"lua"}', "param")
            """);
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientConnectSucceed));
        env.DoString("""
            client:OnBindingEvent("on.news", function(name, obj, raw) heard[#heard + 1] = name .. ":" .. raw end)
            client:OnSendBody("echo", "ping", function(raw) heard[#heard + 1] = "reply:" .. raw end)
            """);
        // The push is sent only after the connect and the reply are both noted, which fixes the
        // order that the joined text expects. Lua integers come back as long, hence the cast.
        f.PumpUntil(() => (long)env.DoString("return #heard")[0]! == 2);
        f.Server.WaitSession().Push("on.news", "hot"u8.ToArray());
        f.PumpUntil(() => (long)env.DoString("return #heard")[0]! == 3);
        Assert.Equal("connected:param|reply:pong|on.news:hot", env.DoString("return table.concat(heard, '|')")[0]);
        Assert.Equal("ping", f.Server.Messages.First(m => m.Route == "echo").Text);
    }
}
