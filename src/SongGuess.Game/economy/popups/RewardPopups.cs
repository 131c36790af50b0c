using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>
/// The one way the economy opens its reward windows, so every feature (level reward, sign-in,
/// tasks, lotteries, red rain, bubbles) gets the same stacking, the same replacement rule and
/// the same record of what was shown.
/// </summary>
public static class RewardPopups
{
    /// <summary>Raised with the window's class name each time a reward window opens.</summary>
    public static FEvent<string> Opened => Events.Current.opened;

    sealed class Events
    {
        public readonly FEvent<string> opened = new();
        public static Events Current => Platform.SingletonScope.Current.GetOrCreate(static () => new Events());
    }

    public static T? Open<T>(UIOpenWindowParameterBase? param = null) where T : WindowBase
    {
        var window = GameUIManager.Instance.OpenUI<T>(param);
        if (window is not null) Opened.BroadCastEvent(typeof(T).Name);
        return window;
    }

    public static bool Close<T>() where T : WindowBase => GameUIManager.IsInstantiated() && GameUIManager.Instance.CloseUI<T>();

    /// <summary>A notice showing only its text; one already up gives way to it.</summary>
    public static void ShowTips(string text)
    {
        if (!GameUIManager.IsInstantiated()) return;
        Close<Red2TipsWindow>();
        Open<Red2TipsWindow>(new Red2TipsWindowParameterBase(text, "", null));
    }

    public static T? Get<T>() where T : WindowBase => GameUIManager.IsInstantiated() ? GameUIManager.Instance.GetUI<T>() : null;

    /// <summary>
    /// The cash reward window with a new amount. One already open is replaced without running its
    /// close actions: the new window carries the level flow on when it closes.
    /// </summary>
    public static Red2GetCashRewardWindow? ShowCashReward(double money, DoubleRewardType type, Action? closeAction)
    {
        if (Get<Red2GetCashRewardWindow>() is { } open)
        {
            open.Supersede();
            Close<Red2GetCashRewardWindow>();
        }
        return Open<Red2GetCashRewardWindow>(new Red2GetCashRewardParams { money = money, RewardType = type, closeAction = closeAction });
    }
}
