namespace SongGuess.Game.Analytics;

/// <summary>One analytics service behind the fan-out; its operations never throw into the game on purpose, but the fan-out guards them anyway.</summary>
public interface DataTracker
{
    void init(string parameters);

    void login();

    /// <param name="label">The player's stored user label, or empty.</param>
    /// <param name="parameters">May be null.</param>
    /// <param name="atadInfoParameters">Ad revenue data, may be null.</param>
    void trackEvent(string eventName, string label, IReadOnlyDictionary<string, string>? parameters,
        IReadOnlyDictionary<string, string>? atadInfoParameters);

    void trackLevel(string type, string level);

    /// <param name="parameters">User properties as JSON text.</param>
    void userSet(string parameters);
}
