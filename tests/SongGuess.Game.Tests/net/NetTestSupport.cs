/*
 * Supplies what the network tests share: message records, a rig that builds the three clients, a
 * frame loop, a loopback server and canned or scripted answers. A test makes a NetRig, takes a
 * client from it and either points its Url at a LoopbackServer or gives the rig an HttpClient from
 * CannedHandler. It then plays frames itself or through Frames.Until. Clients of one rig share its
 * NetServices and so its log. LoopbackServer records a request before answering it, so Requests is
 * filled by the time a reply arrives.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LogLevel = SongGuess.Engine.Logging.LogLevel;
using SongGuess.Engine.Logging;
using SongGuess.Game.Net;

namespace SongGuess.Game.Tests.Net;

// Message records of the tests' own imaginary endpoints; names unlike any real record so the
// reply class lookup by simple name can never pick up one of the game's.
public class CGData_NetTest_Echo
{
    public long userID;
    public string text = "";
    /// <summary>
    /// A property among fields: song requests send both kinds, whereas reward requests send fields
    /// only.
    /// </summary>
    public int Count { get; set; }
}

public class GCData_NetTest_Echo
{
    public string text = "";
    public int count;
}

public class GCData_NetTest_Other
{
    public int value;
}

public class GCData_NetTest_List
{
    public string[] names = [];
    public List<GCData_NetTest_Other> items = new();
}

public class PhoneWheelCGData_NetTest_Ping
{
    public long userID;
    public int taskID;
}

public class PhoneWheelGCData_NetTest_Ping
{
    public int rewardNum;
}

public class NetTestCGBase
{
    public long userID;
    public bool isLoginMsg;

    [JsonIgnore] public string path = "";

    /// <summary>
    /// GetType gives the runtime class, so a call on NetTestCGGamePass yields
    /// SongGuess.Game.Tests.Net.NetTestGCGamePass. The reply class must therefore exist in the same
    /// namespace with GC in place of CG.
    /// </summary>
    public string GetReceiveType() => MessageNames.RedPacketReplyType(GetType());
}

public class NetTestCGGamePass : NetTestCGBase
{
    public int maxPassId;

    /// <summary>
    /// Written without a leading slash; the server sees /new/gamepass.
    /// </summary>
    public NetTestCGGamePass() => path = "new/gamepass";

    public string Note { get; set; } = "properties are not part of reward requests";
}

public class NetTestGCGamePass
{
    public double redMoney;
    public int totalPassCount;
}

/// <summary>The three stacks built on one log and one HTTP client.</summary>
sealed class NetRig
{
    public readonly MemoryLogSink Lines = new();
    public readonly NetServices Services;

    public NetRig(HttpClient? http = null)
    {
        // The two lambdas supply the values that tests expect in the deviceudid and gamePackage
        // headers.
        Services = new NetServices(http, new Logger(Lines), () => "udid-42", () => "com.test.songguess");
    }

    public SongMessageClient Song(string url = "")
    {
        var client = new SongMessageClient(new NetworkManager(Services)) { Url = url };
        return client;
    }

    public PhoneWheelMessageClient Wheel(string url = "") =>
        new(new PhoneWheelBaseNetworkManager(Services)) { Url = url };

    public RedPacketMessageClient<NetTestCGBase> Reward(string url = "") =>
        new(new RedPacketNetworkManager<NetTestCGBase>(Services)) { Url = url };

    /// <summary>
    /// Compares the whole message, not a part of it; a null level accepts a line of any level.
    /// </summary>
    public bool Logged(string line, LogLevel? level = null) =>
        Lines.Lines.Any(l => l.Message == line && (level is null || l.Level == level));

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}

/// <summary>Runs frames until the condition holds or the time is up; replies arrive in real time.</summary>
static class Frames
{
    public static async Task<bool> Until(Func<bool> condition, Action frame, double maxSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            // The frame comes before the check, so a reply that is already waiting needs no delay.
            // Once time is up the condition is read one last time without another frame.
            frame();
            if (condition()) return true;
            await Task.Delay(2);
        }
        return condition();
    }
}

sealed record RecordedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>A Kestrel server on 127.0.0.1 with a free port, answering with the given handler.</summary>
sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication app;

    LoopbackServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }
    /// <summary>
    /// Filled on server threads while the test reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static Task<LoopbackServer> Json(string body) =>
        Start(ctx => ctx.Response.WriteAsync(body));

    public static async Task<LoopbackServer> Start(Func<HttpContext, Task> answer, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of several tests can run at once.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        // The request handler needs the server object, which can be built only after StartAsync
        // has fixed the port. No test knows the address before Start returns, so the variable is
        // set by the time a request comes in.
        LoopbackServer? server = null;
        app.Run(async ctx =>
        {
            // The body is read and recorded before the answer runs, so the request is on record
            // even if the answer hangs or aborts.
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            server!.Requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path, headers, body.ToArray()));
            await answer(ctx);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        server = new LoopbackServer(app, address);
        return server;
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static string UnreachableUrl()
    {
        // Binding to port 0 yields a free port number, and stopping the listener gives it up
        // again, so a connection there finds nobody.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port;
    }

    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The address and the dates are valid, so the missing trust is what remains for a client
        // to reject.
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its private key and
        // outlives key and made, which are disposed on return. The caller disposes the result.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>An in-process HTTP handler with canned answers, for tests that need no sockets.</summary>
sealed class CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(answer(request));

    /// <summary>
    /// Builds a new response for each request, because a response's content is used up and disposed
    /// with it.
    /// </summary>
    public static HttpClient Replying(string body) =>
        new(new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) }));
}

/// <summary>
/// A scripted server's answers by path: each request gets the path's next body and the last one
/// repeats; a body "!500" answers with that status and no body; a path not scripted gets "{}".
/// </summary>
sealed class ScriptedAnswers
{
    readonly ConcurrentDictionary<string, ConcurrentQueue<string>> answers = new();

    /// <summary>
    /// Replaces an earlier script for the path. Paths are given without a leading slash, since
    /// Write strips it before the lookup.
    /// </summary>
    public void Set(string path, params string[] bodies) => answers[path] = new ConcurrentQueue<string>(bodies);

    public Task Write(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value!.TrimStart('/');
        // Bodies are taken off while more than one is left and the last is only peeked at: "a",
        // "b" gives a, b, b and so on. A path set with no bodies fails the peek and gets the
        // default.
        if (answers.TryGetValue(path, out var queue) && (queue.Count > 1 ? queue.TryDequeue(out var body) : queue.TryPeek(out body)))
        {
            if (body.StartsWith('!'))
            {
                // What follows the mark must be a whole number, or int.Parse throws.
                ctx.Response.StatusCode = int.Parse(body[1..]);
                return Task.CompletedTask;
            }
            return ctx.Response.WriteAsync(body);
        }
        return ctx.Response.WriteAsync("{}");
    }
}
