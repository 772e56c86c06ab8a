using System.Collections.Concurrent;

namespace Game.Shell.Net;

/// <summary>Response callbacks by request id and listeners by route or local-event name.</summary>
public sealed class EventManager : IDisposable
{
    // Filled and emptied on the main thread, but a disconnect on a socket thread forgets the waiting callbacks.
    private readonly ConcurrentDictionary<uint, Action<Message>> _callBackMap = new();
    private readonly Dictionary<string, List<Action<Message>>> _eventMap = new(StringComparer.Ordinal);

    public int CallbackCount => _callBackMap.Count;

    public void AddCallBack(uint id, Action<Message>? callback)
    {
        if (id > 0 && callback is not null)
        {
            _callBackMap[id] = callback;
        }
    }

    public void RemoveCallBack(uint id) => _callBackMap.TryRemove(id, out _);

    public void ClearCallBacks() => _callBackMap.Clear();

    /// <summary>The callback kept under the id, removed and then called; nothing when none is kept.</summary>
    public void InvokeCallBack(uint id, Message msg)
    {
        if (_callBackMap.TryRemove(id, out Action<Message>? cb))
        {
            cb(msg);
        }
    }

    public void AddOnEvent(string eventName, Action<Message> callback)
    {
        if (!_eventMap.TryGetValue(eventName, out List<Action<Message>>? list))
        {
            list = [];
            _eventMap[eventName] = list;
        }
        list.Add(callback);
    }

    public void RemoveEvent(string eventName) => _eventMap.Remove(eventName);

    public void RemoveAllEvents() => _eventMap.Clear();

    /// <summary>Every listener of the route in order; the count is read again after each, so one added meanwhile runs too.</summary>
    public void InvokeOnEvent(string route, Message msg)
    {
        if (!_eventMap.TryGetValue(route, out List<Action<Message>>? list))
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i](msg);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[EventManager] 网络消息监听出错: a listener of \"{route}\" failed; the others still run.");
            }
        }
    }

    public void Dispose()
    {
        _callBackMap.Clear();
        _eventMap.Clear();
    }
}
