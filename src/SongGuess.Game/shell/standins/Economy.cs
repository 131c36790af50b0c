using SongGuess.Game.Shell;
using SongGuess.Game.StandIns;

namespace SongGuess.Game.Economy;

/// <summary>
/// Incomplete stand-in for the in-game toast: the text is logged and shown as the platform's
/// native toast when there is a plug-in layer.
/// </summary>
public static class RedPacketTipsManager
{
    public const string LogPrefix = "[tip] ";

    public static void ShowTips(string text)
    {
        StandInLog.Log.Info(LogPrefix + text);
        if (!Platform.PlatformServices.IsInstantiated()) return;
        try { Platform.Red2AndroidUtils.Instace.ShowTips(text, 0); }
        catch (Platform.PluginException e) { StandInLog.Log.Warning("Toast not shown: " + e.Message); }
    }
}

/// <summary>
/// Incomplete stand-in for the reward economy's central manager: there is no reward session, so
/// no manager is present and every player counts as a new (second-generation) player.
/// </summary>
public sealed class GlobalRedPacketManager
{
    public static GlobalRedPacketManager? Instance => null;

    /// <summary>The player's reward state; null until the reward login has answered.</summary>
    public GCNewLogin? gcNewLogin;

    public static bool isOldPacketPlayer() => false;

    public void SendGamePass(int userMaxLevel) => StandInLog.Called("SendGamePass " + userMaxLevel);
}

/// <summary>Incomplete stand-in for the first-generation red envelopes: none is ever ready.</summary>
public static class RedEnvelopeManager
{
    public static void CheckRedPacket(Action? a, Action? b) { }

    /// <summary>True when an envelope flow started and will call <paramref name="after"/> when it closes.</summary>
    public static bool CheckRedPacketNew(Action after) => false;
}

/// <summary>Incomplete stand-in for the game-side red-packet listener.</summary>
public static class RedManager
{
    public static void ShowRed() => StandInLog.Called("RedManager.ShowRed");
}

/// <summary>
/// Incomplete stand-in for the reward records' shared state: the highest level told to the reward
/// server (kept under its preference key) and the cash balance (none without a reward session).
/// </summary>
public static class CGBase
{
    public const string MaxLevelKey = "PLAYER_MAX_LEVEL_KEY";

    public static int UserMaxLevel
    {
        get => GameServices.Current?.Prefs.GetInt(MaxLevelKey, 1) ?? 1;
        set => GameServices.Current?.Prefs.SetInt(MaxLevelKey, value < 2 ? 1 : value);
    }

    public const string PLAYERID_KEY = "PlayerId";

    /// <summary>The balance is kept per reward account: the stored player id followed by "PlayerMoney".</summary>
    public static string PLAYER_MONEY_KEY =>
        (GameServices.Current?.Prefs.GetString(PLAYERID_KEY, "0") is { Length: > 0 } id ? id : "0") + "PlayerMoney";

    public static double GetPlayerMoney() => GameServices.Current?.Prefs.GetFloat(PLAYER_MONEY_KEY) ?? 0;

    public static void SetPlayerMoney(float value)
    {
        GameServices.Current?.Prefs.SetFloat(PLAYER_MONEY_KEY, value);
        if (Main.instance is { } main) main.userMoney = value;
    }
}

/// <summary>Incomplete stand-in for the reward economy's player state: the fields the song game reads.</summary>
public sealed class GCNewLogin
{
    /// <summary>Further levels to pass before the next withdrawal is possible.</summary>
    public int needPassForExchangeCash;
}

/// <summary>Incomplete stand-in for opening the cash screens through the framework window manager: it only logs.</summary>
public static class CashWindows
{
    public static void Open(string windowName) => StandInLog.Called("open " + windowName);
}
