using SongGuess.Engine.Logging;

namespace SongGuess.Game.Net;

/// <summary>
/// What every message stack needs from outside: one HTTP client, the log, and the two identity
/// values stamped on song and reward requests. Identity is read through providers at send time,
/// so the install identifier can be created after the stacks are.
/// </summary>
public sealed class NetServices
{
    static readonly Lazy<HttpClient> shared = new(CreateHttpClient);

    public NetServices(HttpClient? http = null, Logger? log = null,
        Func<string>? deviceUdid = null, Func<string>? gamePackage = null)
    {
        Http = http ?? SharedHttpClient;
        Log = log ?? Logger.Null;
        DeviceUdid = deviceUdid ?? (() => "");
        GamePackage = gamePackage ?? (() => "");
    }

    public HttpClient Http { get; }
    public Logger Log { get; }

    /// <summary>Value of the "deviceudid" header.</summary>
    public Func<string> DeviceUdid { get; }

    /// <summary>Value of the "gamePackage" header.</summary>
    public Func<string> GamePackage { get; }

    /// <summary>One client for the whole process; sockets are pooled across all stacks.</summary>
    public static HttpClient SharedHttpClient => shared.Value;

    /// <summary>
    /// A client with the platform's own server-certificate validation: no callback is installed,
    /// so a certificate is accepted exactly when the system trusts it. Each request carries its
    /// own time limit, so the client-wide one is only a backstop.
    /// </summary>
    public static HttpClient CreateHttpClient() =>
        new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = System.Net.DecompressionMethods.All,
        })
        {
            Timeout = TimeSpan.FromSeconds(100),
        };
}
