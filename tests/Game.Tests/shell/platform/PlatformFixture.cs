using Engine.Lua;
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Shell.Platform;

namespace Game.Tests.Shell.Platform;

/// <summary>
/// A host, a root object carrying the bridge, a clean recording host activity and a recorder of global events.
/// Calls into the host and the events raised land in one ordered list, so tests can see what came first.
/// </summary>
internal sealed class PlatformFixture : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "platform-" + Guid.NewGuid().ToString("N"));
    private readonly List<(uint, Action<object?>)> listeners = [];
    private LuaEnv? env;

    public PlatformFixture(Action? beforeWake = null, params uint[] events)
    {
        GameStatics.Reset();
        Host = new EngineHost(new EngineHostOptions { PrefsFile = null, PersistentDataPath = dataDir, StreamingAssetsPath = dataDir });
        Root = new GameObject("Root");
        LumSingle.root = Root;
        HostActivity.Called += OnCalled;
        foreach (uint id in events)
        {
            Action<object?> l = p =>
            {
                lock (Trace)
                {
                    Events.Add((id, p));
                    Trace.Add("event " + id + " " + (p ?? "null"));
                }
            };
            listeners.Add((id, l));
            LumEventDispatcher.AddListener(id, l);
        }
        beforeWake?.Invoke();
        Handler = LumSingle.GetSingle<LumMobileHandler>()!;
    }

    public EngineHost Host { get; }

    public GameObject Root { get; }

    public LumMobileHandler Handler { get; }

    public List<(uint Id, object? Payload)> Events { get; } = [];

    /// <summary>Host calls ("call Method(a, b)") and events ("event id payload") in the order they happened.</summary>
    public List<string> Trace { get; } = [];

    public LuaEnv Env => env ??= new LuaEnv(LumGenConfig.BuildBindingConfig());

    public LuaTable Table(string lua) => (LuaTable)Env.DoString("return " + lua)[0]!;

    public IEnumerable<HostCall> CallsOf(string method) => HostActivity.Calls.Where(c => c.Method == method);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1f / 60f);
        }
    }

    /// <summary>Steps frames, sleeping between them, until the condition holds (for real network work).</summary>
    public void StepUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("the condition did not hold in time; trace: " + string.Join(" | ", Trace));
            }
            Step();
            Thread.Sleep(5);
        }
    }

    private void OnCalled(string method, string[] args)
    {
        lock (Trace)
        {
            Trace.Add($"call {method}({string.Join(", ", args)})");
        }
    }

    public void Dispose()
    {
        HostActivity.Called -= OnCalled;
        foreach (var (id, l) in listeners)
        {
            LumEventDispatcher.RemoveListener(id, l);
        }
        env?.Dispose();
        Host.Dispose();
        HostActivity.Reset();
        MainThreadQueue.Clear();
        GameStatics.Reset();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
