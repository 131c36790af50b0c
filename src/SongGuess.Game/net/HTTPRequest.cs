using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using SongGuess.Engine.Logging;

namespace SongGuess.Game.Net;

/// <summary>The outcome of one <see cref="HTTPRequest"/>.</summary>
public sealed class HTTPResponse
{
    public HTTPResponse(int statusCode, string error = "", byte[]? responseBytes = null)
    {
        this.statusCode = statusCode;
        this.error = error;
        this.responseBytes = responseBytes;
    }

    /// <summary>The HTTP status, or <see cref="HTTPRequest.ERR_EXCEPTION"/> when the request itself failed.</summary>
    public readonly int statusCode;
    public readonly byte[]? responseBytes;

    /// <summary>The exception's message; empty for an HTTP status other than 200.</summary>
    public readonly string error;

    public int StatusCode => statusCode;
    public string Error => error;
    public byte[]? GetResponseBytes() => responseBytes;
    public string? GetResponseText() => responseBytes is null ? null : Encoding.UTF8.GetString(responseBytes);
}

/// <summary>
/// A self-contained HTTP request whose callback runs on a worker thread, for work that must not
/// wait on the frame loop (report uploads). A callback that touches game state goes through a
/// <see cref="MainThreadDispatcher"/>. Certificates get the platform's standard validation.
/// </summary>
public class HTTPRequest
{
    public const int ERR_EXCEPTION = -1;
    const int ChunkSize = 2048;

    public string url;
    public int timeout;
    public Action<HTTPResponse>? callback;
    public HttpRequestMessage? request;
    public string method;
    public string? contentType;
    public (string Host, int Port)? proxy;
    public long range = -1;
    public readonly StringBuilder postBuilder = new();
    public byte[]? postBytes;
    public readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    readonly HttpClient http;
    readonly Logger log;

    /// <param name="timeout">Time limit in milliseconds.</param>
    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback,
        HttpClient? http = null, Logger? log = null)
    {
        this.url = url;
        this.method = (method ?? "GET").ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
        this.http = http ?? NetServices.SharedHttpClient;
        this.log = log ?? Logger.Null;
    }

    protected Logger Log => log;

    public string? ContentType
    {
        get => contentType;
        set => contentType = value;
    }

    public void SetPostBytes(byte[] bytes) => postBytes = bytes;

    public void SetPostData(string data)
    {
        postBuilder.Clear();
        postBuilder.Append(data);
    }

    /// <summary>Appends one form field, escaped.</summary>
    public void AddPostData(string key, string value)
    {
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value));
    }

    public void AddHeader(string name, string value) => headers[name] = value;

    public void SetProxy(string host, int port) => proxy = (host, port);

    /// <summary>
    /// Performs the request; the callback gets the outcome on a worker thread. The returned task
    /// finishes after the callback and never faults. Call it from a worker thread: it may block
    /// while the body is written.
    /// </summary>
    public Task Start()
    {
        BodyContent? body = null;
        try
        {
            request = new HttpRequestMessage(new HttpMethod(method), url);
            foreach (var (name, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value) && !IsContentHeader(name))
                    log.Warning("HttpRequest header " + name + " not sent");
            }
            if (range != -1) request.Headers.Range = new RangeHeaderValue(range, null);

            if (method == "POST")
            {
                var bytes = postBytes ?? (postBuilder.Length > 0 ? Encoding.UTF8.GetBytes(postBuilder.ToString()) : null);
                if (bytes is not null)
                {
                    request.Content = body = new BodyContent(bytes);
                    if (contentType is not null) body.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                    foreach (var (name, value) in headers)
                    {
                        if (IsContentHeader(name)) body.Headers.TryAddWithoutValidation(name, value);
                    }
                }
            }
        }
        catch (Exception e)
        {
            Abort();
            CallBack(ERR_EXCEPTION, e.Message);
            return Task.CompletedTask;
        }
        return Exchange(request, body);
    }

    static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase);

    async Task Exchange(HttpRequestMessage message, BodyContent? body)
    {
        HttpClient? own = null;
        HttpResponseMessage? response = null;
        using var limit = new CancellationTokenSource(Math.Max(1, timeout));
        try
        {
            var client = http;
            if (proxy is { } p)
            {
                own = new HttpClient(new SocketsHttpHandler { Proxy = new WebProxy(p.Host, p.Port), UseProxy = true });
                client = own;
            }
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token)
                .ConfigureAwait(false);
            await OnResponse(response, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (body is { WriteFailed: true })
            {
                // The upload died part-way; the server never saw a whole request.
                log.Error(e.ToString());
                log.Error("HttpRequest  Time  Out ");
            }
            var reason = e is OperationCanceledException && limit.IsCancellationRequested
                ? "no answer within " + timeout + " ms"
                : e.GetBaseException().Message;
            CallBack(ERR_EXCEPTION, reason);
        }
        finally
        {
            response?.Dispose();
            Abort();
            own?.Dispose();
        }
    }

    async Task OnResponse(HttpResponseMessage response, CancellationToken token)
    {
        var code = (int)response.StatusCode;
        if (code != 200)
        {
            CallBack(code, "");
            return;
        }
        if (method == "HEAD")
        {
            var length = response.Content.Headers.ContentLength ?? -1;
            CallBack(code, length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var received = new MemoryStream();
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            received.Write(chunk, 0, read);
        CallBack(code, received.ToArray());
    }

    void Abort()
    {
        request?.Dispose();
    }

    void CallBack(int code, string content)
    {
        log.Info(string.Format(CultureInfo.InvariantCulture, "Handle Http Callback, code:{0} content:{1}", code, content));
        Report(new HTTPResponse(code, error: content));
    }

    void CallBack(int code, byte[] content) => Report(new HTTPResponse(code, responseBytes: content));

    void Report(HTTPResponse response)
    {
        try
        {
            callback?.Invoke(response);
        }
        catch (Exception e)
        {
            // Runs on a worker thread: an escaping exception would go unseen.
            log.Error("HttpRequest callback failed: " + e);
        }
        OnReported(response);
    }

    /// <summary>Runs after the callback, on the same worker thread.</summary>
    protected virtual void OnReported(HTTPResponse response) { }

    /// <summary>A raw body that remembers whether writing it to the connection failed.</summary>
    sealed class BodyContent(byte[] bytes) : HttpContent
    {
        public bool WriteFailed { get; private set; }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context,
            CancellationToken cancellationToken)
        {
            try
            {
                await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                WriteFailed = true;
                throw;
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            try
            {
                stream.Write(bytes);
            }
            catch
            {
                WriteFailed = true;
                throw;
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}

/// <summary>The reward module's threaded request.</summary>
public sealed class RedPacketHTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback,
    HttpClient? http = null, Logger? log = null) : HTTPRequest(url, method, timeout, callback, http, log);

/// <summary>
/// The phone-wheel module's threaded request: a request that failed outright also runs the wheel
/// transport's error handler, on the wheel's main-thread dispatcher.
/// </summary>
public sealed class PhoneWheelHTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback,
    HttpClient? http = null, Logger? log = null, PhoneWheelBaseNetworkManager? network = null)
    : HTTPRequest(url, method, timeout, callback, http, log)
{
    protected override void OnReported(HTTPResponse response)
    {
        if (response.statusCode != ERR_EXCEPTION) return;
        var wheel = network ?? PhoneWheelBaseNetworkManager.Instance;
        wheel?.Dispatcher.Enqueue(wheel.ErrorCallBack);
    }
}
