using SongGuess.Engine.Logging;

namespace SongGuess.Game.Net;

/// <summary>
/// Reply handlers by reply type name. The three stacks differ only in what adding to a name
/// that already has handlers does, so the named registries below choose that and nothing else.
/// Handlers run in the order added; one that throws is logged and the rest still run.
/// </summary>
public abstract class MessageHandlerRegistry
{
    // A name can be present with no handlers: the reward registry empties entries without removing them.
    readonly Dictionary<string, List<Action<object>>> handlers = new(StringComparer.Ordinal);

    protected MessageHandlerRegistry(Logger? log) => Log = log ?? Logger.Null;

    protected Logger Log { get; }

    /// <summary>Whether a reply of this type would reach anyone.</summary>
    public bool HasHandler(string type) => handlers.TryGetValue(type, out var list) && list.Count > 0;

    public int HandlerCount(string type) => handlers.TryGetValue(type, out var list) ? list.Count : 0;

    /// <summary>Passes a reply to every handler of its type; false when there was none.</summary>
    public bool Handler(string type, object data, Action<Exception>? onHandlerError = null)
    {
        if (!handlers.TryGetValue(type, out var list) || list.Count == 0) return false;
        // A handler may register or remove handlers; walk a snapshot.
        foreach (var handler in list.ToArray())
        {
            try
            {
                handler(data);
            }
            catch (Exception e)
            {
                if (onHandlerError is not null) onHandlerError(e);
                else Log.Error("handler of " + type + " failed: " + e);
            }
        }
        return true;
    }

    protected void Append(string type, Action<object> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryGetValue(type, out var list)) handlers[type] = list = new List<Action<object>>(1);
        list.Add(handler);
    }

    protected void Replace(string type, Action<object> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[type] = [handler];
    }

    protected bool RemoveAll(string type) => handlers.Remove(type);

    protected bool Contains(string type) => handlers.ContainsKey(type);

    protected void Empty(string type) => handlers[type] = [];

    protected void RemoveOne(string type, Action<object> handler)
    {
        if (handlers.TryGetValue(type, out var list)) list.Remove(handler);
    }

    /// <summary>Wraps a typed handler; a reply of another class is reported as that handler's failure.</summary>
    protected static Action<object> Typed<T>(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return data => handler((T)data);
    }
}

/// <summary>Song-server handlers: every handler added for a type runs.</summary>
public sealed class GCHandler(Logger? log = null) : MessageHandlerRegistry(log)
{
    public void AddHandler(string key, Action<object> handler) => Append(key, handler);
    public void AddHandler<T>(string key, Action<T> handler) => Append(key, Typed(handler));

    /// <summary>Drops every handler of the type.</summary>
    public void RemoveHandler(string key) => RemoveAll(key);
}

/// <summary>Phone-wheel handlers: one per type, the last one added wins.</summary>
public sealed class PhoneWheelGCHandler(Logger? log = null) : MessageHandlerRegistry(log)
{
    public void AddHandler(string key, Action<object> handler) => Replace(key, handler);
    public void AddHandler<T>(string key, Action<T> handler) => Replace(key, Typed(handler));

    public void RemoveHandler(string key) => RemoveAll(key);
}

/// <summary>
/// Reward-server handlers: a chain per type. Remove a single callback by passing the same
/// delegate that was added.
/// </summary>
public sealed class RedPacketMessageEvents(Logger? log = null) : MessageHandlerRegistry(log)
{
    /// <summary>The first callback for a type starts its chain; later ones join it when
    /// <paramref name="canMulti"/> is true and replace it when false.</summary>
    public void AddMessageEvent(string receiveType, Action<object> callBack, bool canMulti)
    {
        if (canMulti) Append(receiveType, callBack);
        else Replace(receiveType, callBack);
    }

    public void RemoveMessageEvent(string msgType, Action<object> callBack) => RemoveOne(msgType, callBack);

    /// <summary>Empties the type's chain; an unknown type is logged.</summary>
    public void RemoveMessageEvent(string msgType)
    {
        if (Contains(msgType)) Empty(msgType);
        else Log.Error("找不到key");
    }
}
