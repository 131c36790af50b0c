using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace SongGuess.Server.Reward;

#pragma warning disable IDE1006 // the file's names are the wire names where the two meet

/// <summary>A withdrawal tier. cashType 1 newcomer (levels), 2 check-in days, other: levels.</summary>
internal sealed class TierSetting
{
    public int id { get; set; }
    public double cashAmount { get; set; }
    public int needClock { get; set; }
    public int cashType { get; set; }
}

internal sealed class ChanceStepSetting
{
    public int id { get; set; }
    public int needPassCount { get; set; }
}

internal sealed class SignDaySetting
{
    public int id { get; set; }
    public double rewardNum { get; set; }
}

/// <summary>A wheel sector or lottery cell: what it shows and how likely it is drawn.</summary>
/// <summary>A task of the phone wheel: reach goalNum, then claim rewardNum free draws.</summary>
internal sealed class PhoneTaskSetting
{
    public int taskID { get; set; }
    public string desc { get; set; } = "";
    public string icon { get; set; } = "";
    public int goalNum { get; set; } = 1;
    public int rewardNum { get; set; } = 1;
}

/// <summary>The phone-prize wheel: the phone, its slots (bonusNum fragments, 0 for none), the sign-in days and the tasks.</summary>
internal sealed class PhoneWheelSettings
{
    public string phoneModel { get; set; } = "星耀 X9 手机";
    public int totalRewardNum { get; set; } = 100;
    /// <summary>Draws a player may pay for with videos in a day.</summary>
    public int paidDrawsPerDay { get; set; } = 30;
    public List<PrizeSetting> slots { get; set; } =
    [
        new() { id = 1, bonusNum = 1, desc = "碎片x1", weight = 30 },
        new() { id = 2, bonusNum = 2, desc = "碎片x2", weight = 20 },
        new() { id = 3, bonusNum = 5, desc = "碎片x5", weight = 6 },
        new() { id = 4, bonusNum = 1, desc = "碎片x1", weight = 30 },
        new() { id = 5, bonusNum = 3, desc = "碎片x3", weight = 10 },
        new() { id = 6, bonusNum = 10, desc = "碎片x10", weight = 2 },
        new() { id = 7, bonusNum = 2, desc = "碎片x2", weight = 20 },
        new() { id = 8, bonusNum = 0, desc = "谢谢参与", weight = 25 },
    ];
    public List<SignDaySetting> signDays { get; set; } =
    [
        new() { id = 1, rewardNum = 1 }, new() { id = 2, rewardNum = 1 }, new() { id = 3, rewardNum = 2 },
        new() { id = 4, rewardNum = 2 }, new() { id = 5, rewardNum = 3 }, new() { id = 6, rewardNum = 3 },
        new() { id = 7, rewardNum = 5 },
    ];
    public List<PhoneTaskSetting> tasks { get; set; } =
    [
        new() { taskID = 1, desc = "观看5次视频", icon = "video", goalNum = 5, rewardNum = 1 },
        new() { taskID = 2, desc = "打开3个红包", icon = "red", goalNum = 3, rewardNum = 1 },
    ];
}

internal sealed class PrizeSetting
{
    public int id { get; set; }
    public double bonusNum { get; set; }
    public string desc { get; set; } = "";
    /// <summary>Daily wheel: carried to the client. Withdrawal wheel: 1 cash, 2 a withdrawal chance.</summary>
    public int bonusType { get; set; } = 1;
    public int weight { get; set; } = 1;
}

internal sealed class MomentSetting
{
    public int id { get; set; }
    public int moment { get; set; }
    public double bonusNum { get; set; }
}

internal sealed class CountdownSetting
{
    public int id { get; set; }
    /// <summary>Minutes.</summary>
    public int countTime { get; set; }
    public double bonusNum { get; set; }
}

/// <summary>targetType 1 levels passed, 2 rewarded videos watched, 3 lottery draws, 4 levels passed towards today's check-in.</summary>
internal sealed class TaskSetting
{
    public int excelId { get; set; }
    public string desc { get; set; } = "";
    public int targetType { get; set; } = 1;
    public int targetNum { get; set; } = 1;
    public double bonusNum { get; set; }
    public int showWithDraw { get; set; }
}

/// <summary>A repeating payout: at most perDay a day, the next one intervalSeconds after the last.</summary>
internal sealed class RangeSetting
{
    public int intervalSeconds { get; set; }
    public int perDay { get; set; }
    public double minYuan { get; set; }
    public double maxYuan { get; set; }
}

internal sealed class LevelPassSetting
{
    /// <summary>The share of the distance to the next withdrawal threshold that one level pays.</summary>
    public double shareOfGap { get; set; } = 0.05;
    public double minYuan { get; set; } = 0.01;
    public double maxYuan { get; set; } = 0.8;
    /// <summary>Every so many levels the reply asks for a rewarded video (1), else every so many for an interstitial (2); 0 never.</summary>
    public int rewardedAdEvery { get; set; } = 4;
    public int interstitialEvery { get; set; } = 3;
}

internal sealed class LegacySetting
{
    public int cashLimit { get; set; } = 100;
    public int packetIntervalSeconds { get; set; } = 30;
    public int perDay { get; set; } = 60;
    public double minYuan { get; set; } = 0.1;
    public double maxYuan { get; set; } = 0.6;
}

/// <summary>
/// Everything the reward server pays and shows, from reward.json in the data folder. Written with
/// these defaults on first start; an operator edits it, and a file that does not hold together is
/// refused at start with the reason, so a typo never pays out the wrong money.
/// </summary>
internal sealed class RewardSettings
{
    public const string FileName = "reward.json";

    /// <summary>Share of new players put in the second generation ("B"); the rest get "A".</summary>
    public double secondGenerationShare { get; set; } = 1.0;

    /// <summary>Where the day starts and the hourly slots open: an IANA or Windows zone id.</summary>
    public string timeZone { get; set; } = ChinaZoneId;

    const string ChinaZoneId = "Asia/Shanghai";

    /// <summary>Seed of every draw (lotteries, ranges, generation); 0 picks a fresh one at each start.</summary>
    public long randomSeed { get; set; }

    /// <summary>Secret mixed into the open ids made from WeChat codes; empty: the server's own, kept in the database.</summary>
    public string openIdSalt { get; set; } = "";

    /// <summary>Withdrawals are paid at once (true) or wait for review (false); the client says which.</summary>
    public bool payAtOnce { get; set; } = true;

    public int perClockNeedPass { get; set; } = 50;

    /// <summary>
    /// How far past the last level paid a pass may be: a player who fails a level and goes on to
    /// the next one reports the level reached, so a few levels are skipped honestly. Beyond this
    /// a pass is refused and pays nothing.
    /// </summary>
    public int levelSkipLimit { get; set; } = 20;
    /// <summary>Minutes a withdrawal wheel or chance stays open.</summary>
    public int exchangeCashTime { get; set; } = 30;
    public int drawsPerDay { get; set; } = 20;
    /// <summary>Every so many lottery draws the reply asks for a rewarded video; 0 never.</summary>
    public int drawRewardedAdEvery { get; set; } = 3;
    public int maxRecords { get; set; } = 200;

    public PhoneWheelSettings phoneWheel { get; set; } = new();

    /// <summary>Spins of the song game's lucky wheel a player has each day.</summary>
    public int turntablePerDay { get; set; } = 5;

    /// <summary>
    /// The lucky wheel's eight slots in ring order (id = the areaID answered). bonusType 1 pays
    /// bonusNum yuan into the balance; any other kind is coins or hints the game adds itself.
    /// </summary>
    public List<PrizeSetting> turntable { get; set; } =
    [
        new() { id = 1, bonusType = 0, desc = "提示x2", weight = 8 },
        new() { id = 2, bonusType = 1, bonusNum = 0.5, desc = "0.5元", weight = 6 },
        new() { id = 3, bonusType = 0, desc = "提示x2", weight = 8 },
        new() { id = 4, bonusType = 0, desc = "金币x10", weight = 30 },
        new() { id = 5, bonusType = 0, desc = "金币x15", weight = 20 },
        new() { id = 6, bonusType = 0, desc = "金币x30", weight = 10 },
        new() { id = 7, bonusType = 0, desc = "提示x1", weight = 12 },
        new() { id = 8, bonusType = 0, desc = "提示x2", weight = 6 },
    ];

    public LevelPassSetting levelPass { get; set; } = new();

    public List<TierSetting> cashPage { get; set; } =
    [
        new() { id = 1, cashAmount = 0.3, needClock = 20, cashType = 1 },
        new() { id = 2, cashAmount = 5, needClock = 3, cashType = 2 },
        new() { id = 3, cashAmount = 10, needClock = 7, cashType = 2 },
        new() { id = 4, cashAmount = 50, needClock = 500, cashType = 3 },
        new() { id = 5, cashAmount = 100, needClock = 1000, cashType = 3 },
        new() { id = 6, cashAmount = 200, needClock = 2000, cashType = 3 },
    ];

    /// <summary>Levels from one withdrawal chance to the next; the last step repeats.</summary>
    public List<ChanceStepSetting> cashChance { get; set; } =
    [
        new() { id = 1, needPassCount = 10 },
        new() { id = 2, needPassCount = 20 },
        new() { id = 3, needPassCount = 30 },
    ];

    public List<SignDaySetting> newSignPage { get; set; } =
    [
        new() { id = 1, rewardNum = 0.1 }, new() { id = 2, rewardNum = 0.12 }, new() { id = 3, rewardNum = 0.15 },
        new() { id = 4, rewardNum = 0.18 }, new() { id = 5, rewardNum = 0.2 }, new() { id = 6, rewardNum = 0.25 },
        new() { id = 7, rewardNum = 0.5 },
    ];

    public List<PrizeSetting> newDrawPage { get; set; } =
    [
        new() { id = 1, bonusNum = 0.01, desc = "0.01元", weight = 30 },
        new() { id = 2, bonusNum = 0.02, desc = "0.02元", weight = 25 },
        new() { id = 3, bonusNum = 0.05, desc = "0.05元", weight = 18 },
        new() { id = 4, bonusNum = 0.08, desc = "0.08元", weight = 10 },
        new() { id = 5, bonusNum = 0.1, desc = "0.1元", weight = 8 },
        new() { id = 6, bonusNum = 0.2, desc = "0.2元", weight = 5 },
        new() { id = 7, bonusNum = 0.5, desc = "0.5元", weight = 3 },
        new() { id = 8, bonusNum = 1, desc = "1元", weight = 1 },
    ];

    public List<PrizeSetting> cashDrawPage { get; set; } =
    [
        new() { id = 1, bonusType = 1, bonusNum = 0.05, desc = "0.05元", weight = 30 },
        new() { id = 2, bonusType = 2, bonusNum = 0.3, desc = "0.3元", weight = 10 },
        new() { id = 3, bonusType = 1, bonusNum = 0.1, desc = "0.1元", weight = 25 },
        new() { id = 4, bonusType = 2, bonusNum = 0.5, desc = "0.5元", weight = 5 },
        new() { id = 5, bonusType = 1, bonusNum = 0.2, desc = "0.2元", weight = 15 },
        new() { id = 6, bonusType = 2, bonusNum = 1, desc = "1元", weight = 2 },
        new() { id = 7, bonusType = 1, bonusNum = 0.3, desc = "0.3元", weight = 10 },
        new() { id = 8, bonusType = 2, bonusNum = 5, desc = "5元", weight = 1 },
    ];

    public List<MomentSetting> momentSigns { get; set; } =
    [
        new() { id = 1, moment = 8, bonusNum = 0.05 },
        new() { id = 2, moment = 12, bonusNum = 0.08 },
        new() { id = 3, moment = 18, bonusNum = 0.08 },
        new() { id = 4, moment = 21, bonusNum = 0.1 },
    ];

    public List<CountdownSetting> countdownReds { get; set; } =
    [
        new() { id = 1, countTime = 5, bonusNum = 0.03 },
        new() { id = 2, countTime = 15, bonusNum = 0.06 },
        new() { id = 3, countTime = 30, bonusNum = 0.1 },
    ];

    public List<TaskSetting> tasks { get; set; } =
    [
        new() { excelId = 1, desc = "今日猜对10首歌", targetType = 1, targetNum = 10, bonusNum = 0.05 },
        new() { excelId = 2, desc = "今日观看3次视频", targetType = 2, targetNum = 3, bonusNum = 0.05 },
        new() { excelId = 3, desc = "今日抽奖5次", targetType = 3, targetNum = 5, bonusNum = 0.05 },
        new() { excelId = 4, desc = "今日猜对50首歌完成打卡", targetType = 4, targetNum = 50, bonusNum = 0.2, showWithDraw = 1 },
    ];

    public List<TaskSetting> achievements { get; set; } =
    [
        new() { excelId = 101, desc = "累计猜对50首歌", targetType = 1, targetNum = 50, bonusNum = 0.3 },
        new() { excelId = 102, desc = "累计猜对200首歌", targetType = 1, targetNum = 200, bonusNum = 0.8 },
        new() { excelId = 103, desc = "累计观看20次视频", targetType = 2, targetNum = 20, bonusNum = 0.5 },
        new() { excelId = 104, desc = "累计抽奖50次", targetType = 3, targetNum = 50, bonusNum = 0.5 },
    ];

    public RangeSetting redRain { get; set; } = new() { intervalSeconds = 300, perDay = 20, minYuan = 0.05, maxYuan = 0.3 };
    public RangeSetting bubble { get; set; } = new() { intervalSeconds = 120, perDay = 30, minYuan = 0.01, maxYuan = 0.1 };
    public RangeSetting bubbleBox { get; set; } = new() { intervalSeconds = 600, perDay = 10, minYuan = 0.05, maxYuan = 0.3 };

    public LegacySetting legacy { get; set; } = new();

    [JsonIgnore] public TimeZoneInfo Zone { get; private set; } = TimeZoneInfo.Utc;

    static readonly RewardSettingsJson Json = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    });

    /// <summary>Reads the operator's file, writing the defaults first when there is none.</summary>
    public static RewardSettings Load(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        RewardSettings settings;
        if (!File.Exists(path))
        {
            settings = new RewardSettings();
            File.WriteAllText(path, JsonSerializer.Serialize(settings, Json.RewardSettings));
            log($"Wrote default reward settings to {path}");
        }
        else
        {
            try
            {
                settings = JsonSerializer.Deserialize(File.ReadAllText(path), Json.RewardSettings)
                    ?? throw new InvalidDataException($"reward settings {path} are empty");
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"reward settings {path} are not valid JSON: {ex.Message}");
            }
        }
        var problems = settings.Check();
        if (problems.Count > 0)
            throw new InvalidDataException($"reward settings {path} are refused: {string.Join("; ", problems)}");
        return settings;
    }

    /// <summary>Every reason the settings cannot be used; none means they can.</summary>
    internal List<string> Check()
    {
        var problems = new List<string>();
        void Need(bool ok, string problem)
        {
            if (!ok) problems.Add(problem);
        }
        void Money(double yuan, string what) =>
            Need(double.IsFinite(yuan) && yuan >= 0 && yuan <= 1_000_000 && Math.Abs(yuan * 100 - Math.Round(yuan * 100)) < 1e-6,
                $"{what} {yuan} must be a whole number of fen from 0 to 1000000 yuan");
        void Ids<T>(List<T>? list, string name, Func<T, int> id, int min = 1)
        {
            Need(list is { Count: > 0 } && list.All(e => e is not null), $"{name} needs at least one entry");
            if (list is null || list.Any(e => e is null)) return;
            Need(list.Select(id).Distinct().Count() == list.Count, $"{name} has an id twice");
            Need(list.All(e => id(e) >= min), $"{name} ids start at {min}");
        }
        void Range(RangeSetting? r, string name)
        {
            Need(r is not null, $"{name} is missing");
            if (r is null) return;
            Money(r.minYuan, $"{name}.minYuan");
            Money(r.maxYuan, $"{name}.maxYuan");
            Need(r.minYuan <= r.maxYuan, $"{name}.minYuan is above maxYuan");
            Need(r.intervalSeconds >= 0 && r.perDay >= 0, $"{name} needs intervalSeconds and perDay of 0 or more");
        }

        Need(secondGenerationShare is >= 0 and <= 1, "secondGenerationShare must be from 0 to 1");
        try
        {
            Zone = TimeZoneInfo.FindSystemTimeZoneById(timeZone ?? "");
        }
        catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            // A machine without the zone database still knows China time: UTC+8, no summer time.
            if (timeZone == ChinaZoneId) Zone = TimeZoneInfo.CreateCustomTimeZone(ChinaZoneId, TimeSpan.FromHours(8), "China", "China");
            else problems.Add($"timeZone \"{timeZone}\" is not a time zone of this machine");
        }
        openIdSalt ??= "";
        Need(perClockNeedPass >= 1, "perClockNeedPass must be at least 1");
        Need(levelSkipLimit >= 1, "levelSkipLimit must be at least 1");
        Need(exchangeCashTime >= 1, "exchangeCashTime must be at least 1 minute");
        Need(drawsPerDay >= 0 && drawRewardedAdEvery >= 0, "drawsPerDay and drawRewardedAdEvery must be 0 or more");
        Need(maxRecords >= 1, "maxRecords must be at least 1");
        Need(turntablePerDay >= 0, "turntablePerDay must be 0 or more");
        Need(phoneWheel is not null, "phoneWheel is missing");
        if (phoneWheel is not null)
        {
            Need(phoneWheel.totalRewardNum >= 1 && phoneWheel.paidDrawsPerDay >= 0, "phoneWheel totalRewardNum must be at least 1 and paidDrawsPerDay 0 or more");
            Need(phoneWheel.slots is { Count: > 0 } && phoneWheel.slots.All(p => p is not null && p.bonusNum >= 0 && p.weight >= 0)
                && phoneWheel.slots.Sum(p => (long)p.weight) > 0, "phoneWheel.slots needs slots with fragments and weights of 0 or more, one weight above 0");
            Need(phoneWheel.signDays is { Count: > 0 } && phoneWheel.signDays.All(d => d is not null), "phoneWheel.signDays needs at least one day");
            Need(phoneWheel.tasks is not null && phoneWheel.tasks.Select((t, i) => t?.taskID == i + 1 && t.goalNum >= 1).All(b => b),
                "phoneWheel.tasks are numbered from 1 in order, each with a goalNum of at least 1");
            phoneWheel.phoneModel ??= "";
        }
        Need(turntable is { Count: 8 } && turntable.Select((p, i) => p?.id == i + 1).All(b => b),
            "turntable needs eight slots with ids 1 to 8 in ring order");
        Need(levelPass is not null, "levelPass is missing");
        if (levelPass is not null)
        {
            Need(levelPass.shareOfGap is > 0 and <= 1, "levelPass.shareOfGap must be above 0 and at most 1");
            Money(levelPass.minYuan, "levelPass.minYuan");
            Money(levelPass.maxYuan, "levelPass.maxYuan");
            Need(levelPass.minYuan <= levelPass.maxYuan, "levelPass.minYuan is above maxYuan");
            Need(levelPass.rewardedAdEvery >= 0 && levelPass.interstitialEvery >= 0, "levelPass ad intervals must be 0 or more");
        }
        Ids(cashPage, "cashPage", t => t.id);
        foreach (var t in cashPage ?? [])
        {
            if (t is null) continue;
            Money(t.cashAmount, $"cashPage {t.id} cashAmount");
            Need(t.cashAmount > 0, $"cashPage {t.id} pays nothing");
            Need(t.needClock >= 0, $"cashPage {t.id} needClock must be 0 or more");
        }
        Ids(cashChance, "cashChance", s => s.id);
        Need((cashChance ?? []).All(s => s is null || s.needPassCount >= 1), "cashChance needPassCount must be at least 1");
        Ids(newSignPage, "newSignPage", d => d.id);
        Need(newSignPage is not { Count: < 7 }, "newSignPage needs seven days");
        foreach (var d in newSignPage ?? []) if (d is not null) Money(d.rewardNum, $"newSignPage {d.id} rewardNum");
        foreach (var (list, name) in new[] { (newDrawPage, "newDrawPage"), (cashDrawPage, "cashDrawPage"), (turntable, "turntable") })
        {
            Ids(list, name, p => p.id);
            foreach (var p in list ?? [])
            {
                if (p is null) continue;
                Money(p.bonusNum, $"{name} {p.id} bonusNum");
                Need(p.weight >= 0, $"{name} {p.id} weight must be 0 or more");
                p.desc ??= "";
            }
            Need((list ?? []).Where(p => p is not null).Sum(p => (long)p.weight) > 0, $"{name} needs a sector with a weight above 0");
        }
        Ids(momentSigns, "momentSigns", m => m.id);
        if (momentSigns is { Count: > 0 } && momentSigns.All(m => m is not null))
        {
            foreach (var m in momentSigns) Money(m.bonusNum, $"momentSigns {m.id} bonusNum");
            Need(momentSigns.All(m => m.moment is >= 0 and <= 23), "momentSigns moment is an hour from 0 to 23");
            Need(momentSigns.Zip(momentSigns.Skip(1)).All(p => p.First.moment < p.Second.moment), "momentSigns must be in rising hours");
        }
        Ids(countdownReds, "countdownReds", c => c.id);
        foreach (var c in countdownReds ?? [])
        {
            if (c is null) continue;
            Money(c.bonusNum, $"countdownReds {c.id} bonusNum");
            Need(c.countTime >= 1, $"countdownReds {c.id} countTime must be at least 1 minute");
        }
        foreach (var (list, name) in new[] { (tasks, "tasks"), (achievements, "achievements") })
        {
            Ids(list, name, t => t.excelId);
            foreach (var t in list ?? [])
            {
                if (t is null) continue;
                Money(t.bonusNum, $"{name} {t.excelId} bonusNum");
                Need(t.targetType is >= 1 and <= 4, $"{name} {t.excelId} targetType must be 1 to 4");
                Need(t.targetNum >= 1, $"{name} {t.excelId} targetNum must be at least 1");
                t.desc ??= "";
            }
        }
        Range(redRain, "redRain");
        Range(bubble, "bubble");
        Range(bubbleBox, "bubbleBox");
        Need(legacy is not null, "legacy is missing");
        if (legacy is not null)
        {
            Need(legacy.cashLimit >= 1, "legacy.cashLimit must be at least 1 yuan");
            Money(legacy.minYuan, "legacy.minYuan");
            Money(legacy.maxYuan, "legacy.maxYuan");
            Need(legacy.minYuan <= legacy.maxYuan, "legacy.minYuan is above maxYuan");
            Need(legacy.packetIntervalSeconds >= 0 && legacy.perDay >= 0, "legacy intervals must be 0 or more");
        }
        return problems;
    }
}

#pragma warning restore IDE1006

[JsonSerializable(typeof(RewardSettings))]
internal sealed partial class RewardSettingsJson : JsonSerializerContext;
