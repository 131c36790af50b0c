namespace SongGuess.Desktop.Platform;

public enum WeChatSheetChoice { Authorize = 0, Deny = 1, Cancel = 2 }

/// <summary>What the desktop plug-in layer shows over the game in place of the phone's native screens.</summary>
public interface IPluginUi
{
    /// <summary>A short notice; <paramref name="type"/> 1 stays longer, like the phone's long toast.</summary>
    void ShowToast(string text, int type);

    /// <summary>The store-rating prompt; <paramref name="closed"/> gets true when the player chose to rate.</summary>
    void ShowRatingPrompt(Action<bool> closed);

    /// <summary>The WeChat authorisation sheet; a new sheet replaces one still open.</summary>
    void ShowWeChatSheet(Action<WeChatSheetChoice> chosen);
}

/// <summary>Without a window: toasts go to the log, the rating prompt is dismissed, WeChat logins are cancelled.</summary>
public sealed class HeadlessPluginUi(SongGuess.Engine.Logging.Logger log) : IPluginUi
{
    public void ShowToast(string text, int type) => log.Info("Toast: " + text);

    public void ShowRatingPrompt(Action<bool> closed)
    {
        log.Info("Rating prompt skipped: no window");
        closed(false);
    }

    public void ShowWeChatSheet(Action<WeChatSheetChoice> chosen)
    {
        log.Warning("WeChat sheet cannot be shown without a window; login cancelled");
        chosen(WeChatSheetChoice.Cancel);
    }
}
