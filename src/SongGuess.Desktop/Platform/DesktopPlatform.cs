using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>Puts the desktop's plug-in layer and the platform services in place for the game's helpers.</summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Reads the packaged app settings, builds the plug-in layer over the data folder and installs
    /// the platform services in the current scope. With a host, the plug-in's screens are drawn
    /// over it and its regained focus becomes the foreground notice; without one they fall back
    /// to the log.
    /// </summary>
    public static DesktopPluginBridge Install(FileRoots files, IPreferences preferences, Logger log, GameHost? host = null)
    {
        var settings = AppSettings.Load(files, log);
        var callbacks = new PluginCallbacks(log);
        var clock = host?.Clock ?? TimeProvider.System;
        var bridge = new DesktopPluginBridge(settings, callbacks, files.Data, log, clock);
        if (host is not null) bridge.AttachTo(host);
        PlatformServices.Install(new PlatformServices
        {
            Preferences = preferences,
            Plugin = bridge,
            Roots = files,
            Clock = clock,
            Log = log,
            Settings = settings,
            Callbacks = callbacks,
        });
        return bridge;
    }
}
