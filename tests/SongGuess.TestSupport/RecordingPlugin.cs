using SongGuess.Game.Platform;

namespace SongGuess.TestSupport;

/// <summary>
/// A plug-in layer that has every class and method and only writes down what was called
/// ("class.method" for statics, "class#method" on instances); calls answer null unless told.
/// </summary>
public sealed class RecordingPlugin : IPluginBridge
{
    readonly List<string> calls = new();

    /// <summary>Answers by "class.method" or "class#method"; anything else answers null.</summary>
    public Dictionary<string, Func<object?[], object?>> Answers { get; } = new();

    public IReadOnlyList<string> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public int Count(string call) => Calls.Count(c => c == call);

    public IPluginObject FindClass(string className) => new Methods(this, className, '.');

    public IPluginObject CurrentActivity => new Methods(this, "activity", '#');

    public string? GetSecureSetting(string name) => null;

    public string? GetTelephonyDeviceId() => null;

    public DeviceSystemInfo SystemInfo { get; } = new("Test Phone", "Test OS", "test-device");

    /// <summary>Installs this layer as the platform of the current scope, over a driver's store and folders.</summary>
    public RecordingPlugin InstallFor(GameDriver driver)
    {
        PlatformServices.Install(new PlatformServices
        {
            Preferences = driver.Prefs,
            Plugin = this,
            Roots = driver.Files,
            Clock = driver.Clock,
            Log = driver.Logger,
        });
        return this;
    }

    object? Record(string call, object?[] args)
    {
        lock (calls) calls.Add(call);
        return Answers.TryGetValue(call, out var answer) ? answer(args) : null;
    }

    sealed class Methods(RecordingPlugin owner, string name, char separator) : IPluginObject
    {
        public object? Call(string method, params object?[] args)
        {
            if (separator == '.' && method == PluginClasses.GetInstance) return new Methods(owner, name, '#');
            return owner.Record(name + separator + method, args);
        }
    }
}
