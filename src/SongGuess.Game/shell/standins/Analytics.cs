using SongGuess.Game.StandIns;

namespace SongGuess.Game.Analytics;

/// <summary>
/// Incomplete stand-in for the analytics fan-out: it only logs the events the game sends.
/// The real fan-out to every tracker replaces this file.
/// </summary>
public sealed class DataTrackingManager
{
    public static DataTrackingManager Instance { get; } = new();

    public void trackEvent(string eventName, Dictionary<string, object>? parameters = null) =>
        StandInLog.Called(parameters is null || parameters.Count == 0
            ? "trackEvent " + eventName
            : "trackEvent " + eventName + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));
}
