using System.Security.Cryptography;
using SongGuess.Engine.Logging;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>The answer of the WeChat app to an authorisation request, before the game sees it.</summary>
public sealed record WeChatAuthResponse(WeChatAuthResponse.Result ErrCode, string State, string Code = "")
{
    public enum Result { Ok = 0, UserCancel = -2, AuthDenied = -4 }
}

/// <summary>
/// The desktop WeChat: always "installed"; a login opens the authorisation sheet and answers the
/// game's named method with an authorisation code, "用户拒绝授权" or "用户取消授权". The state the
/// game passed must come back with the answer; anything else is refused. Codes are never logged.
/// </summary>
public sealed class DesktopWeChat(PluginCallbacks callbacks, Func<IPluginUi> ui, MachineIdentity machine, Logger log)
{
    sealed record PendingLogin(string AppId, string State, string ObjectName, string MethodName);

    PendingLogin? pending;

    public string? AppId { get; private set; }

    /// <summary>The state of the login waiting for an answer, if any.</summary>
    public string? PendingState => pending?.State;

    public void WechatInit(string appId)
    {
        AppId = appId;
        log.Info("WeChat registered app " + appId);
    }

    public bool IsWechatInstalled() => true;

    public void LoginWechat(string appId, string state, string objectName, string methodName)
    {
        if (AppId is not null && appId != AppId)
            log.Warning($"WeChat login for app {appId}, registered {AppId}");
        var login = new PendingLogin(appId, state, objectName, methodName);
        pending = login;
        log.Info("WeChat login requested by " + objectName + "." + methodName);
        ui().ShowWeChatSheet(choice => DeliverAuthResponse(ResponseFor(login, choice)));
    }

    WeChatAuthResponse ResponseFor(PendingLogin login, WeChatSheetChoice choice) => choice switch
    {
        WeChatSheetChoice.Authorize => new(WeChatAuthResponse.Result.Ok, login.State, NewCode()),
        WeChatSheetChoice.Deny => new(WeChatAuthResponse.Result.AuthDenied, login.State),
        _ => new(WeChatAuthResponse.Result.UserCancel, login.State),
    };

    /// <summary>
    /// Takes an answer as the WeChat app hands it back. It is passed to the game only when it
    /// carries the state of the login in progress; false when refused.
    /// </summary>
    public bool DeliverAuthResponse(WeChatAuthResponse response)
    {
        var login = pending;
        if (login is null)
        {
            log.Warning("WeChat answer refused: no login in progress");
            return false;
        }
        if (!string.Equals(response.State, login.State, StringComparison.Ordinal))
        {
            log.Warning("WeChat answer refused: state does not match the login in progress");
            return false;
        }
        string text;
        switch (response.ErrCode)
        {
            case WeChatAuthResponse.Result.Ok when !string.IsNullOrEmpty(response.Code):
                text = response.Code;
                log.Info("WeChat login authorised");
                break;
            case WeChatAuthResponse.Result.Ok:
                log.Warning("WeChat answer refused: authorised without a code");
                return false;
            case WeChatAuthResponse.Result.AuthDenied:
                text = WeChatLoginResults.Denied;
                log.Info("WeChat login denied");
                break;
            default:
                text = WeChatLoginResults.Cancelled;
                log.Info("WeChat login cancelled");
                break;
        }
        pending = null;
        callbacks.Send(login.ObjectName, login.MethodName, text);
        return true;
    }

    /// <summary>
    /// A fresh one-time code. The part before the '-' names this machine's desktop WeChat user,
    /// so a server can give the same player the same open id on every binding.
    /// </summary>
    string NewCode() => machine.WeChatUser + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
