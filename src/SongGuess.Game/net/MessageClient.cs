using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Net;

/// <summary>
/// The receiving half of a server client. Once per frame, on the main thread, <see cref="Update"/>
/// runs the transport's completions and then takes at most one reply off the queue, builds the
/// record of the named class from its JSON and hands it to the handlers registered under that
/// name, so a burst of replies is spread over consecutive frames in arrival order. Nothing a
/// server sends can throw out of <see cref="Update"/>: bad replies are logged and dropped.
/// </summary>
public abstract class MessageClient<TMessage, TBuffer>
    where TMessage : Message
    where TBuffer : MessageBufferBase<TMessage>
{
    readonly NetworkManagerBase<TMessage, TBuffer> network;
    readonly Func<string, Type?> findClass;

    protected MessageClient(NetworkManagerBase<TMessage, TBuffer> network, MessageHandlerRegistry registry,
        Func<string, Type?>? findClass)
    {
        this.network = network ?? throw new ArgumentNullException(nameof(network));
        Registry = registry;
        Log = network.Services.Log;
        this.findClass = findClass ?? GameUtils.GetClassByName;
    }

    protected Logger Log { get; }
    protected MessageHandlerRegistry Registry { get; }

    /// <summary>The stack's base URL; settable at any time (the configuration picks it).</summary>
    public string Url { get; set; } = "";

    /// <summary>Per-frame work; returns whether a reply was taken off the queue.</summary>
    public bool Update()
    {
        network.Dispatcher.Update();
        if (!network.HasBufferedMessage()) return false;

        TMessage message;
        try
        {
            message = network.GetBufferedMessage();
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        Dispatch(message);
        return true;
    }

    // Apart from Update so that the handler-error closure is only made when a reply is there:
    // an idle frame allocates nothing.
    void Dispatch(TMessage message)
    {
        var type = message.Type;
        var body = Message.DefaultEncoding.GetString(message.Payload);
        if (!Accept(type, body)) return;

        object? record;
        try
        {
            record = Parse(type, body);
        }
        catch (Exception e)
        {
            OnUnreadable(type, body, e);
            return;
        }

        if (!Registry.HasHandler(type))
        {
            OnUnhandled(type);
            return;
        }
        OnDispatching(type);
        Registry.Handler(type, record, e => OnHandlerFailed(type, e));
    }

    object Parse(string type, string body)
    {
        var cls = findClass(type) ?? throw new InvalidOperationException("no class named " + type);
        return LenientJson.Read(body, cls, NetJson.Reader, misfit => Log.Warning(type + " member " + misfit));
    }

    /// <summary>Screens a body before parsing (empty bodies, server tips); false drops it.</summary>
    protected abstract bool Accept(string type, string body);

    /// <summary>The body did not parse, or names no class; it is dropped.</summary>
    protected abstract void OnUnreadable(string type, string body, Exception error);

    protected virtual void OnUnhandled(string type) { }

    protected virtual void OnDispatching(string type) { }

    protected virtual void OnHandlerFailed(string type, Exception error) =>
        Log.Error("handler of " + type + " failed: " + error);
}

/// <summary>
/// Song and phone-wheel clients: the reply type comes from the request's class name, the URL
/// path from the reply type, and every reply still awaited is kept on a pending list that a
/// transport error clears.
/// </summary>
public abstract class RoutedMessageClient<TMessage, TBuffer> : MessageClient<TMessage, TBuffer>
    where TMessage : Message
    where TBuffer : MessageBufferBase<TMessage>
{
    readonly string requestPrefix;
    readonly string replyPrefix;
    readonly List<string> pending = new();

    protected RoutedMessageClient(NetworkManagerBase<TMessage, TBuffer> network, MessageHandlerRegistry registry,
        string requestPrefix, string replyPrefix, Func<string, Type?>? findClass)
        : base(network, registry, findClass)
    {
        this.requestPrefix = requestPrefix;
        this.replyPrefix = replyPrefix;
    }

    /// <summary>Reply type names sent for and not yet dispatched, in sending order.</summary>
    public IReadOnlyList<string> Pending => pending;

    public string ReplyTypeOf(object data) => MessageNames.ReplyType(data.GetType(), requestPrefix, replyPrefix);

    /// <summary>Sends to <see cref="MessageClient{TMessage,TBuffer}.Url"/>; returns the reply type name.</summary>
    public string SendMessage(object data) => SendMessage(Url, data);

    /// <summary>Sends to another base URL; returns the reply type name awaited.</summary>
    public string SendMessage(string baseUrl, object data) => SendMessageAsync(baseUrl, data).ReplyType;

    /// <summary>As <see cref="SendMessage(string, object)"/>, with the exchange's task (tests wait on it).</summary>
    public (string ReplyType, Task Exchange) SendMessageAsync(string baseUrl, object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = ReplyTypeOf(data);
        byte[] payload;
        try
        {
            payload = NetJson.Serialize(data, NetJson.Writer);
        }
        catch (Exception e)
        {
            // A record that cannot be written is our fault, not the server's: say so, send nothing.
            Log.Error("Network Send====" + type + " not sent, request cannot be written: " + e.Message);
            return (type, Task.CompletedTask);
        }
        pending.Add(type);
        return (type, Send(MessageNames.Join(baseUrl, MessageNames.PathOf(type)), type, payload));
    }

    protected abstract Task Send(string url, string type, byte[] payload);

    protected void ClearPending() => pending.Clear();

    protected override void OnDispatching(string type) => pending.Remove(type);

    protected override void OnHandlerFailed(string type, Exception error)
    {
        Log.Warning("Error Null" + type);
        Log.Error("handler of " + type + " failed: " + error);
    }

    protected override bool Accept(string type, string body)
    {
        if (body.Length == 0)
        {
            Log.Warning("Error Null" + type);
            return false;
        }
        return true;
    }
}

/// <summary>
/// The song server's client core: identity headers, "TIP:" bodies dropped quietly, every
/// handler of a type run (<see cref="GCHandler"/>).
/// </summary>
public sealed class SongMessageClient : RoutedMessageClient<Message, MessageBuffer>
{
    public const string RESPONSE_TIP = "TIP:";

    readonly NetworkManager network;

    /// <param name="findClass">Reply class lookup; <see cref="GameUtils.GetClassByName"/> by default.</param>
    public SongMessageClient(NetworkManager network, GCHandler? handlers = null, Func<string, Type?>? findClass = null)
        : base(network, handlers ??= new GCHandler(network.Services.Log),
            MessageNames.SongRequestPrefix, MessageNames.SongReplyPrefix, findClass)
    {
        this.network = network;
        Handlers = handlers;
        network.errorHandlerAction += ClearPending;
        network.Init();
    }

    public NetworkManager Network => network;
    public GCHandler Handlers { get; }

    protected override Task Send(string url, string type, byte[] payload) => network.SendMessage(url, type, payload);

    protected override bool Accept(string type, string body) =>
        base.Accept(type, body) && !body.Contains(RESPONSE_TIP, StringComparison.Ordinal);

    protected override void OnUnreadable(string type, string body, Exception error)
    {
        Log.Warning("Error Null" + type);
        Log.Warning(error.Message);
    }
}

/// <summary>
/// The phone-wheel server's client core: no identity headers, "TIP:" bodies logged and dropped,
/// one handler per type (<see cref="PhoneWheelGCHandler"/>), and an unreadable body shown to the
/// player as a tip through <see cref="ShowTip"/>.
/// </summary>
public sealed class PhoneWheelMessageClient : RoutedMessageClient<PhoneWheelMessage, PhoneWheelMessageBuffer>
{
    public const string RESPONSE_TIP = "TIP:";

    readonly PhoneWheelBaseNetworkManager network;

    public PhoneWheelMessageClient(PhoneWheelBaseNetworkManager network, PhoneWheelGCHandler? handlers = null,
        Func<string, Type?>? findClass = null)
        : base(network, handlers ??= new PhoneWheelGCHandler(network.Services.Log),
            MessageNames.PhoneWheelRequestPrefix, MessageNames.PhoneWheelReplyPrefix, findClass)
    {
        this.network = network;
        Handlers = handlers;
        network.errorHandlerAction += ClearPending;
        network.Init();
    }

    public PhoneWheelBaseNetworkManager Network => network;
    public PhoneWheelGCHandler Handlers { get; }

    /// <summary>Shows a text to the player (the economy's tip display).</summary>
    public Action<string>? ShowTip { get; set; }

    protected override Task Send(string url, string type, byte[] payload) => network.SendMessage(url, type, payload);

    protected override bool Accept(string type, string body)
    {
        if (!base.Accept(type, body)) return false;
        if (!body.Contains(RESPONSE_TIP, StringComparison.Ordinal)) return true;
        Log.Info("Error" + type + "Content" + body);
        return false;
    }

    protected override void OnUnreadable(string type, string body, Exception error)
    {
        Log.Warning("Error Null" + type);
        Log.Error(error.ToString());
        try
        {
            ShowTip?.Invoke(body);
        }
        catch (Exception e)
        {
            Log.Error("tip display failed: " + e.Message);
        }
    }
}

/// <summary>
/// The reward server's client core: requests name their own reply type and path, "TIPS" bodies
/// are logged as errors and dropped, and handlers form chains (<see cref="RedPacketMessageEvents"/>).
/// </summary>
public sealed class RedPacketMessageClient<TRequest> : MessageClient<RedPacketMessage, RedPacketMessageBuffer>
    where TRequest : class
{
    public const string RESPONSE_TIPS = "TIPS";

    readonly RedPacketNetworkManager<TRequest> network;

    public RedPacketMessageClient(RedPacketNetworkManager<TRequest> network, RedPacketMessageEvents? events = null,
        Func<string, Type?>? findClass = null)
        : base(network, events ??= new RedPacketMessageEvents(network.Services.Log), findClass)
    {
        this.network = network;
        messagesEventDic = events;
        network.Init();
    }

    public RedPacketNetworkManager<TRequest> Network => network;

    public RedPacketMessageEvents messagesEventDic { get; }

    /// <summary>Also logs every reply body as it is taken.</summary>
    public bool DebugMode { get; set; }

    /// <summary>Posts the record's public fields to <c>Url + "/" + path</c>, expecting <paramref name="replyType"/>.</summary>
    public Task SendMessage(TRequest record, string path, string replyType)
    {
        ArgumentNullException.ThrowIfNull(record);
        byte[] payload;
        try
        {
            payload = NetJson.Serialize(record, NetJson.FieldsWriter);
        }
        catch (Exception e)
        {
            Log.Error("Network Send====" + replyType + " not sent, request cannot be written: " + e.Message);
            return Task.CompletedTask;
        }
        return network.SendMessage(record, MessageNames.Join(Url, path), replyType, payload);
    }

    protected override bool Accept(string type, string body)
    {
        Log.Info("收到服务器消息" + type);
        if (DebugMode) Log.Info("收到服务器消息" + body);
        if (!body.Contains(RESPONSE_TIPS, StringComparison.Ordinal)) return true;
        Log.Error(body);
        return false;
    }

    protected override void OnUnreadable(string type, string body, Exception error)
    {
        Log.Error("捕获到消息错误,类型为:" + type);
        Log.Error(error.Message);
    }

    protected override void OnHandlerFailed(string type, Exception error)
    {
        Log.Error("捕获到消息错误,类型为:" + type);
        Log.Error(error.ToString());
    }
}
