using System.Net.Http.Headers;
using SongGuess.Engine.Logging;

namespace SongGuess.Game.Net;

/// <summary>How the three stacks' transports differ from one another.</summary>
public sealed record TransportProfile(bool IdentityHeaders, LogLevel FailureLogLevel, bool LogUploadComplete)
{
    public static readonly TransportProfile Song = new(true, LogLevel.Warning, true);
    public static readonly TransportProfile RedPacket = new(true, LogLevel.Error, false);
    // The wheel server is checked like the reward server: the install id says whose wheel it is.
    public static readonly TransportProfile PhoneWheel = new(true, LogLevel.Warning, true);
}

/// <summary>
/// One message stack's transport: POSTs a request body, and puts the reply body with the
/// expected reply type on the stack's locked queue. Sending returns at once; the HTTP exchange
/// runs asynchronously and everything it does to game state (queueing the reply, running the
/// error handler, logging the outcome) is handed to the stack's main-thread dispatcher.
/// </summary>
public abstract class NetworkManagerBase<TMessage, TBuffer>
    where TMessage : Message
    where TBuffer : MessageBufferBase<TMessage>
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);

    readonly NetServices services;
    readonly TransportProfile profile;
    MainThreadDispatcher? dispatcher;

    protected NetworkManagerBase(NetServices services, TransportProfile profile, MainThreadDispatcher? dispatcher)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
        this.profile = profile;
        this.dispatcher = dispatcher;
    }

    /// <summary>Created by <see cref="Init"/>.</summary>
    public TBuffer? messsageBuffer { get; private set; }

    /// <summary>
    /// The time limit of every request. Callers' own timeout arguments are ignored on purpose:
    /// the servers are tuned for this one limit.
    /// </summary>
    public TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>A reply longer than this is a failed request; see <see cref="BoundedBody"/>.</summary>
    public long MaxReplyBytes { get; set; } = BoundedBody.MaxReplyBytes;

    public bool Initialized => messsageBuffer is not null;

    public NetServices Services => services;

    protected Logger Log => services.Log;

    /// <summary>Where completions go; created by <see cref="Init"/> unless one was given.</summary>
    public MainThreadDispatcher Dispatcher => dispatcher ??= CreateDispatcher(services.Log);

    protected abstract MainThreadDispatcher CreateDispatcher(Logger log);
    protected abstract TBuffer CreateBuffer(Logger log);

    /// <summary>Runs the stack's error handler for a request that failed; main thread.</summary>
    protected abstract void OnRequestFailed(object? request);

    /// <summary>
    /// Makes the dispatcher and the reply queue. Certificate checking is the platform's own
    /// (see <see cref="NetServices.CreateHttpClient"/>). A second call keeps the existing queue,
    /// so nothing already received is lost.
    /// </summary>
    public void Init()
    {
        if (messsageBuffer is not null) return;
        Log.Info(GetType().Name + " Init, dispatcher " + Dispatcher.Name);
        messsageBuffer = CreateBuffer(services.Log);
    }

    public bool HasBufferedMessage() => messsageBuffer?.HasBufferedMessage() ?? false;

    /// <summary>The oldest reply; throws when there is none, so ask <see cref="HasBufferedMessage"/> first.</summary>
    public TMessage GetBufferedMessage() =>
        (messsageBuffer ?? throw new InvalidOperationException(GetType().Name + " is not initialised"))
        .GetBufferedMessage();

    /// <summary>
    /// Starts one POST and returns at once. The returned task completes when the outcome has
    /// been handed to the dispatcher (tests wait on it; the game need not). It never faults.
    /// </summary>
    protected Task Send(object? request, string serverURL, string type, byte[] payload)
    {
        Init();
        Log.Info("Network Send====" + type);

        HttpRequestMessage message;
        try
        {
            message = BuildRequest(serverURL, payload);
        }
        catch (Exception e)
        {
            Complete(request, type, Outcome.Failed("request not sent: " + e.Message));
            return Task.CompletedTask;
        }
        return Exchange(request, type, message);
    }

    HttpRequestMessage BuildRequest(string serverURL, byte[] payload)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, new Uri(serverURL, UriKind.Absolute));
        if (profile.IdentityHeaders)
        {
            // Read here, on the caller's thread, not on the pool thread of the exchange.
            AddHeader(message.Headers, "gamePackage", services.GamePackage());
            AddHeader(message.Headers, "deviceudid", services.DeviceUdid());
        }
        // No Content-Type: the servers read the raw body as JSON whatever it is labelled.
        message.Content = new ByteArrayContent(payload ?? []);
        return message;
    }

    static void AddHeader(HttpRequestHeaders headers, string name, string? value)
    {
        if (value is null || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("header " + name + " has no valid value");
        headers.TryAddWithoutValidation(name, value);
    }

    async Task Exchange(object? request, string type, HttpRequestMessage message)
    {
        Outcome outcome = Outcome.Failed("not sent");
        var activity = NetActivity.Begin();
        try
        {
            using var limit = new CancellationTokenSource(RequestTimeout);
            try
            {
                using var response = await services.Http
                    .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token)
                    .ConfigureAwait(false);
                // Redirects are followed by the client; what is left below 400 is an answer.
                var failed = (int)response.StatusCode >= 400;
                var body = failed
                    ? await ReadExcerpt(response.Content, limit.Token).ConfigureAwait(false)
                    : await BoundedBody.ReadAsync(response.Content, MaxReplyBytes, limit.Token).ConfigureAwait(false);
                outcome = failed ? Outcome.Failed(DescribeStatus(response, body)) : Outcome.Received(body);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                outcome = Outcome.Failed("no answer within " + RequestTimeout.TotalSeconds + " s");
            }
        }
        catch (Exception e)
        {
            outcome = Outcome.Failed(e.GetBaseException().Message);
        }
        finally
        {
            message.Dispose();
            activity.End(outcome.Error is null);
        }
        Complete(request, type, outcome);
    }

    static async Task<byte[]> ReadExcerpt(HttpContent content, CancellationToken ct)
    {
        try { return await BoundedBody.ReadAsync(content, 4096, ct).ConfigureAwait(false); }
        catch (BodyTooLargeException) { return []; }
    }

    static string DescribeStatus(HttpResponseMessage response, byte[] body)
    {
        var text = "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase;
        if (body.Length == 0) return text;
        // A short excerpt says what the server objected to without flooding the log.
        var excerpt = Message.DefaultEncoding.GetString(body, 0, Math.Min(body.Length, 200));
        return text + ": " + excerpt;
    }

    void Complete(object? request, string type, Outcome outcome) =>
        Dispatcher.Enqueue(() =>
        {
            if (outcome.Error is { } error)
            {
                try
                {
                    OnRequestFailed(request);
                }
                catch (Exception e)
                {
                    Log.Error("Network error handler failed for " + type + ": " + e);
                }
                Log.Write(profile.FailureLogLevel, "Network Error====" + type + " " + error);
                return;
            }
            messsageBuffer!.DecodeMsg(outcome.Body, type);
            if (profile.LogUploadComplete) Log.Info("Form upload complete!");
        });

    readonly record struct Outcome(byte[]? Body, string? Error)
    {
        public static Outcome Received(byte[] body) => new(body, null);
        public static Outcome Failed(string error) => new(null, error);
    }
}

/// <summary>The song server's transport.</summary>
public sealed class NetworkManager : NetworkManagerBase<Message, MessageBuffer>
{
    public NetworkManager(NetServices services, MainThreadDispatcher? dispatcher = null)
        : base(services, TransportProfile.Song, dispatcher) { }

    /// <summary>Runs when a request fails at the network or HTTP level, on the main thread.</summary>
    public Action? errorHandlerAction;

    /// <param name="timeout">Ignored; see <see cref="NetworkManagerBase{TMessage,TBuffer}.RequestTimeout"/>.</param>
    public Task SendMessage(string serverURL, string type, byte[] payload, int timeout = 5000) =>
        Send(null, serverURL, type, payload);

    public void ErrorCallBack() => errorHandlerAction?.Invoke();

    protected override void OnRequestFailed(object? request) => ErrorCallBack();
    protected override MainThreadDispatcher CreateDispatcher(Logger log) => new(log);
    protected override MessageBuffer CreateBuffer(Logger log) => new(log);
}

/// <summary>The reward server's transport; its error handler is told which request failed.</summary>
public sealed class RedPacketNetworkManager<TRequest> : NetworkManagerBase<RedPacketMessage, RedPacketMessageBuffer>
    where TRequest : class
{
    public RedPacketNetworkManager(NetServices services, RedPacketMainThreadDispatcher? dispatcher = null)
        : base(services, TransportProfile.RedPacket, dispatcher) { }

    /// <summary>Runs with the failed request, on the main thread. Callers add to it with +=.</summary>
    public Action<TRequest>? errorHandlerAction;

    /// <param name="timeout">Ignored; see <see cref="NetworkManagerBase{TMessage,TBuffer}.RequestTimeout"/>.</param>
    public Task SendMessage(TRequest cgBase, string serverURL, string type, byte[] payload, int timeout = 5000) =>
        Send(cgBase, serverURL, type, payload);

    protected override void OnRequestFailed(object? request)
    {
        if (request is TRequest failed) errorHandlerAction?.Invoke(failed);
    }

    protected override MainThreadDispatcher CreateDispatcher(Logger log) => new RedPacketMainThreadDispatcher(log);
    protected override RedPacketMessageBuffer CreateBuffer(Logger log) => new(log);
}

/// <summary>
/// The phone-wheel server's transport. The threaded wheel requests find it through
/// <see cref="Instance"/>, the most recently created one.
/// </summary>
public sealed class PhoneWheelBaseNetworkManager : NetworkManagerBase<PhoneWheelMessage, PhoneWheelMessageBuffer>
{
    static PhoneWheelBaseNetworkManager? instance;

    public PhoneWheelBaseNetworkManager(NetServices services, PhoneWheelMainThreadDispatcher? dispatcher = null)
        : base(services, TransportProfile.PhoneWheel, dispatcher)
    {
        instance = this;
    }

    public static PhoneWheelBaseNetworkManager? Instance => instance;

    /// <summary>Forgets the current instance (tests).</summary>
    public static void ResetInstance() => instance = null;

    public Action? errorHandlerAction;

    /// <param name="timeout">Ignored; see <see cref="NetworkManagerBase{TMessage,TBuffer}.RequestTimeout"/>.</param>
    public Task SendMessage(string serverURL, string type, byte[] payload, int timeout = 5000) =>
        Send(null, serverURL, type, payload);

    public void ErrorCallBack() => errorHandlerAction?.Invoke();

    protected override void OnRequestFailed(object? request) => ErrorCallBack();
    protected override MainThreadDispatcher CreateDispatcher(Logger log) => new PhoneWheelMainThreadDispatcher(log);
    protected override PhoneWheelMessageBuffer CreateBuffer(Logger log) => new(log);
}
