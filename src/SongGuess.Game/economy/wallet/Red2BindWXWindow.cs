using System.Security.Cryptography;
using SongGuess.Engine.Core;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;
using SongGuess.Game.UIFramework;

namespace SongGuess.Game.Economy;

/// <summary>Asks the player to bind WeChat before a withdrawal, with the privacy policy and user agreement a tap away.</summary>
[AutoPlayPress("CloseBtn")]
public sealed class Red2BindWXWindow : WindowBase<Red2BindWXWindowCtrl>
{
    public const string AgreementTips = "登录代表同意 <color=#6893D6>《隐私政策》</color>与<color=#6893D6>《用户协议》</color>";
    public const string InstallTips = "请先安装微信";

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        var c = Ctrl;
        c.xieYitips.Content = AgreementTips;
        c.bindBtn.OnClick.AddListener(static () =>
        {
            GlobalRedPacketManager.Instance?.DataTracking("BindWeChatClick", null);
            if (WeChatComponent.Instance is { } wx && wx.IsWechatInstalled()) wx.WeChatLogin(WeChatComponent.NewState(), null);
            else RewardPopups.ShowTips(InstallTips);
        });
        c.closeBtn.OnClick.AddListener(static () => GameUIManager.Instance.CloseUI<Red2BindWXWindow>());
        c.yinsiBtn.OnClick.AddListener(static () => OpenPage(RedPacketGlobalConfig.yinsizhenceUrl, "隐私政策"));
        c.xieyiBtn.OnClick.AddListener(static () => OpenPage(RedPacketGlobalConfig.yonghuxieyiUrl, "用户协议"));
    }

    /// <summary>The page in the system browser, through the plug-in layer that checks it is a web page.</summary>
    static void OpenPage(string url, string title)
    {
        if (PlatformServices.IsInstantiated()) GamePlugin.openWebView(url, title);
        else RunLog.TryCurrent?.Warning("No plug-in layer to open " + title);
    }

    [Template(nameof(Red2BindWXWindow))]
    static Node Build()
    {
        var (root, card) = PopupTemplates.Card(nameof(Red2BindWXWindow), 600, "绑定微信");
        var logo = card.Box("WeChatLogo", 130, 130).At(0, -120).Disc(WalletTheme.WeChatGreen);
        logo.Box("Bubble0", 62, 50).At(-14, -8).Disc(Color.White);
        logo.Box("Bubble1", 50, 40).At(20, 14).Disc(Color.FromHex(0xE8F8EE)).Outline(WalletTheme.WeChatGreen, 3);
        card.Box("Desc", 520, 90).At(0, 8).Label("绑定微信后，提现金额直接存入微信零钱", 32, RewardTheme.Brown).Wrapping();
        card.ButtonBox("BindBtn", "<b>微信一键绑定</b>", 440, 96, WalletTheme.WeChatGreen, WalletTheme.WeChatDeep, 38).At(0, 120);
        var tips = card.Box("XieYitips", 540, 44).At(0, 210).Label("", 24, WalletTheme.SoftInk);
        // The two titles of the agreement line take the presses meant for them.
        tips.Box("YinsiBtn", 150, 44).At(14, 0).Fill(Color.Transparent).Clickable();
        tips.Box("XieyiBtn", 150, 44).At(182, 0).Fill(Color.Transparent).Clickable();
        card.Add(RewardTheme.CloseCross("CloseBtn", 0, 370));
        PopupTemplates.Ctrl(root, new Red2BindWXWindowCtrl());
        return root;
    }
}

public sealed class Red2BindWXWindowCtrl : UICtrlBase
{
    [Bind("BindBtn")] public Button bindBtn = null!;
    [Bind("YinsiBtn")] public Button yinsiBtn = null!;
    [Bind("XieyiBtn")] public Button xieyiBtn = null!;
    [Bind("CloseBtn")] public Button closeBtn = null!;
    [Bind("XieYitips")] public Text xieYitips = null!;
}

/// <summary>
/// The WeChat login of the plug-in layer: registers the app, asks whether WeChat is installed,
/// starts a login and takes its answer on the host object named "WeChatComponent". Each login
/// carries a fresh random state, and only the answer to a login in progress is taken; with no
/// callback of its own the answer goes to the reward manager, which binds the account.
/// </summary>
public sealed class WeChatComponent : SingletonComponent<WeChatComponent>
{
    public const string javaClassStr = PluginClasses.WeChatPlugin;
    public const string javaActiveStr = PluginClasses.GetInstance;
    public const string WeChatCallObjName = "WeChatComponent";
    public const string LoginCallbackName = "LoginCallback";

    public Action<string>? WeChatLoginResultCallback;
    IPluginObject? javaInstance;
    string? pendingState;

    public static string WXAppID => RedPacketGlobalConfig.WeChatAppId;

    /// <summary>The state of the login waiting for its answer, or null.</summary>
    public string? PendingState => pendingState;

    protected override bool WantsUpdate => false;

    static Logger? Log => RunLog.TryCurrent;

    protected override void AwakeValidly()
    {
        Log?.Info("WeChatComponent on " + Node.Name);
        if (!PlatformServices.IsInstantiated()) return;
        var services = PlatformServices.Instance;
        services.Callbacks.Register(WeChatCallObjName, LoginCallbackName, LoginCallback);
        try
        {
            javaInstance = services.Plugin.GetInstance(javaClassStr);
            javaInstance.Call("WechatInit", WXAppID);
        }
        catch (PluginException e)
        {
            Log?.Warning("WeChat is not available: " + e.Message);
            javaInstance = null;
        }
    }

    protected override void OnDestroyed()
    {
        if (PlatformServices.IsInstantiated()) PlatformServices.Instance.Callbacks.Unregister(WeChatCallObjName, LoginCallbackName);
    }

    /// <summary>A fresh, unguessable state for one login.</summary>
    public static string NewState() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public bool IsWechatInstalled()
    {
        if (javaInstance is null) return false;
        try { return javaInstance.Call<bool>("IsWechatInstalled"); }
        catch (PluginException e)
        {
            Log?.Warning("IsWechatInstalled failed: " + e.Message);
            return false;
        }
    }

    public void WeChatLogin(string state, Action<string>? callBack)
    {
        WeChatLoginResultCallback = callBack;
        if (javaInstance is null) return;
        pendingState = state;
        try { javaInstance.Call("LoginWechat", WXAppID, state, WeChatCallObjName, LoginCallbackName); }
        catch (PluginException e)
        {
            pendingState = null;
            Log?.Warning("LoginWechat failed: " + e.Message);
            LoginCallback(WeChatLoginResults.Cancelled);
        }
    }

    public void LoginCallback(string str)
    {
        if (pendingState is null)
        {
            // Nobody asked: an answer now could bind an account the player never chose.
            Log?.Warning("WeChat answer ignored: no login in progress");
            return;
        }
        pendingState = null;
        if (WeChatLoginResultCallback is { } callBack) callBack(str);
        else GlobalRedPacketManager.Instance?.LoginCallback(str);
    }
}
