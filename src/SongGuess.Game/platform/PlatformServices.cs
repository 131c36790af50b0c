using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;

namespace SongGuess.Game.Platform;

/// <summary>
/// What the platform helpers (<see cref="GameUtils"/>, <see cref="GamePlugin"/>, <see cref="DeviceInfo"/>,
/// the object store) work with. The composition root installs one; tests install their own in a
/// <see cref="SingletonScope"/>.
/// </summary>
public sealed class PlatformServices : RedPacketSingleton<PlatformServices>
{
    public required IPreferences Preferences { get; init; }
    public required IPluginBridge Plugin { get; init; }
    public required FileRoots Roots { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public Logger Log { get; init; } = Logger.Null;
    public AppSettings Settings { get; init; } = AppSettings.Empty;

    /// <summary>The way back from the plug-in into the game.</summary>
    public PluginCallbacks Callbacks { get => field ??= new PluginCallbacks(Log); init; }

    /// <summary>Screen size in pixels, asked each time (the window can be resized).</summary>
    public Func<(float Width, float Height)> ScreenSize { get; init; } = () => (720f, 1280f);
}
