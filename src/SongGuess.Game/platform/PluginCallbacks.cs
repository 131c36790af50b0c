using SongGuess.Engine.Logging;

namespace SongGuess.Game.Platform;

/// <summary>
/// The way back from the plug-in into the game: the plug-in names a host object and a method
/// and passes one text. Game objects register the methods they answer to. Main thread only.
/// </summary>
public sealed class PluginCallbacks(Logger log)
{
    readonly Dictionary<(string Object, string Method), Action<string>> receivers = new();

    public void Register(string objectName, string methodName, Action<string> handler) =>
        receivers[(objectName, methodName)] = handler;

    public void Unregister(string objectName, string methodName) => receivers.Remove((objectName, methodName));

    public bool IsRegistered(string objectName, string methodName) => receivers.ContainsKey((objectName, methodName));

    /// <summary>Delivers <paramref name="message"/>; false when nobody answers to the name or the receiver failed.</summary>
    public bool Send(string objectName, string methodName, string message)
    {
        if (!receivers.TryGetValue((objectName, methodName), out var handler))
        {
            log.Warning($"Plug-in message to {objectName}.{methodName} has no receiver");
            return false;
        }
        try
        {
            handler(message);
            return true;
        }
        catch (Exception e)
        {
            log.Error($"Plug-in message to {objectName}.{methodName} failed: {e}");
            return false;
        }
    }
}
