using System.Text.Json;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Config;

/// <summary>Access to the configuration in use and to the packaged copy.</summary>
public static class GameConfigHelper
{
    /// <summary>Resource path of the packaged configuration document.</summary>
    public const string LocalConfigPath = "Configs/GameConfig/GameConfig";

    sealed class State
    {
        public IGameConfig? instance;
        public string? configText;
    }

    static State Current => SingletonScope.Current.GetOrCreate(static () => new State());

    /// <summary>The final configuration entry; null until loading is complete.</summary>
    public static IGameConfig? _Instance => Current.instance;

    /// <summary>The packaged document's text, once read.</summary>
    public static string? configText => Current.configText;

    /// <summary>The configuration code's log: the game's, else the platform's, else none.</summary>
    internal static Logger Log => RunLog.Current;

    public static void SetGameConfig(IGameConfig? gameConfig) => Current.instance = gameConfig;

    public static T? GetRemoteConfig<T>() where T : class => Current.instance as T;

    public static T GetConfig<T>() where T : class, IGameConfig, new() => ConfigManager<T>.Instance.GetConfig();

    /// <summary>The game's entry in use (defaults before a document was read).</summary>
    public static IdiomConfig GetConfig() => GetConfig<IdiomConfig>();

    public static bool IsRemoteConfigLoaded() => Current.instance is not null;

    /// <summary>The packaged document's text, read once; empty when it cannot be read.</summary>
    public static string GetLocalAdConfigJson()
    {
        var state = Current;
        if (state.configText is not null) return state.configText;
        var text = "";
        try
        {
            var roots = GameServices.Current?.Files
                ?? (PlatformServices.IsInstantiated() ? PlatformServices.Instance.Roots : null);
            // Resources are named without their extension; the file on disk is JSON.
            text = roots?.ReadPackagedText(LocalConfigPath + ".json") ?? roots?.ReadPackagedText(LocalConfigPath) ?? "";
            if (text.Length == 0) Log.Warning("Packaged configuration " + LocalConfigPath + " is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Packaged configuration cannot be read: " + e.Message);
        }
        state.configText = text;
        return text;
    }

    /// <summary>The packaged document's first entry as JSON text; empty on any failure.</summary>
    public static string GetLocalConfig()
    {
        var group = LocalGroup();
        return group is null ? "" : JsonSerializer.Serialize(group.configs[0], ConfigJson.Options);
    }

    /// <summary>The first ad source of the packaged document's first entry; null on any failure.</summary>
    public static AdConfig? GetLocalAdConfig() => LocalGroup()?.configs[0].adConfigs?.FirstOrDefault(a => a is not null);

    static GameConfigGroup<IdiomConfig>? LocalGroup()
    {
        var text = GetLocalAdConfigJson();
        if (text.Length == 0) return null;
        var group = ConfigJson.TryParseGroup<IdiomConfig>(text, out var problem);
        if (group is null) Log.Warning("Packaged configuration is not usable: " + problem);
        return group;
    }
}
