using SongGuess.Game.StandIns;

namespace SongGuess.Game.Economy;

/// <summary>Incomplete stand-in for the first-use hub window: the calls into it are only logged.</summary>
public static class AutoWindowStandIn
{
    public static void ShowAutoWindow() => StandInLog.Called("open Red2AutoWindow");
    public static void HideAutoWindow() => StandInLog.Called("close Red2AutoWindow");
}
