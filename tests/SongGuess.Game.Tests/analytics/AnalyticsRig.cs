/*
 * Gives the analytics tests a world of their own, with recorders at both ends. CallLogBridge takes
 * the place of the native plug-ins and notes each call, and ReportCatcher sits under HttpClient
 * and keeps what would have gone to a server. AnalyticsRig connects them with a GameDriver in the
 * order the analytics need at start-up, inside a singleton scope that ends with the rig. Tests
 * trigger events through Tracking and then read the two records, using WaitFor for reports because
 * these arrive from other threads.
 */
using System.Net;
using SongGuess.Engine.Logging;
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Analytics;

/// <summary>A plug-in layer that writes down every static call with its arguments; classes named in <see cref="Missing"/> are absent.</summary>
sealed class CallLogBridge : IPluginBridge
{
    /// <summary>
    /// Guarded by locking the list itself, since calls may be noted while a test is reading.
    /// </summary>
    readonly List<(string Class, string Method, object?[] Args)> calls = new();
    public readonly HashSet<string> Missing = new();

    public IReadOnlyList<(string Class, string Method, object?[] Args)> Calls
    {
        // Returns a copy, so a caller can go through it without holding the lock.
        get { lock (calls) return calls.ToArray(); }
    }

    public IEnumerable<object?[]> Of(string className, string method) =>
        Calls.Where(c => c.Class == className && c.Method == method).Select(c => c.Args);

    /// <summary>
    /// A missing class shows itself by an exception at lookup, not by null. Add names to Missing
    /// before the code under test looks them up.
    /// </summary>
    public IPluginObject FindClass(string className) =>
        Missing.Contains(className) ? throw new PluginException("no class " + className) : new Static(this, className);

    public IPluginObject CurrentActivity => new Static(this, "activity");
    public string? GetSecureSetting(string name) => "android-1";
    public string? GetTelephonyDeviceId() => "imei-1";
    public DeviceSystemInfo SystemInfo { get; } = new("Test Phone", "Test OS", "udid-1");

    /// <summary>
    /// One plug-in class or object. It writes into its owner's list under the name it was looked up
    /// by.
    /// </summary>
    sealed class Static(CallLogBridge owner, string name) : IPluginObject
    {
        public object? Call(string method, params object?[] args)
        {
            lock (owner.calls) owner.calls.Add((name, method, args));
            // GetInstance answers with an object of the same name, so calls on the instance are
            // listed under the class too. A method not named here is noted and returns null.
            return method switch
            {
                PluginClasses.GetInstance => new Static(owner, name),
                "GetOAID" => "oaid-1",
                "GetLanguage" => "zh",
                "GetCountry" => "CN",
                _ => null,
            };
        }
    }
}

/// <summary>Stands in for the report server: keeps every request's address and body and answers with <see cref="Status"/>.</summary>
sealed class ReportCatcher : HttpMessageHandler
{
    /// <summary>
    /// Filled by the threads that post, so it is locked for every access.
    /// </summary>
    readonly List<(string Url, byte[] Body)> posts = new();
    public HttpStatusCode Status = HttpStatusCode.OK;

    public IReadOnlyList<(string Url, byte[] Body)> Posts
    {
        get { lock (posts) return posts.ToArray(); }
    }

    /// <summary>
    /// Compares the end of the address, so callers pass the path without the base. Bodies are read
    /// as UTF-8.
    /// </summary>
    public IEnumerable<string> Texts(string path) =>
        Posts.Where(p => p.Url.EndsWith(path, StringComparison.Ordinal)).Select(p => System.Text.Encoding.UTF8.GetString(p.Body));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // The body is read before the lock is taken, because an await isn't allowed inside one. A
        // request without content is kept with an empty body.
        var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(ct);
        lock (posts) posts.Add((request.RequestUri!.ToString(), body));
        return new HttpResponseMessage(Status) { Content = new ByteArrayContent([]) };
    }

    /// <summary>Waits (in real time, briefly) for the worker threads' posts to arrive.</summary>
    public void WaitFor(Func<IReadOnlyList<(string Url, byte[] Body)>, bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        // The condition gets a fresh copy of the posts each time round. After five seconds the
        // wait fails and lists the addresses that did arrive.
        while (!condition(Posts))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no " + what + " within 5 s; posted: " + string.Join(", ", Posts.Select(p => p.Url)));
            Thread.Sleep(5);
        }
    }
}

/// <summary>
/// The analytics on a headless host in a scope of their own: the platform over <see cref="CallLogBridge"/>,
/// the own tracker and the error reports started as at app start, reports caught by <see cref="ReportCatcher"/>.
/// </summary>
sealed class AnalyticsRig : IDisposable
{
    public const string ReportBase = "http://reports.test/";

    /// <summary>
    /// Must stay the first field: initialisers run from top to bottom, so the scope is open before
    /// the driver and the recorders are made.
    /// </summary>
    readonly SingletonScope scope = SingletonScope.Begin();
    public readonly GameDriver Driver = new();
    public readonly CallLogBridge Bridge = new();
    public readonly ReportCatcher Reports = new();

    public AnalyticsRig()
    {
        // The platform comes first, then the host, then the poster for both kinds of report. The
        // tracker is started last, when all of these are in place.
        PlatformServices.Install(new PlatformServices
        {
            Preferences = Driver.Prefs,
            Plugin = Bridge,
            Roots = Driver.Files,
            Clock = Driver.Clock,
            Log = Driver.Logger,
        });
        SingletonHost.Install(Driver.Host);
        // One poster serves events and errors, so both end up in Reports.
        var poster = new ReportPoster(Driver.Logger, new HttpClient(Reports));
        EventReport.GetInstance().Init(ReportBase);
        EventReport.GetInstance().Poster = poster;
        ErrorReport.UseServer(ReportBase, poster);
        VeskoDataTracker.AppStart(Driver.Host);
    }

    public DataTrackingManager Tracking => DataTrackingManager.Instance;

    /// <summary>The final configuration arrives with these switches.</summary>
    public void FinalConfig(bool dataTracker = true, bool dataTrackerBase = true, bool errorReport = true, bool thinkingData = false,
        bool showAtad = false, string[]? atad = null) =>
        GameConfigHelper.SetGameConfig(new IdiomConfig
        {
            openDataTracker = dataTracker,
            openDataTrackerBase = dataTrackerBase,
            openErrorReport = errorReport,
            openThinkingDataTracker = thinkingData,
            showAtadInfoParameters = showAtad,
            atadInfoParameters = atad ?? [],
        });

    public IEnumerable<string> Lines(LogLevel level) => Driver.Log.Messages(level);

    public void Dispose()
    {
        // The driver goes first, while its singletons still exist. The scope is closed even if
        // that throws, so the next test doesn't inherit them.
        try { Driver.Dispose(); }
        finally { scope.Dispose(); }
    }
}
