using SongGuess.Game.StandIns;

namespace SongGuess.Game.Economy;

/// <summary>
/// Incomplete stand-in for the first-generation red envelopes and the first-use hub: no envelope
/// is ever ready, and the calls the economy makes into them are only logged.
/// </summary>
public static class RedEnvelopeManager
{
    public static void CheckRedPacket(Action? a, Action? b) { }

    /// <summary>True when an envelope flow started and will call <paramref name="after"/> when it closes.</summary>
    public static bool CheckRedPacketNew(Action after) => false;

    public static void Init(GCLogin login, RedPacketListener? listener) => StandInLog.Called("RedEnvelopeManager.Init " + login.id);
    public static void Open() => StandInLog.Called("RedEnvelopeManager.Open");
    public static void Show() => StandInLog.Called("RedEnvelopeManager.Show");
    public static void Hide() => StandInLog.Called("RedEnvelopeManager.Hide");
    public static void SetRedPos(float x, float y, float z) => StandInLog.Called("RedEnvelopeManager.SetRedPos");
    public static void ShowAutoWindow() => StandInLog.Called("open Red2AutoWindow");
    public static void HideAutoWindow() => StandInLog.Called("close Red2AutoWindow");
}

/// <summary>Incomplete stand-in for opening the wallet and withdrawal screens: it only logs.</summary>
public static class CashWindows
{
    public static void Open(string windowName) => StandInLog.Called("open " + windowName);
}
