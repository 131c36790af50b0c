/*
 * Carries the JSON bodies of the reward server in both directions. Requests are positional records
 * that Wire.ReadAsync fills and the handlers pass on to RewardRules; replies are classes with
 * public fields that the rules fill and turn into bytes. RewardJson ties them together by
 * supplying the serialization metadata, and RewardProtocol.Json is the instance used for it.
 * Nothing here validates or computes, so ranges and allowed codes are enforced by the handlers and
 * rules. Several reply fields hold a list or a whole record as text inside the outer JSON.
 */
using System.Text.Json.Serialization;

namespace SongGuess.Server.Reward;

// The reward server's records as the game writes and reads them. Field names are the wire names,
// so a reply here reads exactly like the record the client fills from it. Money goes out as yuan
// doubles; the server itself counts in fen.

#pragma warning disable IDE1006 // wire names

/// <summary>Every request: the player it speaks for. The rest of the base (isLoginMsg) is ignored.</summary>
internal sealed record PlainRequest(long userID);

// The phone-prize wheel's requests (the game's PhoneWheelCGData_* records).
internal sealed record PwInfoRequest(long userID, int language, string userType);
/// <summary>
/// PwDraw accepts only type 1 (free) or 0 (paid by a video) and refuses others before a claim is
/// made; the type goes into both the key and the decision.
/// </summary>
internal sealed record PwDrawRequest(long userID, int type, string userType);
internal sealed record PwSignRequest(long userID, string userType);
internal sealed record PwTaskRequest(long userID, int taskID);
/// <summary>
/// Reported progress, not a claim: the handler passes taskID and finishNum to PhoneWheelProgress
/// inside a store change, with no claim key.
/// </summary>
internal sealed record PwTaskProgressRequest(long userID, int taskID, int finishNum);
internal sealed record PwExchangeRequest(long userID, string address, string phone, string name);

/// <summary>CGRegister and CGLogin: the login members.</summary>
internal sealed record LoginRequest(
    long userID,
    string deviceudid,
    string? device = null,
    string? deviceidfa = null,
    string? appversion = null,
    string? gamePackage = null,
    string? realGamePackage = null,
    string? channelId = null,
    string? IMEI = null,
    string? userType = null);

internal sealed record InitModelRequest(long userID, int language, int versionId);

/// <summary>
/// Levels start at 1, and GamePass refuses anything lower. The level alone makes the claim key.
/// </summary>
internal sealed record GamePassRequest(long userID, int maxPassId);

/// <summary>
/// Must be a key of RecordTypes.Doubled; DoubleReward checks that before it builds a claim key from
/// the player and the type.
/// </summary>
internal sealed record DoubleRewardRequest(long userID, int doubleType);

/// <summary>
/// The rules read type 1 as a bubble packet and 2 as a bubble box; the two have separate counters,
/// ranges and keys.
/// </summary>
internal sealed record BubbleRequest(long userID, int type);

internal sealed record TaskListRequest(long userID, int type);

/// <summary>
/// The meaning of id depends on type: an excelId for daily tasks (1) and achievements (2), the
/// settings entry's own id for timed slots (3) and countdown packets (4).
/// </summary>
internal sealed record TaskRewardRequest(long userID, int type, int id);

internal sealed record WechatCashRequest(long userID, int cashId);

internal sealed record BindWechatRequest(long userID, string code);

internal sealed record LookAdRequest(long userID, int currentPassedID);

/// <summary>
/// cashNum is a float in yuan, so LegacyWithdraw compares it with the fixed limit within a small
/// tolerance instead of testing equality.
/// </summary>
internal sealed record CashTriggerRequest(long userID, float cashNum, string aliPayAccount, string phoneNumber, string realName);

/// <summary>
/// userType decides how userEntity must be parsed: for "A" it is the text of a GCLogin, otherwise
/// of a GCNewLogin. The entity is serialized first and then embedded as a string, so a client has
/// to parse twice.
/// </summary>
internal sealed class GCRegister
{
    public string userType = "";
    public string userEntity = "";
}

internal sealed class CashChance
{
    public long startTime;
    public int surplusTime;
    public double count;
}

/// <summary>
/// Registered as an array in RewardJson, so a whole list can be serialized on its own, apart from
/// any reply.
/// </summary>
internal sealed class CountdownTimeRed
{
    public long startTime;
    public int surplusTime;
    public int id;
}

internal sealed class GCNewLogin
{
    public long id;
    public double currentMoney;
    public string cashedIdList = "";
    /// <summary>
    /// For a player without an OpenId the protocol supplies an empty text here, otherwise the
    /// server's public base address followed by the /wechat/head/ path.
    /// </summary>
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
    /// Text holding a JSON array, not an array itself. The initial "[]" keeps it parseable as an
    /// empty list when nothing is filled in.
    /// </summary>
    public string countdownTimeRedList = "[]";
    public string momentSignList = "[]";
}

internal sealed class NewCash1Template
{
    public int id;
    public double cashAmount;
    public int needClock;
    public int cashType;
}

internal sealed class ExchangeCashTemplate
{
    public int id;
    public int needPassCount;
}

internal sealed class NewSignTemplate
{
    public int id;
    public double rewardNum;
}

internal sealed class NewDrawTemplate
{
    public int id;
    public double bonusNum;
    public string desc = "";
    public int bonusType;
}

internal sealed class CashDrawTemplate
{
    public int id;
    public int bonusType;
    public double bonusNum;
    public string desc = "";
}

/// <summary>
/// Serialized once in the RewardProtocol constructor, and the same bytes then answer every player
/// in either language. Nothing that depends on a player or the time can go here, and a changed
/// table shows only after a new protocol is built.
/// </summary>
internal sealed class GCInitModel
{
    public CashDrawTemplate[] cashDrawPage = [];
    public NewSignTemplate[] newSignPage = [];
    public NewDrawTemplate[] newDrawPage = [];
    public NewCash1Template[] cashPage = [];
    public ExchangeCashTemplate[] cashChance = [];
}

internal sealed class GCGamePass
{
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
    public int hadAdShow;
    public int totalCashDrawCount;
}

internal sealed class GCDoubleReward
{
    public double currentMoney;
    public double redMoney;
}

/// <summary>
/// Has no members, so it serializes as an empty JSON object.
/// </summary>
internal sealed class GCEmpty;

internal sealed class GCBubbleRed
{
    public double currentMoney;
    public double redMoney;
}

internal sealed class GCLotteryTrigger
{
    /// <summary>
    /// Counts from 1: the first entry of newDrawPage is area 1. The withdrawal wheel's areaId in
    /// GCCashDraw counts from 0 instead, so the two must not share code that shifts the index.
    /// </summary>
    public int areaId;
    public int surplusDrawNum;
    public double redMoney;
    public int hadAdShow;
}

// The phone-prize wheel's replies (the game's PhoneWheelGCData_* records).
internal sealed class PwDrawTemplate
{
    public double bonusNum;
    public string desc = "";
    public string icon = "";
    public int id;
}

internal sealed class PwTaskTemplate
{
    public string desc = "";
    public int goalNum;
    public string icon = "";
    public int rewardType;
    public int rewardNum;
    public int taskID;
    public int finishNum;
    public int state;
}

internal sealed class PwSignTemplate
{
    public int id;
    public int rewardNum;
    public string sheetName = "";
    public int shortID;
}

internal sealed class PwInfoReply
{
    public int totalRewardNum;
    public int surplusDrawNum;
    public int rewardNum;
    public int totalSignCount;
    public int freeDrawNum;
    public bool isSign;
    public string tip = "";
    public string phoneModel = "";
    /// <summary>
    /// The arrays start empty rather than null, so a reply whose tables were not filled still
    /// carries lists.
    /// </summary>
    public PwDrawTemplate[] drawTemplate = [];
    public PwTaskTemplate[] taskTemplate = [];
    public PwSignTemplate[] signTemplate = [];
}

internal sealed class PwExchangeReply
{
    public string tip = "";
}

internal sealed class PwDrawReply
{
    public int freeDrawNum;
    public int surplusDrawNum;
    public int surplusAdNum;
    public int rewardNum;
    /// <summary>
    /// Spelled areaID here and areaId in the lottery and withdrawal-wheel replies. The spelling is
    /// what goes on the wire, so making them uniform would break the reader.
    /// </summary>
    public int areaID;
}

internal sealed class PwSignReply
{
    public int totalSignCount;
    public bool isSign;
    public int rewardNum;
}

internal sealed class PwTaskReply
{
    public bool result;
    public int freeDrawNum;
    public int surplusDrawNum;
    public int rewardNum;
    public string tip = "";
    public int taskID;
}

/// <summary>GCData_Turntable_Trigger_v2, the song game's lucky-wheel spin: the slot won (from 1), spins left, the balance after it.</summary>
internal sealed class TurntableReply
{
    public int areaID;
    public int surplusTurntableNum;
    public double sumCash;
}

internal sealed class GCCashDraw
{
    /// <summary>
    /// The index of the cell in cashDrawPage, counted from 0.
    /// </summary>
    public int areaId;
    public int surplusCashDrawTime;
    /// <summary>
    /// The cell's configured amount, sent even when the cell grants a withdrawal chance and
    /// currentMoney therefore does not move.
    /// </summary>
    public double bonusNum;
    public int bonusType;
    public double currentMoney;
    public CashChance? cashChanceData;
    public int totalCashDrawCount;
}

internal sealed class GCRedRain
{
    /// <summary>
    /// Worked out after the rain just paid has been counted, so it is the wait before the next one.
    /// </summary>
    public int rainWaitTime;
    public double rainMoney;
    public double currentMoney;
}

internal sealed class GCSignTrigger
{
    public double redMoney;
    public bool hadSign;
    /// <summary>
    /// The current streak, not a lifetime total: it falls back to 1 after a missed day.
    /// </summary>
    public int cumulateSignCount;
    public double currentMoney;
}

internal sealed class TaskTemplate
{
    public double bonusNum;
    public string desc = "";
    public int excelId;
    /// <summary>
    /// 0 is unfinished, 1 is finished and ready to claim, 2 is claimed.
    /// </summary>
    public int state;
    public int targetId;
    public int targetNum;
    /// <summary>
    /// What is still missing, targetNum minus finishNum; it does not go below zero because
    /// finishNum is capped at the target.
    /// </summary>
    public int unclockNum;
    public int finishNum;
    public int targetType;
    /// <summary>
    /// Just one of taskId and achieveId carries the item's id and the other is 0, which tells a
    /// daily task from an achievement.
    /// </summary>
    public int taskId;
    public int achieveId;
    public int showWithDraw;
}

internal sealed class TimeDownTemplate
{
    public double bonusNum;
    /// <summary>
    /// In minutes: TaskReward multiplies it by 60,000 before comparing it with millisecond clock
    /// values.
    /// </summary>
    public int countTime;
    public int id;
}

internal sealed class MomentSignTemplate
{
    public double bonusNum;
    public int id;
    /// <summary>
    /// An hour of the local day at which the slot opens; it closes when the next slot in the list
    /// opens.
    /// </summary>
    public int moment;
}

/// <summary>
/// TaskList fills only the list that belongs to type and leaves the other three null.
/// </summary>
internal sealed class GCRed2Task
{
    public int type;
    public TaskTemplate[]? achieveList;
    public TaskTemplate[]? taskList;
    public TimeDownTemplate[]? timeDownRedList;
    public MomentSignTemplate[]? momentSignList;
}

internal sealed class GCRed2GetTaskReward
{
    public string tip = "";
    public double bonusNum;
    public double currentMoney;
    /// <summary>
    /// False marks a refusal: tip then holds the text for the player, bonusNum stays 0 and
    /// currentMoney is the unchanged balance.
    /// </summary>
    public bool result;
    public string countdownTimeRedList = "[]";
    public string momentSignList = "[]";
}

internal sealed class MoneyRecordEntity
{
    public double param;
    public double balance;
    /// <summary>
    /// Tells a withdrawal from a reward, since param is sent without its sign.
    /// </summary>
    public int recordType;
    public long createTime;
}

internal sealed class GCMoneyRecord
{
    public MoneyRecordEntity[] moneyRecord = [];
}

internal sealed class GCWechatCash
{
    public string cashedIdList = "";
    public double currentMoney;
    public bool result;
    public int cumulateClock;
    /// <summary>
    /// Separate from result: an accepted withdrawal has result true, while payResult follows the
    /// payAtOnce setting. On a refusal both are false.
    /// </summary>
    public bool payResult;
}

internal sealed class GCBindWechat
{
    public string bindIcon = "";
    public long oldUserId;
    public string openId = "";
}

internal sealed class GCLogin
{
    public int id;
    public bool hasRedPacket;
    public double sumCash;
    public int surplusTurntableNum;
    public int cashLimit;
}

internal sealed class GCCash
{
    /// <summary>
    /// Text with two decimals, such as "0.30", unlike the numeric redMoney of the newer replies.
    /// </summary>
    public string redMoney = "0";
    public double sumCash;
    public bool hasRedPacket;
    /// <summary>
    /// True once today's packets have reached the daily limit, counting the one just paid.
    /// </summary>
    public bool isIndulge;
}

internal sealed class GCCashTrigger
{
    public bool isCash;
    public double surplusCash;
    public string uuid = "";
    /// <summary>
    /// The reason for a refusal, empty on success. The upper-case name is the wire name.
    /// </summary>
    public string TIP = "";
}

internal sealed class GCCashRecord
{
    public string uuid = "";
    public int cashNum;
    /// <summary>
    /// The withdrawal's time in milliseconds written as text, or empty when the player has made
    /// none.
    /// </summary>
    public string createTime = "";
}

internal sealed class GCLookAd
{
    public bool hasRedPacket;
}

#pragma warning restore IDE1006

// IncludeFields is needed because the replies expose fields, which System.Text.Json skips by
// default. A type passed as Json.SomeType needs its own entry below; types reached only through a
// listed type's members get metadata without one.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlainRequest))]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(InitModelRequest))]
[JsonSerializable(typeof(GamePassRequest))]
[JsonSerializable(typeof(DoubleRewardRequest))]
[JsonSerializable(typeof(BubbleRequest))]
[JsonSerializable(typeof(TaskListRequest))]
[JsonSerializable(typeof(TaskRewardRequest))]
[JsonSerializable(typeof(WechatCashRequest))]
[JsonSerializable(typeof(BindWechatRequest))]
[JsonSerializable(typeof(LookAdRequest))]
[JsonSerializable(typeof(CashTriggerRequest))]
[JsonSerializable(typeof(GCRegister))]
[JsonSerializable(typeof(GCNewLogin))]
[JsonSerializable(typeof(GCInitModel))]
[JsonSerializable(typeof(GCGamePass))]
[JsonSerializable(typeof(GCDoubleReward))]
[JsonSerializable(typeof(GCEmpty))]
[JsonSerializable(typeof(GCBubbleRed))]
[JsonSerializable(typeof(GCLotteryTrigger))]
[JsonSerializable(typeof(GCCashDraw))]
[JsonSerializable(typeof(TurntableReply))]
[JsonSerializable(typeof(PwInfoRequest))]
[JsonSerializable(typeof(PwDrawRequest))]
[JsonSerializable(typeof(PwSignRequest))]
[JsonSerializable(typeof(PwTaskRequest))]
[JsonSerializable(typeof(PwTaskProgressRequest))]
[JsonSerializable(typeof(PwExchangeRequest))]
[JsonSerializable(typeof(PwInfoReply))]
[JsonSerializable(typeof(PwDrawReply))]
[JsonSerializable(typeof(PwExchangeReply))]
[JsonSerializable(typeof(PwSignReply))]
[JsonSerializable(typeof(PwTaskReply))]
[JsonSerializable(typeof(PwTaskTemplate))]
[JsonSerializable(typeof(GCRedRain))]
[JsonSerializable(typeof(GCSignTrigger))]
[JsonSerializable(typeof(GCRed2Task))]
[JsonSerializable(typeof(GCRed2GetTaskReward))]
[JsonSerializable(typeof(GCMoneyRecord))]
[JsonSerializable(typeof(GCWechatCash))]
[JsonSerializable(typeof(GCBindWechat))]
[JsonSerializable(typeof(GCLogin))]
[JsonSerializable(typeof(GCCash))]
[JsonSerializable(typeof(GCCashTrigger))]
[JsonSerializable(typeof(GCCashRecord))]
[JsonSerializable(typeof(GCLookAd))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(CountdownTimeRed[]))]
internal sealed partial class RewardJson : JsonSerializerContext;
