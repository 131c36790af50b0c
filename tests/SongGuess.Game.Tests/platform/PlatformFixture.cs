/*
 * Sets up and tears down the platform layer that the tests here run on. The PlatformFixture
 * constructor opens a singleton scope, then builds the folders, the driver and the settings, and
 * finally installs them with a FakePluginBridge, so look-ups made by the code under test reach
 * these objects. The bridge reads its public fields when it is called, so a test may change an
 * answer or break the plug-in after the install.
 */
using Microsoft.Extensions.Time.Testing;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Platform;

/// <summary>A plug-in layer whose answers a test sets, and which can be told to fail like a missing plug-in.</summary>
sealed class FakePluginBridge : IPluginBridge
{
    /// <summary>
    /// May be set to null, which GetSecureSetting then returns as a missing id.
    /// </summary>
    public string? AndroidId = "a1b2c3d4e5f60718";
    public string Language = "zh";
    public string Country = "CN";
    public Dictionary<string, string> MetaData = new();
    /// <summary>
    /// Looked at on each activity call, class look-up and id query. Objects that FindClass handed
    /// out earlier keep answering after it is set.
    /// </summary>
    public bool Broken;
    /// <summary>
    /// Not guarded by Broken, so the system information stays available when the plug-in fails.
    /// </summary>
    public DeviceSystemInfo SystemInfo { get; set; } = new("Test Model", "Test OS 1.0", "device-udid-1");

    /// <summary>
    /// One delegate receives the method name and arguments and plays every method of a plug-in
    /// object, so a new answer is just one more case in a switch.
    /// </summary>
    sealed class Methods(string owner, Func<string, object?[], object?> body) : IPluginObject
    {
        public object? Call(string method, params object?[] args) => body(method, args);
        public override string ToString() => owner;
    }

    /// <summary>
    /// The check sits inside the call, so reading this property succeeds even when Broken is set
    /// and the failure comes from Call.
    /// </summary>
    public IPluginObject CurrentActivity => new Methods("activity", (m, a) =>
    {
        Check();
        return m == "GetOAID" ? "oaid-1" : throw new PluginException("no " + m);
    });

    /// <summary>
    /// Answers on two levels: the returned class object knows GetInstance and the meta-data
    /// look-up, and the instance it gives out knows the language and country. Other names throw
    /// PluginException.
    /// </summary>
    public IPluginObject FindClass(string className)
    {
        Check();
        if (className != PluginClasses.GamePlugin) throw new PluginException("no class " + className);
        var instance = new Methods("game instance", (m, a) => m switch
        {
            "GetLanguage" => Language,
            "GetCountry" => Country,
            _ => throw new PluginException("no " + m),
        });
        // The meta-data call takes its key from the first argument and gives an empty string, not
        // null, for a key that is not in MetaData.
        return new Methods(className, (m, a) => m switch
        {
            PluginClasses.GetInstance => instance,
            "getAndroidMetaData" => MetaData.GetValueOrDefault((string)a[0]!, ""),
            _ => throw new PluginException("no " + m),
        });
    }

    /// <summary>
    /// Settings other than android_id read as null without an exception.
    /// </summary>
    public string? GetSecureSetting(string name)
    {
        Check();
        return name == "android_id" ? AndroidId : null;
    }

    public string? GetTelephonyDeviceId()
    {
        Check();
        return "imei-1";
    }

    void Check()
    {
        if (Broken) throw new PluginException("plug-in missing");
    }
}

/// <summary>
/// Platform services for one test, in a singleton scope of its own, on a <see cref="GameDriver"/>'s
/// fake clock (China time on the local side, so UTC rules show) and captured log: memory
/// preferences, the fake plug-in layer and a temp packaged folder the test can write to.
/// </summary>
sealed class PlatformFixture : IDisposable
{
    /// <summary>
    /// The fixed cipher text in EncTests was computed with this password, so a change here needs a
    /// new vector there.
    /// </summary>
    public const string Password = "Song#Guess-2026!test";

    readonly SingletonScope scope;
    readonly GameDriver driver;

    /// <summary>
    /// A caller's own JSON replaces the default completely, so it has to bring its own
    /// storagePassword if the test needs a working store.
    /// </summary>
    public PlatformFixture(string? settingsJson = null)
    {
        // Comes first so that the services installed below land in this test's scope.
        scope = SingletonScope.Begin();
        // The GUID gives each fixture a folder of its own, so tests running in parallel cannot
        // touch each other's files.
        DataDir = Path.Combine(Path.GetTempPath(), "songguess-platform-" + Guid.NewGuid().ToString("N"));
        PackagedDir = Path.Combine(DataDir, "packaged");
        Directory.CreateDirectory(PackagedDir);
        // The clock starts at 09:30 UTC, which is 17:30 in the test zone. Prefs can be passed
        // already because property initializers run before this body.
        driver = new GameDriver(
            start: new DateTimeOffset(2026, 3, 2, 9, 30, 0, TimeSpan.Zero),
            zone: TimeZoneInfo.CreateCustomTimeZone("China", TimeSpan.FromHours(8), "China", "China"),
            dataDirectory: Path.Combine(DataDir, "data"),
            preferences: Prefs)
        {
            // Error lines are what several of these tests look for.
            FailOnUnexpectedErrors = false,
        };
        // Takes the data folder from the driver, so both sides work on the same files; the driver
        // must exist first, as it must for Logger below.
        Roots = new FileRoots(PackagedDir, driver.Files.Data);
        Settings = AppSettings.Parse(settingsJson ?? $$"""{"storagePassword": "{{Password}}", "appVersion": "2.3.4"}""", Logger);
        Services = PlatformServices.Install(new PlatformServices
        {
            Preferences = Prefs,
            Plugin = Bridge,
            Roots = Roots,
            Clock = Clock,
            Log = Logger,
            Settings = Settings,
        });
    }

    public string DataDir { get; }
    public string PackagedDir { get; }
    public FileRoots Roots { get; }
    /// <summary>
    /// Clock, Log and Logger forward to the driver, so they cannot be used before the constructor
    /// has assigned it.
    /// </summary>
    public FakeTimeProvider Clock => driver.Clock;
    public MemoryLogSink Log => driver.Log;
    public Logger Logger => driver.Logger;
    public MemoryPreferences Prefs { get; } = new();
    public FakePluginBridge Bridge { get; } = new();
    public AppSettings Settings { get; }
    public PlatformServices Services { get; }

    /// <summary>
    /// Creates any folders missing on the way and replaces a file that is already there.
    /// </summary>
    public void WritePackaged(string relative, string text)
    {
        var path = Roots.PackagedPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        scope.Dispose();
        driver.Dispose();
        // The folder goes last, after the driver that was given a directory inside it. An
        // IOException, such as a file still in use, is ignored so that it cannot fail the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
