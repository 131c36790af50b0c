/*
 * Holds the shared base of the reward rules (clock, money units, seeded draws), the login
 * snapshots, and the level-pass, doubling and ad rules. StartState prepares a new player's state
 * and Refresh brings a stored one up to date, which the rules count on for today's counters and
 * NeedPass. A paying rule changes the counters and returns a Decision with the amount in fen, the
 * history kind and the serialized reply; it leaves BalanceFen alone and shows the new balance as
 * the old one plus the pay. GamePass also leaves offers in the state, which DoubleKey names and
 * Double pays.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

/// <summary>The balance-history kinds the client names (its record list), and which doubling pays which.</summary>
internal static class RecordTypes
{
    /// <summary>
    /// The numbers skipped here (2, 4, 9, 11, 18 to 22) are the kinds of doublings in the map
    /// below, so a new kind must avoid them too. Only 12 serves both an ad reward and its doubling.
    /// </summary>
    public const int GamePass = 1, Sign = 3, CashWheel = 5, DailyWheel = 6, Withdrawal = 7, RedRain = 8,
        Bubble = 10, AdReward = 12, Turntable = 23, Task = 13, Achieve = 14, MomentSign = 15, CountDown = 16, Box = 17;

    /// <summary>DoubleRewardType → the history kind of its doubling.</summary>
    public static readonly IReadOnlyDictionary<int, int> Doubled = new Dictionary<int, int>
    {
        [1] = 4, [2] = 2, [3] = 9, [4] = 11, [5] = 12, [6] = 19, [7] = 20, [8] = 21, [9] = 22, [10] = 18,
    };
}

/// <summary>DoubleRewardType values as the client sends them.</summary>
internal static class DoubleTypes
{
    /// <summary>
    /// These values are the keys of the player's Offers and of RecordTypes.Doubled. A new one needs
    /// an entry in that map, or Double fails on the lookup.
    /// </summary>
    public const int Sign = 1, GamePass = 2, RedRain = 3, BubbleRed = 4, AD = 5, EveryDayTask = 6, Achieve = 7,
        MomentSign = 8, CountDownRed = 9, BubbleBox = 10;
}

/// <summary>
/// What the reward server pays and when, from its settings and the player's counters. Each rule
/// is a decision over one player inside the claim's transaction; nothing here touches storage.
/// </summary>
internal sealed partial class RewardRules(RewardSettings settings, TimeProvider clock, long seed)
{
    readonly RewardJson json = RewardProtocol.Json;

    public RewardSettings Settings => settings;

    public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public DateTime LocalNow => TimeZoneInfo.ConvertTime(clock.GetUtcNow(), settings.Zone).DateTime;

    /// <summary>
    /// A running day number in the configured zone, so days change at that zone's midnight and
    /// neighbouring days differ by exactly 1, even across months; ShownSignCount relies on this.
    /// </summary>
    public int Today => DateOnly.FromDateTime(LocalNow).DayNumber;

    /// <summary>
    /// Rounds because a double seldom holds an exact amount: 0.29 * 100 comes out just under 29,
    /// and a plain cast would lose a fen.
    /// </summary>
    public static long Fen(double yuan) => (long)Math.Round(yuan * 100, MidpointRounding.AwayFromZero);

    public static double Yuan(long fen) => fen / 100.0;

    public byte[] Bytes<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.SerializeToUtf8Bytes(value, info);

    /// <summary>The same draw for the same player and claim on every process and every retry.</summary>
    public Random RandomFor(long playerId, string claimKey)
    {
        // Changing the seed, this text layout or the way bytes become a number changes the outcome
        // of every claim that is retried.
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"{seed}:{playerId}:{claimKey}"));
        return new Random(BitConverter.ToInt32(bytes, 0));
    }

    /// <summary>"B" for the configured share of new installs, decided by the install so a retry agrees.</summary>
    public string NewUserType(string installId)
    {
        // Full share needs its own case: the largest hash value divides to exactly 1.0, which is
        // not below a share of 1.
        if (settings.secondGenerationShare >= 1) return "B";
        if (settings.secondGenerationShare <= 0) return "A";
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"{seed}:type:{installId}"));
        return BitConverter.ToUInt32(bytes, 0) / (double)uint.MaxValue < settings.secondGenerationShare ? "B" : "A";
    }

    public void StartState(RewardState state)
    {
        // Sets every countdown to start now, while Refresh only adds the missing ones and leaves
        // running countdowns alone.
        state.Roll(Today);
        state.NeedPass = settings.cashChance[0].needPassCount;
        foreach (var c in settings.countdownReds) state.CountdownStarts[c.id] = NowMs;
    }

    /// <summary>Brings a stored player up to today and to the settings of the moment.</summary>
    public void Refresh(RewardPlayer player)
    {
        var s = player.State;
        s.Roll(Today);
        // GamePass counts NeedPass down before testing it, so a stored 0 would open the withdrawal
        // wheel on the very next level.
        if (s.NeedPass <= 0) s.NeedPass = settings.cashChance[0].needPassCount;
        foreach (var c in settings.countdownReds) s.CountdownStarts.TryAdd(c.id, NowMs);
    }

    /// <summary>
    /// Steps past the end of the list keep using its last entry: with 3 entries, step 5 reads index
    /// 2. The list must not be empty.
    /// </summary>
    int StepLength(RewardState s) => settings.cashChance[Math.Min(s.ChanceStep, settings.cashChance.Count - 1)].needPassCount;

    /// <summary>
    /// A wheel counts as used when its drawn stamp equals its opening stamp, so a later opening
    /// with a new stamp is available again without any reset. exchangeCashTime is in minutes.
    /// </summary>
    int WheelSecondsLeft(RewardState s) => s.WheelOpenMs == 0 || s.WheelDrawnMs == s.WheelOpenMs ? 0 : SecondsLeft(s.WheelOpenMs + settings.exchangeCashTime * 60_000L);

    /// <summary>
    /// Rounds up, so 1 ms left still shows as 1 second and 0 means the time is truly over. Chance
    /// relies on that to tell a running chance from an expired one.
    /// </summary>
    int SecondsLeft(long untilMs) => (int)Math.Max(0, (untilMs - NowMs + 999) / 1000);

    CashChance? Chance(RewardState s)
    {
        if (s.ChanceStartMs == 0) return null;
        var left = SecondsLeft(s.ChanceStartMs + settings.exchangeCashTime * 60_000L);
        return left == 0 ? null : new CashChance { startTime = s.ChanceStartMs, surplusTime = left, count = Yuan(s.ChanceFen) };
    }

    /// <summary>
    /// Needs both a free place in today's quota and the full interval since the last one; a last
    /// time of 0 leaves only the quota to check.
    /// </summary>
    bool RangeOpen(RangeSetting r, int today, long lastMs) =>
        today < r.perDay && NowMs >= lastMs + r.intervalSeconds * 1000L;

    /// <summary>
    /// With the day's quota used up, the wait runs to the next local midnight, rounded up to whole
    /// seconds; otherwise it is what remains of the interval.
    /// </summary>
    int RainWait(RewardState s)
    {
        if (s.TodayRain >= settings.redRain.perDay)
        {
            var local = LocalNow;
            return (int)Math.Ceiling((local.Date.AddDays(1) - local).TotalSeconds);
        }
        return SecondsLeft(s.LastRainMs + settings.redRain.intervalSeconds * 1000L);
    }

    string CashedText(RewardState s) => string.Join(",", s.CashedIds);

    /// <summary>
    /// Lists the tiers of cashType 2 whose clock-in target is reached and which are not cashed yet,
    /// so an id drops out once it is in CashedIds.
    /// </summary>
    string ClockedText(RewardState s) => string.Join(",", settings.cashPage
        .Where(t => t.cashType == 2 && t.needClock > 0 && s.CumulateClock >= t.needClock && !s.CashedIds.Contains(t.id))
        .Select(t => t.id));

    public string CountdownText(RewardState s) => JsonSerializer.Serialize(settings.countdownReds.Select(c =>
    {
        // A countdown with no stored start is shown as starting now, with its full time left;
        // nothing is stored here.
        var start = s.CountdownStarts.GetValueOrDefault(c.id, NowMs);
        return new CountdownTimeRed { id = c.id, startTime = start, surplusTime = SecondsLeft(start + c.countTime * 60_000L) };
    }).ToArray(), json.CountdownTimeRedArray);

    public string MomentText(RewardState s) => JsonSerializer.Serialize(s.MomentsToday.ToArray(), json.Int32Array);

    /// <summary>
    /// A streak still shows if the last sign-in was today or yesterday. After a longer gap it shows
    /// 0, while the stored count stays unchanged.
    /// </summary>
    int ShownSignCount(RewardState s) => s.SignDay >= Today - 1 ? s.SignCount : 0;

    public GCNewLogin NewLogin(RewardPlayer p, string bindIcon)
    {
        // Only reads the state. Limits and waits are worked out from the settings and clock at
        // this moment, so Refresh should have run first for today's counters to be right.
        var s = p.State;
        return new GCNewLogin
        {
            id = p.Id,
            currentMoney = Yuan(p.BalanceFen),
            cashedIdList = CashedText(s),
            bindIcon = bindIcon,
            openId = p.OpenId ?? "",
            totalPassCount = s.TotalPass,
            totalCashDrawCount = s.TotalCashDraw,
            maxPassId = s.MaxPassId,
            surplusDrawNum = Math.Max(0, settings.drawsPerDay - s.DrawsToday),
            hadSign = s.SignDay == Today,
            cumulateSignCount = ShownSignCount(s),
            cumulateClock = s.CumulateClock,
            totalClock = s.TotalClock,
            cashConditionType = 0,
            todayPassCount = s.TodayPass,
            perClockNeedPass = settings.perClockNeedPass,
            hadClock = s.ClockDay == Today,
            clockedCashIdList = ClockedText(s),
            todayBubbleCount = s.TodayBubble,
            totalBubbleCount = s.TotalBubble,
            lastBubbleTime = s.LastBubbleMs,
            hadBubbleRed = RangeOpen(settings.bubble, s.TodayBubble, s.LastBubbleMs),
            hadBoxRed = RangeOpen(settings.bubbleBox, s.TodayBox, s.LastBoxMs),
            todayRainCount = s.TodayRain,
            totalRainCount = s.TotalRain,
            lastRainTime = s.LastRainMs,
            lastCashDrawTime = s.LastCashDrawMs,
            rainWaitTime = RainWait(s),
            needPassForExchangeCash = s.NeedPass,
            cashDrawStartTime = s.WheelOpenMs,
            surplusCashDrawTime = WheelSecondsLeft(s),
            exchangeCashTime = settings.exchangeCashTime,
            exchangeTimeCashPassNum = StepLength(s),
            cashChanceData = Chance(s),
            countdownTimeRedList = CountdownText(s),
            momentSignList = MomentText(s),
        };
    }

    /// <summary>
    /// The id in this reply is an int, so a player id beyond its range throws an overflow error
    /// rather than turning into another player's id.
    /// </summary>
    public GCLogin LegacyLogin(RewardPlayer p) => new()
    {
        id = checked((int)p.Id),
        hasRedPacket = LegacyReady(p.State),
        sumCash = Yuan(p.BalanceFen),
        surplusTurntableNum = TurntableLeft(p.State),
        cashLimit = settings.legacy.cashLimit,
    };

    public bool LegacyReady(RewardState s) =>
        s.LegacyToday < settings.legacy.perDay && NowMs >= s.LegacyLastMs + settings.legacy.packetIntervalSeconds * 1000L;

    /// <summary>
    /// Copies the settings into the client's own types, field by field, so a new setting reaches
    /// the client only when it is added here.
    /// </summary>
    public GCInitModel InitModel() => new()
    {
        cashDrawPage = settings.cashDrawPage.Select(p => new CashDrawTemplate { id = p.id, bonusType = p.bonusType, bonusNum = p.bonusNum, desc = p.desc }).ToArray(),
        newSignPage = settings.newSignPage.Select(d => new NewSignTemplate { id = d.id, rewardNum = d.rewardNum }).ToArray(),
        newDrawPage = settings.newDrawPage.Select(p => new NewDrawTemplate { id = p.id, bonusNum = p.bonusNum, desc = p.desc, bonusType = p.bonusType }).ToArray(),
        cashPage = settings.cashPage.Select(t => new NewCash1Template { id = t.id, cashAmount = t.cashAmount, needClock = t.needClock, cashType = t.cashType }).ToArray(),
        cashChance = settings.cashChance.Select(c => new ExchangeCashTemplate { id = c.id, needPassCount = c.needPassCount }).ToArray(),
    };

    // ---- level pass ----

    /// <summary>
    /// One level's money: a share of the way to the next withdrawal tier not yet cashed, so the
    /// closer the balance comes to a threshold the less a level pays and a tier takes many levels.
    /// </summary>
    public long PassFen(long balanceFen, RewardState s)
    {
        var lp = settings.levelPass;
        long min = Fen(lp.minYuan), max = Fen(lp.maxYuan);
        // Finds the lowest uncashed tier strictly above the balance. A tier equal to the balance
        // is already reached and does not count.
        var next = settings.cashPage.Where(t => !s.CashedIds.Contains(t.id)).Select(t => Fen(t.cashAmount))
            .Where(f => f > balanceFen).DefaultIfEmpty(0).Min();
        // 0 means that no such tier is left, so a level pays the minimum.
        if (next == 0) return min;
        // With 2000 fen held, the next tier at 3000 and a share of 0.01, a level pays 10 fen if
        // that lies within the limits. The minimum must not exceed the maximum, or Clamp throws.
        return Math.Clamp((long)Math.Floor((next - balanceFen) * lp.shareOfGap), min, max);
    }

    public Decision GamePass(RewardPlayer p, int level)
    {
        var s = p.State;
        // The level must rise with each claim, so a replayed level is refused and each PassKey
        // stands for one paid level.
        if (level <= s.MaxPassId)
            throw ApiError.Conflict($"level {level} was passed before (the last level paid is {s.MaxPassId})");
        // The game reports the level it reached; levels failed and gone past are skipped honestly.
        if (level > s.MaxPassId + settings.levelSkipLimit)
            throw ApiError.Conflict($"level {level} skips too many levels: the last level paid is {s.MaxPassId}, at most {settings.levelSkipLimit} more");

        // Priced on the balance before this payment; the same amount goes into the offers and the
        // reply below.
        var pay = PassFen(p.BalanceFen, s);
        var key = PassKey(level);
        s.MaxPassId = level;
        s.TotalPass++;
        s.TodayPass++;
        // Uses >= together with ClockDay, so the day's clock-in is granted once, on the level that
        // reaches the target, and still works if the target is lowered during the day.
        if (s.TodayPass >= settings.perClockNeedPass && s.ClockDay != Today)
        {
            s.ClockDay = Today;
            s.CumulateClock++;
            s.TotalClock++;
        }
        if (--s.NeedPass <= 0)
        {
            // A withdrawal wheel opens for a while; the count starts over for the next one.
            s.WheelOpenMs = NowMs;
            // The step must rise before StepLength is read, so that the new count belongs to the
            // next wheel.
            s.ChanceStep++;
            s.NeedPass = StepLength(s);
        }
        var lp = settings.levelPass;
        // The rewarded ad (1) wins when both fall on one level: with intervals of 6 and 3, level 6
        // gives 1, level 3 gives 2 and level 4 gives 0. An interval of 0 turns that ad off, and
        // testing it first avoids a division by zero.
        var ad = lp.rewardedAdEvery > 0 && level % lp.rewardedAdEvery == 0 ? 1
            : lp.interstitialEvery > 0 && level % lp.interstitialEvery == 0 ? 2 : 0;
        // Replaces the offer of the previous level, so only the latest pass can be doubled. On a
        // rewarded-ad level the same amount is also offered under AD, which has its own doubling
        // key.
        s.Offers[DoubleTypes.GamePass] = new DoubleOffer { Key = key, Fen = pay };
        if (ad == 1) s.Offers[DoubleTypes.AD] = new DoubleOffer { Key = key, Fen = pay };

        var balance = p.BalanceFen + pay;
        return new Decision(pay, RecordTypes.GamePass, Bytes(new GCGamePass
        {
            redMoney = Yuan(pay),
            surplusCashDrawTime = WheelSecondsLeft(s),
            currentMoney = Yuan(balance),
            cumulateClock = s.CumulateClock,
            needPassForExchangeCash = s.NeedPass,
            hadBubbleRed = RangeOpen(settings.bubble, s.TodayBubble, s.LastBubbleMs),
            hadBoxRed = RangeOpen(settings.bubbleBox, s.TodayBox, s.LastBoxMs),
            todayPassCount = s.TodayPass,
            hadClock = s.ClockDay == Today,
            clockedCashIdList = ClockedText(s),
            totalPassCount = s.TotalPass,
            hadAdShow = ad,
            totalCashDrawCount = s.TotalCashDraw,
        }, json.GCGamePass));
    }

    /// <summary>
    /// Formatted without culture so that the same level gives the same key on every server.
    /// </summary>
    public static string PassKey(int level) => "pass:" + level.ToString(CultureInfo.InvariantCulture);

    // ---- doublings ----

    public static string? DoubleKey(RewardPlayer p, int doubleType) =>
        p.State.Offers.TryGetValue(doubleType, out var offer) ? $"double:{doubleType}:{offer.Key}" : null;

    public Decision Double(RewardPlayer p, int doubleType)
    {
        if (!p.State.Offers.TryGetValue(doubleType, out var offer))
            throw ApiError.Conflict($"there is no reward of doubleType {doubleType} to double");
        // The offer stays in the state after it is paid, so once-only payment depends on claiming
        // under DoubleKey.
        return new Decision(offer.Fen, RecordTypes.Doubled[doubleType],
            Bytes(new GCDoubleReward { redMoney = Yuan(offer.Fen), currentMoney = Yuan(p.BalanceFen + offer.Fen) }, json.GCDoubleReward));
    }

    // ---- ads ----

    public Decision AdWatched(RewardPlayer p)
    {
        // Pays nothing itself; it only counts the ad and returns an empty reply.
        p.State.AdsToday++;
        p.State.TotalAds++;
        return new Decision(0, 0, Bytes(new GCEmpty(), json.GCEmpty));
    }

    /// <summary>Records what a claim paid so that its doubling can pay it again, once.</summary>
    public static void Offer(RewardState s, int doubleType, string key, long fen) =>
        s.Offers[doubleType] = new DoubleOffer { Key = key, Fen = fen };

    /// <summary>
    /// The upper bound of NextInt64 is exclusive, so the + 1 lets the maximum itself be drawn.
    /// </summary>
    public long RangeFen(RangeSetting r, Random random) => random.NextInt64(Fen(r.minYuan), Fen(r.maxYuan) + 1);

    public static T Pick<T>(IReadOnlyList<T> items, Func<T, int> weight, Random random, out int index)
    {
        var total = items.Sum(i => (long)weight(i));
        // The roll is below the sum of the weights, and each item takes its weight off until the
        // roll goes negative. With weights 5, 3 and 2, a roll of 6 becomes 1, then -2, and picks
        // index 1; an item of weight 0 is passed over.
        var roll = random.NextInt64(total);
        for (index = 0; index < items.Count; index++)
        {
            roll -= weight(items[index]);
            if (roll < 0) return items[index];
        }
        // Reached when all weights are 0, as the roll then never goes negative; the last item is
        // returned. An empty list has no last item and throws.
        index = items.Count - 1;
        return items[index];
    }
}
