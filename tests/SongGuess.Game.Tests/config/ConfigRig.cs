using SongGuess.Engine.Core;
using SongGuess.Engine.Storage;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Config;

/// <summary>
/// A run of the configuration loader in its own scope: a headless host, a scripted
/// configuration server and a packaged document the test chooses.
/// </summary>
sealed class ConfigRig : IDisposable
{
    public const string Pattern = "http://config.test/config/{0}/GameConfig.json?t={1}";

    readonly SingletonScope scope;

    /// <param name="packagedDir">The packaged folder; the game's own by default.</param>
    public ConfigRig(IPreferences? prefs = null, string? packagedDir = null)
    {
        scope = SingletonScope.Begin();
        Driver = new GameDriver(preferences: prefs);
        GameServices.Install(new GameServices
        {
            Host = Driver.Host,
            Prefs = Driver.Prefs,
            Files = packagedDir is null ? Driver.Files : new FileRoots(packagedDir, Driver.Files.Data),
            Options = new GameOptions { Offline = false },
        });
        SingletonHost.Install(Driver.Host);
        HostComponent = Driver.Root.Add(new Node("ConfigHost")).AddComponent(new Idle());
        Manager.Fetch = (url, _) =>
        {
            Urls.Add(url);
            return Task.FromResult(Server());
        };
        Manager.ReadLocal = () => Packaged;
    }

    public GameDriver Driver { get; }
    public Component HostComponent { get; }
    public ConfigManager<IdiomConfig> Manager => ConfigManager<IdiomConfig>.Instance;
    public List<string> Urls { get; } = new();

    /// <summary>What the configuration server answers now: the error (null for none) and the body.</summary>
    public Func<(string? Error, string Body)> Server { get; set; } = () => ("connection refused", "");

    public string Packaged { get; set; } = Doc(Entry("UserA", 100, release: false));

    public List<string> Loaded { get; } = new();
    public List<string> RemoteLoaded { get; } = new();
    public int Failures { get; private set; }

    /// <summary>Starts the loader with handlers that record the label and release flag of each entry.</summary>
    public void Start(bool withRemoteHandler = true, ThirdPartyConfigLoader? outside = null) =>
        Manager.Init(HostComponent, Pattern,
            c => Loaded.Add(Describe(c)),
            () => Failures++,
            outside,
            withRemoteHandler ? c => RemoteLoaded.Add(Describe(c)) : null);

    public static string Describe(IdiomConfig c) => c.userLabel + (c.Release ? "+release" : "");

    public static string Entry(string label, int ratio, bool release = true, string extra = "") =>
        $$"""{"userLabel": "{{label}}", "labelRatio": {{ratio}}, "Release": {{(release ? "true" : "false")}}{{extra}}}""";

    public static string Doc(params string[] entries) => $$"""{"configs": [{{string.Join(",", entries)}}]}""";

    public void Dispose()
    {
        Driver.Dispose();
        scope.Dispose();
    }

    sealed class Idle : Component
    {
        protected override bool WantsUpdate => false;
    }
}
