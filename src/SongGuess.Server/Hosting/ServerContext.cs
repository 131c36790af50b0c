namespace SongGuess.Server.Hosting;

/// <summary>What every protocol's handlers share: settings, storage, clock and log.</summary>
internal sealed class ServerContext(
    string dataDirectory, ServerSettings settings, ServerDatabase database, TimeProvider clock, Action<string> log)
{
    public string DataDirectory { get; } = dataDirectory;
    public ServerSettings Settings { get; } = settings;
    public ServerDatabase Database { get; } = database;
    public TimeProvider Clock { get; } = clock;
    public Action<string> Log { get; } = log;

    /// <summary>Set once Kestrel has bound; used when a request carries no Host header.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>Requests of one player run one at a time.</summary>
    public KeyedGate<long> Players { get; } = new();

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
