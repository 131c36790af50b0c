/*
 * Decides what each claim pays and builds its reply. A key method first names the claim from the
 * player's current counters; the matching decision method then checks the conditions, moves those
 * counters and returns the amount in fen, a record type and the reply bytes. The balance itself is
 * not changed here, so replies add the payment to BalanceFen themselves. Refusals come in two
 * forms: an ApiError, or a Decision with Keep false that carries a message or result for the
 * player. Random prizes are drawn from the player id and the key, which makes them repeatable for
 * the same claim.
 */
using System.Globalization;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

// The claims beyond the level pass: sign-in, slots, tasks, lotteries, rain, bubbles, withdrawals
// and the first generation's packets. Each returns the claim's key (null: every request is a new
// claim, counted by the player's own counters) and its decision.
internal sealed partial class RewardRules
{
    /// <summary>
    /// Culture-free digits, because these texts become part of claim keys and must be the same on
    /// every host.
    /// </summary>
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the day number into a key, so the same action gets a new key when Today moves on.
    /// </summary>
    string DayKey => N(Today);

    // ---- sign-in ----

    public string SignKey() => "sign:" + DayKey;

    /// <summary>
    /// Relies on the daily key to run once a day. A second run on the same day would find SignDay
    /// equal to Today rather than yesterday and restart the streak at 1.
    /// </summary>
    public Decision Sign(RewardPlayer p)
    {
        var s = p.State;
        // A missed day breaks the streak.
        s.SignCount = s.SignDay == Today - 1 ? s.SignCount + 1 : 1;
        // Set only after the streak test above has read the previous sign-in day.
        s.SignDay = Today;
        // Streaks longer than the table stay on its last entry: with 7 entries, day 9 gives Min(9,
        // 7) - 1 = index 6. The table needs at least one entry, or the index would be -1.
        var day = settings.newSignPage[Math.Min(s.SignCount, settings.newSignPage.Count) - 1];
        var pay = Fen(day.rewardNum);
        var key = SignKey();
        Offer(s, DoubleTypes.Sign, key, pay);
        // BalanceFen is still the balance before this payment, so the reply adds pay to show the
        // balance after it.
        return new Decision(pay, RecordTypes.Sign, Bytes(new GCSignTrigger
        {
            redMoney = Yuan(pay),
            hadSign = true,
            cumulateSignCount = s.SignCount,
            currentMoney = Yuan(p.BalanceFen + pay),
        }, json.GCSignTrigger));
    }

    // ---- task lists and their rewards ----

    public byte[] TaskList(RewardPlayer p, int type)
    {
        // A pure read of settings and state: it returns bytes rather than a Decision, and only the
        // first two lists depend on the player.
        var reply = new GCRed2Task { type = type };
        switch (type)
        {
            case 1: reply.taskList = settings.tasks.Select(t => Task(p.State, t, daily: true)).ToArray(); break;
            case 2: reply.achieveList = settings.achievements.Select(t => Task(p.State, t, daily: false)).ToArray(); break;
            case 3:
                reply.momentSignList = settings.momentSigns
                    .Select(m => new MomentSignTemplate { id = m.id, moment = m.moment, bonusNum = m.bonusNum }).ToArray();
                break;
            case 4:
                reply.timeDownRedList = settings.countdownReds
                    .Select(c => new TimeDownTemplate { id = c.id, countTime = c.countTime, bonusNum = c.bonusNum }).ToArray();
                break;
            default: throw BadType(type);
        }
        return Bytes(reply, json.GCRed2Task);
    }

    /// <summary>
    /// Shared by the list and the reward key, so both refuse an unknown type with the same message.
    /// </summary>
    public static ApiError BadType(int type) =>
        ApiError.BadRequest($"type {type} is not a task list: 1 daily tasks, 2 achievements, 3 timed sign-in slots, 4 countdown red packets");

    /// <summary>
    /// Daily tasks read counters of the day, achievements the lifetime ones. A target type other
    /// than 1, 2 or 3 is measured by today's passes for both kinds.
    /// </summary>
    int Progress(RewardState s, TaskSetting t, bool daily) => t.targetType switch
    {
        1 => daily ? s.TodayPass : s.TotalPass,
        2 => daily ? s.AdsToday : s.TotalAds,
        3 => daily ? s.DrawsToday : s.TotalDraws,
        _ => s.TodayPass,
    };

    TaskTemplate Task(RewardState s, TaskSetting t, bool daily)
    {
        // Capped at the target so the remaining count stays at zero or above: with a target of 5,
        // progress 8 gives finished 5 and remaining 0, while progress 3 gives 3 and 2.
        var finished = Math.Min(Progress(s, t, daily), t.targetNum);
        // Looked up by excelId in separate sets, and tested before completion in the state below,
        // so a claimed item shows as 2 even though its target is also met.
        var claimed = daily ? s.TasksToday.Contains(t.excelId) : s.Achieved.Contains(t.excelId);
        return new TaskTemplate
        {
            bonusNum = t.bonusNum,
            desc = t.desc,
            excelId = t.excelId,
            state = claimed ? 2 : finished >= t.targetNum ? 1 : 0,
            targetId = t.excelId,
            targetNum = t.targetNum,
            unclockNum = t.targetNum - finished,
            finishNum = finished,
            targetType = t.targetType,
            taskId = daily ? t.excelId : 0,
            achieveId = daily ? 0 : t.excelId,
            showWithDraw = t.showWithDraw,
        };
    }

    /// <summary>The key of a task, slot or countdown claim; an id the settings do not know is refused.</summary>
    public string TaskRewardKey(RewardPlayer p, int type, int id)
    {
        // The key's shape sets how often a reward can be claimed: daily tasks and timed slots
        // include the day, achievements only their id, and a countdown packet its current start
        // time.
        switch (type)
        {
            case 1:
                if (settings.tasks.All(t => t.excelId != id)) throw UnknownId(type, id);
                return $"task:{DayKey}:{N(id)}";
            case 2:
                if (settings.achievements.All(t => t.excelId != id)) throw UnknownId(type, id);
                return "achieve:" + N(id);
            case 3:
                if (settings.momentSigns.All(m => m.id != id)) throw UnknownId(type, id);
                return $"moment:{DayKey}:{N(id)}";
            case 4:
                if (settings.countdownReds.All(c => c.id != id)) throw UnknownId(type, id);
                // Claiming the packet moves its start time, so the next countdown gets a new key,
                // while repeated requests during one countdown share the same key.
                return $"countdown:{N(id)}:{p.State.CountdownStarts[id].ToString(CultureInfo.InvariantCulture)}";
            default: throw BadType(type);
        }
    }

    static ApiError UnknownId(int type, int id) => ApiError.BadRequest($"id {id} is not an item of task list {type}");

    /// <summary>
    /// Used before any state is touched. The decision pays nothing, and Keep false sets it apart
    /// from a granted claim, so the player can ask again once the condition is met.
    /// </summary>
    Decision TaskRefused(RewardPlayer p, string tip) => new(0, 0, Bytes(new GCRed2GetTaskReward
    {
        tip = tip,
        result = false,
        currentMoney = Yuan(p.BalanceFen),
        countdownTimeRedList = CountdownText(p.State),
        momentSignList = MomentText(p.State),
    }, json.GCRed2GetTaskReward), Keep: false);

    /// <summary>
    /// Expects type and id to have passed TaskRewardKey already: the lookups here assume that the
    /// item exists, and the default branch takes whatever is not 1, 2 or 3 as a countdown packet.
    /// </summary>
    public Decision TaskReward(RewardPlayer p, int type, int id, string key)
    {
        var s = p.State;
        long pay;
        int recordType, doubleType;
        switch (type)
        {
            case 1 or 2:
            {
                var daily = type == 1;
                var task = (daily ? settings.tasks : settings.achievements).First(t => t.excelId == id);
                // Completion is tested again here because the key method checks only that the id
                // exists.
                if (Progress(s, task, daily) < task.targetNum) return TaskRefused(p, "任务还没有完成");
                (daily ? s.TasksToday : s.Achieved).Add(id);
                pay = Fen(task.bonusNum);
                (recordType, doubleType) = daily ? (RecordTypes.Task, DoubleTypes.EveryDayTask) : (RecordTypes.Achieve, DoubleTypes.Achieve);
                break;
            }
            case 3:
            {
                var slots = settings.momentSigns;
                // The position matters as well as the entry, since the following entry closes this
                // slot. The list must therefore be in ascending order of moment.
                var k = slots.FindIndex(m => m.id == id);
                var hour = LocalNow.Hour;
                if (hour < slots[k].moment) return TaskRefused(p, "还没到领取时间");
                // With slots at 8, 12 and 18, a request at 12:30 finds the first slot closed and
                // the second open. The last slot has no successor and stays open until midnight.
                if (k + 1 < slots.Count && hour >= slots[k + 1].moment) return TaskRefused(p, "已经过了领取时间");
                s.MomentsToday.Add(id);
                pay = Fen(slots[k].bonusNum);
                (recordType, doubleType) = (RecordTypes.MomentSign, DoubleTypes.MomentSign);
                break;
            }
            default:
            {
                var packet = settings.countdownReds.First(c => c.id == id);
                // countTime is in minutes, so 30 becomes 1,800,000 ms after the start. The L
                // suffix makes the product a long, since an int would overflow above 35,791
                // minutes.
                if (NowMs < s.CountdownStarts[id] + packet.countTime * 60_000L) return TaskRefused(p, "倒计时还没有结束");
                // The packet starts counting again for the next claim.
                s.CountdownStarts[id] = NowMs;
                pay = Fen(packet.bonusNum);
                (recordType, doubleType) = (RecordTypes.CountDown, DoubleTypes.CountDownRed);
                break;
            }
        }
        // The key still names the claim by the old countdown start, because it was built before
        // the state above changed.
        Offer(s, doubleType, key, pay);
        return new Decision(pay, recordType, Bytes(new GCRed2GetTaskReward
        {
            tip = "",
            bonusNum = Yuan(pay),
            currentMoney = Yuan(p.BalanceFen + pay),
            result = true,
            countdownTimeRedList = CountdownText(s),
            momentSignList = MomentText(s),
        }, json.GCRed2GetTaskReward));
    }

    // ---- the daily lottery and the withdrawal wheel ----

    public string DrawKey(RewardPlayer p) => $"draw:{DayKey}:{N(p.State.DrawsToday + 1)}";

    /// <summary>
    /// The key carries DrawsToday + 1, so it must be built before this method raises the counter;
    /// the third draw of a day has a key ending in 3.
    /// </summary>
    public Decision Draw(RewardPlayer p, string key)
    {
        var s = p.State;
        if (s.DrawsToday >= settings.drawsPerDay) throw ApiError.Conflict("no lottery draws are left today");
        // The weights choose the slot, and the random source depends only on player and key, so
        // working out the same draw again lands on the same slot.
        var prize = Pick(settings.newDrawPage, x => x.weight, RandomFor(p.Id, key), out var index);
        s.DrawsToday++;
        s.TotalDraws++;
        var pay = Fen(prize.bonusNum);
        // A value of 0 or less switches the ad flag off and also guards the remainder below
        // against division by zero. With 3, the flag is 1 on lifetime draws 3, 6, 9 and so on,
        // regardless of the day.
        var every = settings.drawRewardedAdEvery;
        return new Decision(pay, RecordTypes.DailyWheel, Bytes(new GCLotteryTrigger
        {
            areaId = index + 1,
            surplusDrawNum = Math.Max(0, settings.drawsPerDay - s.DrawsToday),
            redMoney = Yuan(pay),
            hadAdShow = every > 0 && s.TotalDraws % every == 0 ? 1 : 0,
        }, json.GCLotteryTrigger));
    }

    /// <summary>
    /// Keyed by the time the wheel opened, so each opening stands for one claim.
    /// </summary>
    public static string CashDrawKey(RewardPlayer p) => "cashdraw:" + p.State.WheelOpenMs.ToString(CultureInfo.InvariantCulture);

    public Decision CashDraw(RewardPlayer p, string key)
    {
        var s = p.State;
        if (WheelSecondsLeft(s) == 0) throw ApiError.Conflict("no withdrawal wheel is open");
        var cell = Pick(settings.cashDrawPage, x => x.weight, RandomFor(p.Id, key), out var index);
        // Marks this particular opening as drawn by copying its open time, not the time of the
        // draw.
        s.WheelDrawnMs = s.WheelOpenMs;
        s.TotalCashDraw++;
        s.LastCashDrawMs = NowMs;
        long pay = 0;
        // A cell of type 2 pays no money: it stores a withdrawal chance with its start time and
        // amount, and pay stays 0. Other types are paid straight to the balance.
        if (cell.bonusType == 2)
        {
            s.ChanceStartMs = NowMs;
            s.ChanceFen = Fen(cell.bonusNum);
        }
        else pay = Fen(cell.bonusNum);
        return new Decision(pay, RecordTypes.CashWheel, Bytes(new GCCashDraw
        {
            areaId = index,
            surplusCashDrawTime = 0,
            bonusNum = cell.bonusNum,
            bonusType = cell.bonusType == 2 ? 2 : 1,
            currentMoney = Yuan(p.BalanceFen + pay),
            cashChanceData = Chance(s),
            totalCashDrawCount = s.TotalCashDraw,
        }, json.GCCashDraw));
    }

    // ---- red rain and bubbles ----

    public static string RainKey(RewardPlayer p) => "rain:" + N(p.State.TotalRain + 1);

    public Decision Rain(RewardPlayer p, string key)
    {
        var s = p.State;
        // Tested before the counters move. RainWait is called again for the reply, once LastRainMs
        // is set, to give the next wait.
        if (RainWait(s) > 0) throw ApiError.Conflict($"the next red rain is in {RainWait(s)} s");
        var pay = RangeFen(settings.redRain, RandomFor(p.Id, key));
        s.TodayRain++;
        s.TotalRain++;
        s.LastRainMs = NowMs;
        Offer(s, DoubleTypes.RedRain, key, pay);
        return new Decision(pay, RecordTypes.RedRain, Bytes(new GCRedRain
        {
            rainWaitTime = RainWait(s),
            rainMoney = Yuan(pay),
            currentMoney = Yuan(p.BalanceFen + pay),
        }, json.GCRedRain));
    }

    /// <summary>
    /// Uses lifetime counters, not the day's, so a key does not come back after a daily reset: with
    /// 14 bubbles taken, the next key is bubble:15. The prefixes keep bubbles and boxes apart.
    /// </summary>
    public static string BubbleKey(RewardPlayer p, int type) =>
        type == 1 ? "bubble:" + N(p.State.TotalBubble + 1) : "box:" + N(p.State.TotalBox + 1);

    public Decision Bubble(RewardPlayer p, int type, string key)
    {
        var s = p.State;
        var box = type == 2;
        var range = box ? settings.bubbleBox : settings.bubble;
        // Bubbles and boxes each have their own range, daily count and last time, so taking one
        // does not use up the other.
        if (!RangeOpen(range, box ? s.TodayBox : s.TodayBubble, box ? s.LastBoxMs : s.LastBubbleMs))
            throw ApiError.Conflict(box ? "no bubble box is available now" : "no bubble red packet is available now");
        var pay = RangeFen(range, RandomFor(p.Id, key));
        if (box)
        {
            s.TodayBox++;
            s.TotalBox++;
            s.LastBoxMs = NowMs;
        }
        else
        {
            s.TodayBubble++;
            s.TotalBubble++;
            s.LastBubbleMs = NowMs;
        }
        Offer(s, box ? DoubleTypes.BubbleBox : DoubleTypes.BubbleRed, key, pay);
        return new Decision(pay, box ? RecordTypes.Box : RecordTypes.Bubble,
            Bytes(new GCBubbleRed { redMoney = Yuan(pay), currentMoney = Yuan(p.BalanceFen + pay) }, json.GCBubbleRed));
    }

    // ---- withdrawal ----

    public static string CashKey(int cashId) => "cash:" + N(cashId);

    /// <summary>
    /// Tiers are keyed by id without a day. An unknown tier is an error, while unmet conditions
    /// give a reply with result false that is not kept, so the tier can be tried again later.
    /// </summary>
    public Decision Withdraw(RewardPlayer p, int cashId)
    {
        var s = p.State;
        var tier = settings.cashPage.FirstOrDefault(t => t.id == cashId)
            ?? throw ApiError.BadRequest($"cashId {cashId} is not a withdrawal tier");
        var amount = Fen(tier.cashAmount);
        // Needs a bound OpenId, enough balance and the tier's condition. For cashType 2, needClock
        // counts check-in days and must be above 0; for other types it is compared with lifetime
        // passes. With cashType 2 and needClock 3, a player with 5 days qualifies and is left with
        // 2.
        var allowed = p.OpenId is not null
            && p.BalanceFen >= amount
            && (tier.cashType == 2 ? tier.needClock > 0 && s.CumulateClock >= tier.needClock : s.TotalPass >= tier.needClock);
        if (!allowed)
            return new Decision(0, 0, Bytes(new GCWechatCash
            {
                cashedIdList = CashedText(s),
                currentMoney = Yuan(p.BalanceFen),
                result = false,
                cumulateClock = s.CumulateClock,
            }, json.GCWechatCash), Keep: false);

        // Added before the reply is built, so cashedIdList already includes this tier.
        s.CashedIds.Add(cashId);
        // A check-in tier spends the days it asked for.
        if (tier.cashType == 2) s.CumulateClock -= tier.needClock;
        // A negative amount takes money out, and the reply subtracts the same amount because
        // BalanceFen is still the balance before it.
        return new Decision(-amount, RecordTypes.Withdrawal, Bytes(new GCWechatCash
        {
            cashedIdList = CashedText(s),
            currentMoney = Yuan(p.BalanceFen - amount),
            result = true,
            cumulateClock = s.CumulateClock,
            payResult = settings.payAtOnce,
        }, json.GCWechatCash));
    }

    /// <summary>
    /// Keeps the order of the rows it is given and drops the sign of the amount: a withdrawal of
    /// -3000 fen goes out as param 30.
    /// </summary>
    public byte[] MoneyRecord(List<RewardStore.LedgerRow> rows) => Bytes(new GCMoneyRecord
    {
        moneyRecord = rows.Select(r => new MoneyRecordEntity
        {
            param = Yuan(Math.Abs(r.AmountFen)),
            balance = Yuan(r.BalanceFen),
            recordType = r.RecordType,
            createTime = r.CreatedAt,
        }).ToArray(),
    }, json.GCMoneyRecord);

    // ---- first generation ----

    public static string LegacyKey(RewardPlayer p) => "legacy:" + N(p.State.LegacyCount + 1);

    public Decision LegacyPacket(RewardPlayer p, string key)
    {
        var s = p.State;
        // Checked once to allow this packet and again in the reply, after the counters move, to
        // say whether another is ready at once.
        if (!LegacyReady(s)) throw ApiError.Conflict("no red packet is available now");
        var l = settings.legacy;
        // The temporary range carries only the two bounds for the amount; how often packets come
        // is decided by LegacyReady.
        var pay = RangeFen(new RangeSetting { minYuan = l.minYuan, maxYuan = l.maxYuan }, RandomFor(p.Id, key));
        s.LegacyCount++;
        s.LegacyToday++;
        s.LegacyLastMs = NowMs;
        return new Decision(pay, RecordTypes.AdReward, Bytes(new GCCash
        {
            redMoney = Yuan(pay).ToString("0.00", CultureInfo.InvariantCulture),
            sumCash = Yuan(p.BalanceFen + pay),
            hasRedPacket = LegacyReady(s),
            isIndulge = s.LegacyToday >= l.perDay,
        }, json.GCCash));
    }

    /// <summary>
    /// The counter rises only when a withdrawal is accepted, so a refused request leaves the next
    /// key unchanged.
    /// </summary>
    public static string LegacyCashKey(RewardPlayer p) => "legacy-cash:" + N(p.State.LegacyCashCount + 1);

    public Decision LegacyWithdraw(RewardPlayer p, CashTriggerRequest r, string uuid)
    {
        var limit = settings.legacy.cashLimit;
        // The first failing check supplies the message, so mistakes in the form are reported
        // before a short balance. The phone number must be exactly 11 ASCII digits, and the limit
        // in yuan is multiplied by 100 to compare it in fen.
        var tip = Math.Abs(r.cashNum - limit) > 0.001 ? $"每次提现{limit}元"
            : string.IsNullOrWhiteSpace(r.realName) ? "请输入姓名"
            : string.IsNullOrWhiteSpace(r.aliPayAccount) ? "请输入支付宝账号"
            : r.phoneNumber.Length != 11 || !r.phoneNumber.All(char.IsAsciiDigit) ? "请输入正确的手机号"
            : p.BalanceFen < limit * 100L ? "余额不足"
            : null;
        if (tip is not null)
            return new Decision(0, 0, Bytes(new GCCashTrigger { isCash = false, surplusCash = Yuan(p.BalanceFen), TIP = tip }, json.GCCashTrigger), Keep: false);

        var s = p.State;
        s.LegacyCashCount++;
        // Only the latest withdrawal is held and each new one replaces it; LegacyRecord answers
        // from here.
        s.LegacyLast = new LegacyWithdrawal
        {
            Uuid = uuid,
            Yuan = limit,
            AtMs = NowMs,
            Account = Clip(r.aliPayAccount, 64),
            Phone = r.phoneNumber,
            Name = Clip(r.realName, 32),
        };
        var amount = limit * 100L;
        return new Decision(-amount, RecordTypes.Withdrawal,
            Bytes(new GCCashTrigger { isCash = true, surplusCash = Yuan(p.BalanceFen - amount), uuid = uuid, TIP = "" }, json.GCCashTrigger));
    }

    /// <summary>
    /// Shortens to a number of UTF-16 units so player-typed text cannot grow the stored state
    /// without bound; text exactly at the limit is kept whole.
    /// </summary>
    static string Clip(string text, int length) => text.Length <= length ? text : text[..length];

    /// <summary>
    /// A player with no withdrawal yet gets a record with empty texts and a zero amount rather than
    /// an error.
    /// </summary>
    public byte[] LegacyRecord(RewardState s) => Bytes(s.LegacyLast is { } last
        ? new GCCashRecord { uuid = last.Uuid, cashNum = last.Yuan, createTime = last.AtMs.ToString(CultureInfo.InvariantCulture) }
        : new GCCashRecord(), json.GCCashRecord);
}
