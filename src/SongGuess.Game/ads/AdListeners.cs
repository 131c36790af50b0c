using SongGuess.Engine.Logging;

namespace SongGuess.Game.Ads;

/// <summary>A listener handler taking the ad's code id.</summary>
public delegate void TTListenerParams1(string codeID);

/// <summary>A listener handler taking the ad's code id and a message.</summary>
public delegate void TTListenerParams2(string codeID, string message);

/// <summary>
/// The callbacks of one ad show. Adapters report through the operations; the game itself only
/// sets <see cref="onCloseListener"/> and grants its reward there.
/// </summary>
public sealed class AdShowListener
{
    public TTListenerParams1? onAdClickedListener;
    public TTListenerParams1? onAdShowListener;
    public TTListenerParams1? onDissmissListener;
    public TTListenerParams1? onCompleteListener;
    public TTListenerParams1? onCloseListener;
    public TTListenerParams2? onErrorListener;

    static Logger Log => AdManager.Log;

    public void onAdClicked(string codeID)
    {
        Log.Info(string.Format("AdShowListener onAdClicked {0} codeID:{1}", "onAdClicked", codeID));
        onAdClickedListener?.Invoke(codeID);
    }

    public void onAdShow(string codeID)
    {
        Log.Info(string.Format("AdShowListener onAdShow {0} codeID:{1}", "onAdShow", codeID));
        onAdShowListener?.Invoke(codeID);
    }

    public void onDissmiss(string codeID)
    {
        Log.Info(string.Format("AdShowListener onDissmiss {0} codeID:{1}", "onDissmiss", codeID));
        onDissmissListener?.Invoke(codeID);
    }

    public void onComplete(string codeID)
    {
        Log.Info(string.Format("AdShowListener onComplete {0} codeID:{1}", "onComplete", codeID));
        onCompleteListener?.Invoke(codeID);
    }

    public void onClose(string codeID)
    {
        Log.Info(string.Format("AdShowListener onClose {0} codeID:{1}", "onClose", codeID));
        onCloseListener?.Invoke(codeID);
    }

    public void onError(string codeID, string message)
    {
        Log.Info(string.Format("AdShowListener onError {0} codeID:{1}, message:{2}", "onError", codeID, message));
        onErrorListener?.Invoke(codeID, message);
    }
}

/// <summary>The callbacks of one preload request.</summary>
public sealed class AdLoadListener
{
    public TTListenerParams1? onSuccessListener;
    public TTListenerParams2? onErrorListener;

    public void onSuccess(string codeID)
    {
        AdManager.Log.Info("AdLoadListener onSuccess codeID:" + codeID);
        onSuccessListener?.Invoke(codeID);
    }

    public void onError(string codeID, string message)
    {
        AdManager.Log.Info("AdLoadListener onError codeID:" + codeID + ", message:" + message);
        onErrorListener?.Invoke(codeID, message);
    }
}
