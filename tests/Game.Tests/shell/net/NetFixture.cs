/*
 * Drives a real network client against a local test server inside one test. The constructor resets
 * the global game state, shortens the heartbeat second and subscribes to four network events,
 * which it appends to Events in arrival order. A test then sets up Server, calls Connect and moves
 * the client on with PumpUntil or PumpFor, since the client advances here through Client.Update
 * calls. The event dispatcher and the connection are static, so two fixtures alive at once would
 * see each other's traffic. Dispose has to run so that the listeners do not outlive the test.
 */
using System.Text.Json.Nodes;
using Game.Core;
using Game.Shell;
using Game.Shell.Net;

namespace Game.Tests.Shell.Net;

/// <summary>
/// A test game server, a fresh network client and a recorder of the global network events. The heartbeat's
/// second is shortened to 100 ms so that time-outs show within a fraction of a second.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public const int Second = 100;

    private static readonly uint[] NetEvents =
    [
        (uint)LumEventType.ClientConnectSucceed, (uint)LumEventType.ClientDisconnect,
        (uint)LumEventType.LumMsgError, (uint)LumEventType.ClientKickEvent,
    ];

    private readonly List<(uint, Action<object?>)> listeners = [];

    public NetFixture()
    {
        GameStatics.Reset();
        HeartBeatService.MillisecondsPerSecond = Second;
        foreach (uint id in NetEvents)
        {
            // The delegate is kept beside its id because RemoveListener in Dispose needs the same
            // instance; a second lambda with equal code would not match.
            Action<object?> l = p => Events.Add((id, p));
            listeners.Add((id, l));
            LumEventDispatcher.AddListener(id, l);
        }
    }

    public TestGameServer Server { get; } = new();

    public LumClientCore Client { get; } = new();

    public List<(uint Id, object? Payload)> Events { get; } = [];

    /// <summary>
    /// Reads a static field, so it is null until a client has connected, and a reconnect may put
    /// another object there. Fetch it again after a reconnect.
    /// </summary>
    public Connection Connection => LumClientCore._connection!;

    public IEnumerable<uint> EventIds => Events.Select(e => e.Id);

    /// <summary>
    /// Builds a handshake reply and leaves out what was not asked for: heartbeat 0 writes no key at
    /// all. The arguments dict, server and client are JSON text. Giving one of server and client
    /// still writes both under protos, the other as an empty object.
    /// </summary>
    public static JsonObject Reply(int heartbeat = 0, string? dict = null, string? server = null, string? client = null)
    {
        var sys = new JsonObject();
        if (heartbeat > 0)
        {
            sys["heartbeat"] = heartbeat;
        }
        if (dict is not null)
        {
            sys["dict"] = JsonNode.Parse(dict);
        }
        if (server is not null || client is not null)
        {
            sys["protos"] = new JsonObject
            {
                ["server"] = JsonNode.Parse(server ?? "{}"),
                ["client"] = JsonNode.Parse(client ?? "{}"),
            };
        }
        return new JsonObject { ["code"] = 200, ["sys"] = sys, ["user"] = new JsonObject { ["hello"] = "you" } };
    }

    /// <summary>Connects and pumps until 10001 arrives.</summary>
    public void Connect(object? param = null, string? user = null)
    {
        // Counting earlier successes makes a second Connect wait for a new event: with one already
        // recorded, it waits for two.
        int before = Events.Count(e => e.Id == (uint)LumEventType.ClientConnectSucceed);
        Client.OnInitClient("127.0.0.1", Server.Port, user, param);
        PumpUntil(() => Events.Count(e => e.Id == (uint)LumEventType.ClientConnectSucceed) > before);
    }

    /// <summary>Pumps the client as the frame loop would, every 5 ms, until the condition holds.</summary>
    public void PumpUntil(Func<bool> done, int timeoutMs = 3000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            // Updating before the test of the condition means the condition is checked at least
            // once, even with a time-out of zero.
            Client.Update();
            if (done())
            {
                return;
            }
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("the condition did not hold in time; events: " + string.Join(",", EventIds));
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>Pumps for a while, for checks that something does not happen.</summary>
    public void PumpFor(int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            Client.Update();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Blocks the calling thread without pumping the client, so whatever the client needs an Update
    /// for must have been pumped before.
    /// </summary>
    public ClientMessage NextMessage(int timeoutMs = 3000) =>
        Server.Messages.TryTake(out ClientMessage? m, timeoutMs) ? m : throw new TimeoutException("the server received no message");

    public void Dispose()
    {
        // The client goes first, while listeners and server still exist, so its shutdown does not
        // run against a server already torn down.
        Client.OnDestroy();
        foreach (var (id, l) in listeners)
        {
            LumEventDispatcher.RemoveListener(id, l);
        }
        Server.Dispose();
        GameStatics.Reset();
    }
}
