/*
 * Holds the messages exchanged with the reward server, and the player's id, strategy, top level
 * and balance in the preference store. A CG request names its path, carries its public fields as
 * the body and goes out through GlobalRedPacketManager; AddMessageEvent registers a callback under
 * the matching GC reply type. GCNewLogin is the player's running state, whose setters change a
 * value and then broadcast it. Latest replies and tables are kept per singleton scope in
 * ScopedValue, and JsonInText reads the records nested as text inside other replies.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using SongGuess.Game.Net;
using SongGuess.Game.Platform;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Economy;

/// <summary>
/// Base of every reward-server request. The public instance fields are the body; the reply
/// type is the full class name with "CG" turned into "GC". The class-wide members are the
/// reward identity and balance kept in the preference store.
/// </summary>
public abstract class CGBase
{
    /// <summary>
    /// Its stored text is also the prefix of PLAYER_MONEY_KEY, so changing the player id switches
    /// to another stored balance.
    /// </summary>
    public const string PLAYERID_KEY = "PlayerId";
    public const string STRATEGY_KEY = "UserStrategy";
    public const string PLAYER_MAX_LEVEL_KEY = "PLAYER_MAX_LEVEL_KEY";

    public long userID;
    /// <summary>
    /// Set by the login records and by CGInitModel; the other requests leave it false.
    /// </summary>
    public bool isLoginMsg;

    /// <summary>Below the reward base URL; set by each record.</summary>
    [JsonIgnore] public string path = "";

    protected CGBase(string path) => this.path = path;

    /// <summary>
    /// Null while there are no game services: the getters below then give their defaults and the
    /// setters do nothing.
    /// </summary>
    static Engine.Storage.IPreferences? Prefs => GameServices.Current?.Prefs;

    /// <summary>
    /// Kept as text, which holds the full 64-bit range; missing or unreadable text reads as 0.
    /// </summary>
    public static long UserId
    {
        get => long.TryParse(Prefs?.GetString(PLAYERID_KEY, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        set => Prefs?.SetString(PLAYERID_KEY, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"B" second generation, "A" first generation, empty before the server decided.</summary>
    public static string UserStrategy
    {
        get => Prefs?.GetString(STRATEGY_KEY, "") ?? "";
        set => Prefs?.SetString(STRATEGY_KEY, value ?? "");
    }

    /// <summary>
    /// The highest level starts at 1, and the setter allows nothing lower: -3, 0 and 1 are stored
    /// as 1, while 2 stays 2.
    /// </summary>
    public static int UserMaxLevel
    {
        get => Prefs?.GetInt(PLAYER_MAX_LEVEL_KEY, 1) ?? 1;
        set => Prefs?.SetInt(PLAYER_MAX_LEVEL_KEY, value < 2 ? 1 : value);
    }

    /// <summary>The balance is kept per reward account: the stored player id followed by "PlayerMoney".</summary>
    public static string PLAYER_MONEY_KEY =>
        (Prefs?.GetString(PLAYERID_KEY, "0") is { Length: > 0 } id ? id : "0") + "PlayerMoney";

    /// <summary>
    /// Stored as a float and widened here, so 0.3 comes back as about 0.30000001; round before
    /// showing or comparing.
    /// </summary>
    public static double GetPlayerMoney() => Prefs?.GetFloat(PLAYER_MONEY_KEY) ?? 0;

    /// <summary>
    /// Stores first and tells the game afterwards, because the listener's OnMoneyChange reads the
    /// balance back from the store and would otherwise pick up the old one. Without a listener the
    /// value goes straight to Main.
    /// </summary>
    public static void SetPlayerMoney(float value)
    {
        Prefs?.SetFloat(PLAYER_MONEY_KEY, value);
        if (RedPacketGlobalConfig.CashRedPacketConfig is not null) RedPacketGlobalConfig.OnMoneyChange();
        else if (Main.instance is { } main) main.userMoney = value;
    }

    /// <summary>Sends through the reward client (logging in first when needed); the timeout is the transport's own.</summary>
    public CGBase SendMessage(int timeout = 5000)
    {
        // Without a manager the request is dropped with a warning, not queued for later.
        if (GlobalRedPacketManager.Instance is { } manager) manager.Send(this);
        else GameServices.Current?.Log.Warning("Network Send====" + GetReceiveType() + " not sent: the reward economy is not started");
        // Returned so that calls can be chained, as with AddMessageEvent.
        return this;
    }

    /// <summary>
    /// Registers under the reply's type name, not for this one request object. Without a manager
    /// nothing is registered and nothing is logged.
    /// </summary>
    public CGBase AddMessageEvent(Action<GCBase> callBack, bool canMulti = false)
    {
        GlobalRedPacketManager.Instance?.AddMessageEvent(GetReceiveType(), callBack, canMulti);
        return this;
    }

    /// <summary>
    /// Used for both the callback key and the log text; a record whose reply does not follow the
    /// naming rule has to override it.
    /// </summary>
    public virtual string GetReceiveType() => MessageNames.RedPacketReplyType(GetType());
}

/// <summary>The login-type records: they carry the device's identity and are retried after a failure.</summary>
public abstract class CGLoginBase : CGBase
{
    public string device = "android";
    public string deviceidfa = "";
    public string appversion = "";
    public string deviceudid = "";
    public string gamePackage = "";
    public string realGamePackage = "";
    /// <summary>
    /// Stays null when there are no platform services, unlike the text fields around it.
    /// </summary>
    public string? channelId;
    public string IMEI = "";
    public string userType = "";

    /// <summary>
    /// Fills the identity once, at construction. Without platform services the device fields keep
    /// their initial values, but userType is still read.
    /// </summary>
    protected CGLoginBase(string path) : base(path)
    {
        isLoginMsg = true;
        if (PlatformServices.IsInstantiated())
        {
            var settings = PlatformServices.Instance.Settings;
            deviceidfa = DeviceInfo.Instance.DeviceIdfa;
            appversion = settings.AppVersion;
            deviceudid = GameUtils.GetUDID();
            gamePackage = realGamePackage = settings.PackageName;
            IMEI = GamePlugin.GetIMEI();
            channelId = Config.AppConfig.Instance.channelID;
        }
        // A snapshot: a record built before the strategy is stored keeps the earlier value even if
        // it is sent later.
        userType = UserStrategy;
    }
}

/// <summary>
/// Adds no fields; its body is what CGLoginBase fills in, and just the path differs from CGLogin.
/// </summary>
public sealed class CGRegister() : CGLoginBase("register");
public sealed class CGLogin() : CGLoginBase("login/v2");

public sealed class CGInitModel : CGBase
{
    public const string CGInitModelPath = "init/simple/models";

    /// <summary>0 for a Chinese device, 1 otherwise.</summary>
    public int language;
    public int versionId = 1;

    /// <summary>
    /// Marked as a login message although it derives from CGBase directly, so it carries no device
    /// identity.
    /// </summary>
    public CGInitModel() : base(CGInitModelPath)
    {
        isLoginMsg = true;
        // Follows the interface language, not the regional format settings.
        language = IsChinese(CultureInfo.CurrentUICulture) ? 0 : 1;
    }

    /// <summary>
    /// Accepts every regional form, as the language code or the start of the name is enough:
    /// "zh-TW" passes, "en-US" does not.
    /// </summary>
    public static bool IsChinese(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName == "zh" || culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Like the records below, it hands its fixed path to the base constructor, and callers set the
/// public fields before sending.
/// </summary>
public sealed class CGGamePass() : CGBase("new/gamepass") { public int maxPassId; }
public sealed class CGDoubleReward() : CGBase("new/double/reward") { public int doubleType; }
public sealed class CGADCount() : CGBase("ad/counting");
public sealed class CGBubbleRed() : CGBase("bubble/red") { public int type; }
public sealed class CGLotteryTrigger() : CGBase("new/drawtrigger");
public sealed class CGCashDraw() : CGBase("new/cashdraw");
public sealed class CGRedRain() : CGBase("new/redrain");
public sealed class CGSignTrigger() : CGBase("new/signtrigger");
public sealed class CGRed2Task() : CGBase("new/achieve") { public int type; }
public sealed class CGRed2GetTaskReward() : CGBase("new/target/reward") { public int type; public int id; }
public sealed class CGMoneyRecord() : CGBase("money/record");
public sealed class CGWechatCash() : CGBase("wechat/cash") { public int cashId; }
public sealed class CGBindWechat() : CGBase("bind/wechat") { public string code = ""; }
public sealed class CGCash() : CGBase("cash/v2");
public sealed class CGCashRecord() : CGBase("cash/record/v2");

public sealed class CGCashTrigger() : CGBase("cash/trigger/v2")
{
    public float cashNum;
    public string aliPayAccount = "";
    public string phoneNumber = "";
    public string realName = "";
}

public sealed class CGLookAd() : CGBase("look/ad/v2") { public int currentPassedID; }

/// <summary>Which reward a doubling belongs to; the numbers are the server's.</summary>
public enum DoubleRewardType
{
    /// <summary>
    /// Keep the explicit values when adding or reordering members; a shifted number would mean
    /// another reward to the server.
    /// </summary>
    Sign = 1,
    GamePass = 2,
    RedRain = 3,
    BubbleRed = 4,
    AD = 5,
    EveryDayTask = 6,
    Achieve = 7,
    MomentSign = 8,
    CountDownRed = 9,
    BubbleBox = 10,
}

/// <summary>
/// Also tells listeners of hadBubbleRedEvent which flag changed: redPacket for hadBubbleRed, Box
/// for hadBoxRed.
/// </summary>
public enum Red2BubbleType
{
    redPacket = 1,
    Box = 2,
}

/// <summary>Base of every reward-server reply.</summary>
public class GCBase;

/// <summary>
/// The user record arrives as text because its shape depends on the generation: the same userEntity
/// can be read as GCNewLogin or as GCLogin. Each read parses again and gives a new object, so keep
/// the result if you mean to change it.
/// </summary>
public sealed class GCRegister : GCBase
{
    public const string NEW_USER = "B";
    public const string ORIGINAL_USER = "A";

    public string userType = "";
    /// <summary>JSON text of the user record.</summary>
    public string userEntity = "";

    static readonly ScopedValue<GCRegister> last = new();
    /// <summary>
    /// The last reply put here in the current scope; null until one is assigned.
    /// </summary>
    public static GCRegister? gcRegister { get => last.Value; set => last.Value = value; }

    /// <summary>The second-generation user state, or null when the text is not one.</summary>
    public GCNewLogin? gcNewLoginData => JsonInText.Read<GCNewLogin>(userEntity);

    public GCLogin? gcLoginData => JsonInText.Read<GCLogin>(userEntity);
}

/// <summary>The second-generation player's state; owned by the reward manager and patched by replies.</summary>
public sealed class GCNewLogin : GCBase
{
    public long id;
    public double currentMoney;
    /// <summary>
    /// Use checkCashIdList to test an id; a plain text search would find 1 inside 12.
    /// </summary>
    public string cashedIdList = "";
    public string bindIcon = "";
    public string openId = "";
    public int totalPassCount;
    public int totalCashDrawCount;
    public int maxPassId;
    public int surplusDrawNum;
    public bool hadSign;
    public int cumulateSignCount;
    public int cumulateClock;
    public int totalClock;
    public int cashConditionType;
    public int todayPassCount;
    public int perClockNeedPass;
    public bool hadClock;
    public string clockedCashIdList = "";
    public int todayBubbleCount;
    public int totalBubbleCount;
    public long lastBubbleTime;
    public bool hadBubbleRed;
    public bool hadBoxRed;
    public int todayRainCount;
    public int totalRainCount;
    public long lastRainTime;
    public long lastCashDrawTime;
    public int rainWaitTime;
    public int needPassForExchangeCash;
    public long cashDrawStartTime;
    public int surplusCashDrawTime;
    public int exchangeCashTime;
    public int exchangeTimeCashPassNum;
    public CashChance? cashChanceData;
    /// <summary>
    /// JSON text of an array, read through CountdownTimeRedList; replace the whole text to change
    /// it.
    /// </summary>
    public string countdownTimeRedList = "";
    public string momentSignList = "";

    /// <summary>
    /// The events belong to the scope and not to this object, so listeners stay subscribed when a
    /// new state replaces it.
    /// </summary>
    public static UIFramework.FEvent currMoneyChange => EconomyEvents.Current.currMoneyChange;
    public static UIFramework.FEvent totalPassCountChange => EconomyEvents.Current.totalPassCountChange;
    public static UIFramework.FEvent<Red2BubbleType> hadBubbleRedEvent => EconomyEvents.Current.hadBubbleRedEvent;

    /// <summary>
    /// Assigning here changes the field and then broadcasts, so listeners already see the new
    /// value. Writing totalPassCount directly changes it silently.
    /// </summary>
    [JsonIgnore]
    public int SetTotalPassCount
    {
        set
        {
            totalPassCount = value;
            totalPassCountChange.BroadCastEvent();
        }
    }

    /// <summary>
    /// Broadcasts even when the value is unchanged, so listeners must cope with repeated calls.
    /// </summary>
    [JsonIgnore]
    public bool SetHadBubbleRed
    {
        set
        {
            hadBubbleRed = value;
            hadBubbleRedEvent.BroadCastEvent(Red2BubbleType.redPacket);
        }
    }

    /// <summary>
    /// Shares its event with SetHadBubbleRed; the argument tells the two apart.
    /// </summary>
    [JsonIgnore]
    public bool SetHadBubbleBox
    {
        set
        {
            hadBoxRed = value;
            hadBubbleRedEvent.BroadCastEvent(Red2BubbleType.Box);
        }
    }

    /// <summary>Shown only: the stored balance is left alone.</summary>
    public void SetCurrentMoney(float money)
    {
        // The argument's type picks the overload: 5f lands here and is just shown, 5.0 goes to the
        // storing one. An int also lands here, since C# prefers float to double for it.
        currentMoney = money;
        currMoneyChange.BroadCastEvent();
    }

    /// <summary>From a reply: shown and stored.</summary>
    public void SetCurrentMoney(double money)
    {
        currentMoney = money;
        // Stored before the broadcast, so listeners that read the stored balance get the new one.
        // SetPlayerMoney also informs the game, and the cast rounds to float precision.
        CGBase.SetPlayerMoney((float)money);
        currMoneyChange.BroadCastEvent();
    }

    /// <summary>
    /// Two decimals with a point whatever the device's culture: 12.5 gives "12.50".
    /// </summary>
    public string GetCurrentMoney() => currentMoney.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// The server keeps the cashed ids as text ("1,12", or a JSON array); a tier counts as cashed
    /// when its whole id is one of the numbers in it, so tier 12 cashed leaves tiers 1 and 2 open.
    /// </summary>
    public bool checkCashIdList(int id) => ContainsWholeNumber(cashedIdList, id);

    /// <summary>
    /// Gathers runs of digits and compares each finished run; any other character, brackets and
    /// minus signs included, is a separator. In "1,12" the comma closes 1 and the end closes 12, so
    /// ids 1 and 12 match and 2 does not. Null or empty text matches nothing.
    /// </summary>
    internal static bool ContainsWholeNumber(string? text, int id)
    {
        if (string.IsNullOrEmpty(text)) return false;
        // A long, because the value may pass int.MaxValue by one more digit before it stops
        // growing.
        long value = 0;
        bool inNumber = false;
        // Runs one step past the end, where a comma is assumed, so a number that ends the text is
        // compared too.
        for (int i = 0; i <= text.Length; i++)
        {
            char c = i < text.Length ? text[i] : ',';
            if (c is >= '0' and <= '9')
            {
                // A run too long for an id cannot be one; it only has to stop matching.
                value = value > int.MaxValue ? value : value * 10 + (c - '0');
                inNumber = true;
                continue;
            }
            // inNumber matters for id 0: value is also 0 between separators, so without it "1,,2"
            // would match 0.
            if (inNumber && value == id) return true;
            inNumber = false;
            value = 0;
        }
        return false;
    }

    /// <summary>
    /// Parses the text on every read and returns a fresh array: keep it in a local when looping,
    /// and do not expect edits to reach the state.
    /// </summary>
    [JsonIgnore] public CountdownTimeRed[] CountdownTimeRedList => JsonInText.ReadList<CountdownTimeRed>(countdownTimeRedList);

    [JsonIgnore] public int[] haveMomentList => JsonInText.ReadList<int>(momentSignList);

    /// <summary>
    /// Parses momentSignList on each call; an empty or unreadable list means not signed.
    /// </summary>
    public bool isMomentHaveSign(int id) => Array.IndexOf(haveMomentList, id) >= 0;
}

/// <summary>The economy's tables. Read before they arrive, it is a zeroed placeholder and asks for them.</summary>
public sealed class GCInitModel : GCBase
{
    public CashDrawTemplate[] cashDrawPage = [];
    public NewSignTemplate[] newSignPage = [];
    public NewDrawTemplate[] newDrawPage = [];
    public NewCash1Template[] cashPage = [];
    public ExchangeCashTemplate[] cashChance = [];

    /// <summary>
    /// Kept apart so that handing out the placeholder does not make IsLoaded true.
    /// </summary>
    sealed class Tables
    {
        public GCInitModel? received;
        public GCInitModel? placeholder;
    }

    static readonly ScopedValue<Tables> tables = new();
    static Tables Current => tables.Value ??= new Tables();

    public static bool IsLoaded => Current.received is not null;

    /// <summary>
    /// Reading has a side effect: until the tables arrive, each read asks the manager to send the
    /// request again and returns the scope's one placeholder. The placeholder is not filled in
    /// later, so read this property anew instead of keeping its result.
    /// </summary>
    public static GCInitModel gcInitModel
    {
        get
        {
            var t = Current;
            if (t.received is { } got) return got;
            GlobalRedPacketManager.Instance?.SendInitModelMsg();
            return t.placeholder ??= Placeholder();
        }
        // Assigning null returns to the placeholder and makes IsLoaded false again.
        set => Current.received = value;
    }

    /// <summary>
    /// Gives each table a fixed number of zeroed rows, so that newSignPage[6], for example, can be
    /// read before the tables arrive and shows a reward of 0.
    /// </summary>
    static GCInitModel Placeholder() => new()
    {
        cashDrawPage = Zeroed<CashDrawTemplate>(8),
        newSignPage = Zeroed<NewSignTemplate>(7),
        newDrawPage = Zeroed<NewDrawTemplate>(8),
        cashPage = Zeroed<NewCash1Template>(6),
        cashChance = Zeroed<ExchangeCashTemplate>(3),
    };

    /// <summary>
    /// A new array of a class type holds nulls; the loop gives each place its own object.
    /// </summary>
    static T[] Zeroed<T>(int n) where T : new()
    {
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = new T();
        return a;
    }
}

public sealed class GCGamePass : GCBase
{
    /// <summary>
    /// The reward of this level; currentMoney is a separate member, so the two need not be added up
    /// here.
    /// </summary>
    public double redMoney;
    public int surplusCashDrawTime;
    public double currentMoney;
    public int cumulateClock;
    public int needPassForExchangeCash;
    public bool hadBubbleRed;
    public bool hadBoxRed;
    public int todayPassCount;
    public bool hadClock;
    public string clockedCashIdList = "";
    public int totalPassCount;
    /// <summary>1 a rewarded video, 2 an interstitial, else nothing.</summary>
    public int hadAdShow;
    public int totalCashDrawCount;
}

public sealed class GCDoubleReward : GCBase
{
    public double currentMoney;
    /// <summary>The extra amount.</summary>
    public double redMoney;
}

/// <summary>
/// Has no members: its arrival is all it reports.
/// </summary>
public sealed class GCADCount : GCBase;

public sealed class GCBubbleRed : GCBase
{
    public double currentMoney;
    public double redMoney;
    static readonly ScopedValue<GCBubbleRed> last = new();
    public static GCBubbleRed? gcBubbleRed { get => last.Value; set => last.Value = value; }
}

/// <summary>
/// Unlike GCCashDraw it carries no current balance, so a caller cannot take the new total from this
/// reply.
/// </summary>
public sealed class GCLotteryTrigger : GCBase
{
    public int areaId;
    public int surplusDrawNum;
    public double redMoney;
    public int hadAdShow;
}

public sealed class GCCashDraw : GCBase
{
    public int areaId;
    public int surplusCashDrawTime;
    public double bonusNum;
    public int bonusType;
    public double currentMoney;
    /// <summary>
    /// May be null, so check it before use; GCNewLogin has a member of the same type.
    /// </summary>
    public CashChance? cashChanceData;
    public int totalCashDrawCount;
}

public sealed class GCRedRain : GCBase
{
    public int rainWaitTime;
    public double rainMoney;
    public double currentMoney;
    static readonly ScopedValue<GCRedRain> last = new();
    public static GCRedRain? gcRedRain { get => last.Value; set => last.Value = value; }
}

public sealed class GCSignTrigger : GCBase
{
    public double redMoney;
    public bool hadSign;
    public int cumulateSignCount;
    public double currentMoney;
}

/// <summary>
/// The instance lists are the content of one reply; the static ones below are separate and change
/// just when they are assigned.
/// </summary>
public sealed class GCRed2Task : GCBase
{
    public int type;
    public TaskTemplate[] achieveList = [];
    public TaskTemplate[] taskList = [];
    public TimeDownTemplate[] timeDownRedList = [];
    public MomentSignTemplate[] momentSignList = [];

    sealed class Lists
    {
        public TaskTemplate[]? achieve, task;
        public TimeDownTemplate[]? timeDown;
        public MomentSignTemplate[]? moment;
    }

    static readonly ScopedValue<Lists> lists = new();
    static Lists Current => lists.Value ??= new Lists();

    /// <summary>
    /// Null means that nothing was assigned in this scope yet, which differs from an empty list.
    /// The same holds for the three below.
    /// </summary>
    public static TaskTemplate[]? AchieveTemplates { get => Current.achieve; set => Current.achieve = value; }
    public static TaskTemplate[]? TaskTemplates { get => Current.task; set => Current.task = value; }
    public static TimeDownTemplate[]? TimeDownTemplates { get => Current.timeDown; set => Current.timeDown = value; }
    public static MomentSignTemplate[]? MomentSignTemplates { get => Current.moment; set => Current.moment = value; }
}

public sealed class GCRed2GetTaskReward : GCBase
{
    public string tip = "";
    public double bonusNum;
    public double currentMoney;
    public bool result;
    /// <summary>
    /// JSON text in the form of the GCNewLogin member with the same name, as is momentSignList.
    /// </summary>
    public string countdownTimeRedList = "";
    public string momentSignList = "";
}

public sealed class GCMoneyRecord : GCBase
{
    public MoneyRecordEntity[] moneyRecord = [];
    /// <summary>
    /// Cache for getMoneyRecordReverse; private, so it takes no part in the reply's JSON.
    /// </summary>
    MoneyRecordEntity[]? reversed;

    static readonly ScopedValue<GCMoneyRecord> last = new();
    public static GCMoneyRecord? gcMoneyRecord { get => last.Value; set => last.Value = value; }

    [JsonIgnore]
    public MoneyRecordEntity[] getMoneyRecordReverse
    {
        get
        {
            // The initial empty array can still be replaced by null, for example by a null in the
            // JSON.
            var entries = moneyRecord ?? [];
            if (reversed is null || reversed.Length != entries.Length)
            {
                // Reverses a copy, since Array.Reverse works in place and would flip moneyRecord
                // itself. The copy is shallow: both arrays hold the same entries.
                reversed = (MoneyRecordEntity[])entries.Clone();
                Array.Reverse(reversed);
            }
            return reversed;
        }
    }
}

public sealed class GCWechatCash : GCBase
{
    public string cashedIdList = "";
    public double currentMoney;
    /// <summary>
    /// Separate from payResult; a caller that needs both outcomes must test both.
    /// </summary>
    public bool result;
    public int cumulateClock;
    public bool payResult;
}

public sealed class GCBindWechat : GCBase
{
    public string bindIcon = "";
    /// <summary>The user already bound to that WeChat account.</summary>
    public long oldUserId;
    public string openId = "";
}

public sealed class GCLogin : GCBase
{
    public int id;
    public bool hasRedPacket;
    public double sumCash;
    /// <summary>
    /// Becomes the game's wheel count in RedManagerListener.onInitSuccess.
    /// </summary>
    public int surplusTurntableNum;
    public int cashLimit;
}

public sealed class GCCash : GCBase
{
    public string redMoney = "";
    public double sumCash;
    public bool hasRedPacket;
    public bool isIndulge;

    /// <summary>
    /// The amount arrives as text and is parsed with a decimal point whatever the culture;
    /// unreadable text counts as 0.
    /// </summary>
    [JsonIgnore]
    public double RedMoney => double.TryParse(redMoney, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

public sealed class GCCashTrigger : GCBase
{
    public bool isCash;
    public double surplusCash;
    public string uuid = "";
    public string TIP = "";
}

public sealed class GCCashRecord : GCBase
{
    public string uuid = "";
    public int cashNum;
    public string createTime = "";
}

public sealed class GCLookAd : GCBase
{
    public bool hasRedPacket;
}

public sealed class NewCash1Template
{
    public int id;
    public double cashAmount;
    public int needClock;
    /// <summary>2: <see cref="needClock"/> counts check-in days; otherwise levels passed.</summary>
    public int cashType;
}

public sealed class ExchangeCashTemplate { public int id; public int needPassCount; }
public sealed class NewSignTemplate { public int id; public double rewardNum; }
public sealed class NewDrawTemplate { public int id; public double bonusNum; public string desc = ""; public int bonusType; }
public sealed class CashDrawTemplate { public int id; public int bonusType; public double bonusNum; public string desc = ""; }

/// <summary>
/// One shape for both the achievement list and the task list of GCRed2Task.
/// </summary>
public sealed class TaskTemplate
{
    public double bonusNum;
    public string desc = "";
    public int excelId;
    /// <summary>1: the reward is ready to claim.</summary>
    public int state;
    public int targetId;
    public int targetNum;
    public int unclockNum;
    public int finishNum;
    public int targetType;
    public int taskId;
    public int achieveId;
    public int showWithDraw;
}

public sealed class TimeDownTemplate { public double bonusNum; public int countTime; public int id; }
public sealed class MomentSignTemplate { public double bonusNum; public int id; public int moment; }
public sealed class CashChance { public long startTime; public int surplusTime; public double count; }
/// <summary>
/// An entry of the player's own list in GCNewLogin; TimeDownTemplate is the reward's definition in
/// GCRed2Task.
/// </summary>
public sealed class CountdownTimeRed { public long startTime; public int surplusTime; public int id; }
public sealed class MoneyRecordEntity
{
    public double param;
    public double balance;
    public int recordType;
    public long createTime;

    public static string GetRecordDesc(int recordType) => MoneyRecordNames.GetRecordDesc(recordType);
}
public sealed class CashRecord { public string cashID = ""; public string cashDate = ""; public int cashNum; }

/// <summary>Records the server nests as JSON text inside a text member.</summary>
public static class JsonInText
{
    /// <summary>
    /// Gives null for blank text, malformed JSON and the JSON literal null alike, so callers cannot
    /// tell these apart. Exceptions other than JsonException pass through.
    /// </summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, NetJson.Reader); }
        catch (JsonException) { return null; }
    }

    /// <summary>An empty or unreadable text is an empty list.</summary>
    public static T[] ReadList<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        // One entry that does not fit empties the whole list; "[3,5]" read as int gives 3 and 5.
        // The fallback covers the JSON literal null.
        try { return JsonSerializer.Deserialize<T[]>(text, NetJson.Reader) ?? []; }
        catch (JsonException) { return []; }
    }
}

/// <summary>A class-wide value kept per singleton scope, so tests never see each other's.</summary>
public sealed class ScopedValue<T> where T : class
{
    /// <summary>
    /// The wrapper lets a slot exist while its value is null, which a ConcurrentDictionary would
    /// not accept as a value.
    /// </summary>
    sealed class Box { public T? Value; }

    /// <summary>
    /// Compared by reference, so two ScopedValue fields of the same T keep separate values.
    /// </summary>
    readonly object key = new();

    /// <summary>
    /// The scope is looked up on every access: after a switch to another scope the same field gives
    /// that scope's value, or null if none was set there.
    /// </summary>
    public T? Value
    {
        get => Slot().Value;
        set => Slot().Value = value;
    }

    /// <summary>
    /// Finds this key's box in the current scope, creating the map and the box on first use, reads
    /// included. GetOrAdd gives concurrent callers the same box.
    /// </summary>
    Box Slot()
    {
        var boxes = SingletonScope.Current.GetOrCreate(static () => new Boxes());
        return (Box)boxes.Map.GetOrAdd(key, static _ => new Box());
    }

    /// <summary>
    /// Nested in a generic type, so each T has its own Boxes type, and the cast in Slot meets boxes
    /// of the same T.
    /// </summary>
    sealed class Boxes { public readonly System.Collections.Concurrent.ConcurrentDictionary<object, object> Map = new(); }
}
