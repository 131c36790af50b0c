/*
 * Sets up a demonstration of the plug-in screens by installing the desktop platform over a host,
 * registering a receiver for the login answer, drawing a backdrop with three buttons and opening
 * one screen at once. The buttons and the opening screen go through the same game-side helpers, so
 * a click travels through the installed bridge to the overlays. Installation must come first,
 * because the helpers and the login find the bridge and callbacks through PlatformServices.
 */
using System.Security.Cryptography;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Storage;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Desktop.Platform;

/// <summary>
/// The plug-in's screens over a game-like backdrop, reached the way the game reaches them:
/// buttons for the toast, the rating prompt and the WeChat login, and one of them open at start.
/// </summary>
public static class PluginGallery
{
    public enum Opening { RatingPrompt, WeChatSheet }

    /// <summary>
    /// This pair is used twice, to register the receiver and as arguments of the login; the two
    /// uses must agree or the answer finds no receiver.
    /// </summary>
    const string ReceiverObject = "PluginGallery";
    const string ReceiverMethod = "OnWechatLogin";

    static readonly Color SkyTop = Color.FromHex(0xFFB347);
    static readonly Color SkyBottom = Color.FromHex(0xE8452C);
    static readonly Color Card = Color.FromHex(0xFFFFFF, 64);
    static readonly Color Gold = Color.FromHex(0xFFD34D);
    static readonly Color Amber = Color.FromHex(0xFF9F1C);
    static readonly Color DeepRed = Color.FromHex(0xB81D24);
    static readonly Color WeChatGreen = Color.FromHex(0x07C160);

    /// <summary>
    /// The returned bridge is the one just installed, already attached to the host.
    /// </summary>
    public static DesktopPluginBridge Show(GameHost host, FileRoots files, IPreferences preferences, Logger log, Opening opening)
    {
        var bridge = DesktopPlatform.Install(files, preferences, log, host);
        var callbacks = PlatformServices.Instance.Callbacks;
        // The answer is shown by its kind only: an authorisation code is never put on screen or in the log.
        callbacks.Register(ReceiverObject, ReceiverMethod, answer => Red2AndroidUtils.Instace.ShowTips(
            answer is WeChatLoginResults.Denied or WeChatLoginResults.Cancelled ? answer : "微信授权成功", 0));

        BuildBackdrop(host.Root);
        switch (opening)
        {
            case Opening.RatingPrompt:
                // The toast is requested after the prompt so both are visible together; type 1
                // keeps it for the longer 3.5 seconds.
                GamePlugin.showCommentPrompt();
                Red2AndroidUtils.Instace.ShowTips("红包已存入钱包，满0.3元即可提现", 1);
                break;
            case Opening.WeChatSheet:
                LoginWechat();
                break;
        }
        return bridge;
    }

    /// <summary>
    /// Serves both the opening scene and the button. A second login while a sheet is open replaces
    /// that sheet and its pending state.
    /// </summary>
    static void LoginWechat()
    {
        var weChat = PlatformServices.Instance.Plugin.GetInstance(PluginClasses.WeChatPlugin);
        // Eight random bytes give 16 hex digits, new for each login. DesktopWeChat accepts an
        // answer only if it carries this value.
        var state = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        // Arguments are matched by position and count: app id, state, object, method. A missing
        // one throws a PluginException.
        weChat.Call("LoginWechat", "wx-desktop", state, ReceiverObject, ReceiverMethod);
    }

    static void BuildBackdrop(Node root)
    {
        var back = root.Add(Ui.Gradient("PluginBackdrop", Design.Center.X, Design.Center.Y, Design.Width, Design.Height, SkyTop, SkyBottom));
        var title = back.Add(Ui.Label("Title", "<b>猜歌赢红包</b>", 0, -560, 640, 90, 56, Color.White));
        title.TextOf().ShadowColor = new Color(120, 30, 20, 140);
        back.Add(Ui.Label("Subtitle", "系统提示演示", 0, -490, 640, 50, 30, Color.FromHex(0xFFF6E5)));

        var wallet = back.Add(Ui.Panel("Wallet", 0, -340, 620, 180, Card, 30));
        wallet.Add(Ui.Label("Caption", "我的钱包", 0, -44, 560, 44, 28, Color.FromHex(0xFFF6E5)));
        wallet.Add(Ui.Label("Balance", "<size=72><b>12.80</b></size><size=32>元</size>", 0, 24, 560, 90, 72, Gold));

        (string name, string text, Color from, Color to, Action click)[] buttons =
        [
            ("ToastButton", "显示提示", Gold, Amber, () => Red2AndroidUtils.Instace.ShowTips("观看视频即可获得翻倍奖励", 0)),
            ("RatingButton", "给个好评", Color.FromHex(0xFF7A59), DeepRed, GamePlugin.showCommentPrompt),
            ("WeChatButton", "微信登录", WeChatGreen, Color.FromHex(0x05994C), LoginWechat),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, from, to, click) = buttons[i];
            // Rows are 150 apart, giving y = -80, 70 and 220; with a height of 108 that leaves 42
            // between buttons.
            var button = back.Add(Ui.Button(name, text, 0, -80 + i * 150, 460, 108, from, to, 40,
                name == "ToastButton" ? DeepRed : Color.White));
            button.GetComponent<Button>()!.OnClick.AddListener(click);
        }
    }
}
