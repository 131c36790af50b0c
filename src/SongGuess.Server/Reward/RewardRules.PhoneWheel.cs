/*
 * Runs a loop over the player's PhoneWheel state: finished tasks give free draws, draws and daily
 * sign-ins give fragments, and PhoneWheelExchange spends the fragments on a claim. Task progress
 * itself gives nothing until PhoneWheelTaskReceive is called. A draw takes two steps, since
 * PhoneWheelDrawKey must name the claim before PhoneWheelDraw moves the counters and seeds its
 * pick from that key. Each action changes the state first and then builds its reply, so the reply
 * shows the counts after the change.
 */
using System.Text.RegularExpressions;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

// The phone-prize wheel: fragments towards a phone from draws, daily sign-ins and tasks, and the
// claim form once the fragments are complete. Fragments are not money: nothing here touches the
// balance, but every change is one of the player's claims, so it is serialized and once-only.
internal sealed partial class RewardRules
{
    PhoneWheelSettings Pw => settings.phoneWheel;

    public PwInfoReply PhoneWheelInfo(RewardPlayer p)
    {
        var w = p.State.PhoneWheel;
        return new PwInfoReply
        {
            totalRewardNum = Pw.totalRewardNum,
            surplusDrawNum = Math.Max(0, Pw.paidDrawsPerDay - w.PaidDrawsToday),
            rewardNum = w.Fragments,
            totalSignCount = w.SignCount,
            freeDrawNum = FreeDraws(w),
            isSign = w.SignDay == Today,
            phoneModel = Pw.phoneModel,
            drawTemplate = Pw.slots.Select(s => new PwDrawTemplate { id = s.id, bonusNum = s.bonusNum, desc = s.desc, icon = s.bonusNum > 0 ? "fragment" : "none" }).ToArray(),
            taskTemplate = Pw.tasks.Select(t => Task(w, t)).ToArray(),
            signTemplate = Pw.signDays.Select(d => new PwSignTemplate { id = d.id, rewardNum = (int)d.rewardNum, sheetName = "0", shortID = d.id }).ToArray(),
        };
    }

    /// <summary>
    /// The first-use draw is held as a flag, not in the counter: unused, with 2 draws from tasks,
    /// makes 3.
    /// </summary>
    static int FreeDraws(PhoneWheelState w) => (w.FreeUsed ? 0 : 1) + w.FreeDraws;

    static PwTaskTemplate Task(PhoneWheelState w, PhoneTaskSetting t)
    {
        // Capped again here in case the stored progress exceeds the current goal. With a goal of 3
        // and 5 stored, finishNum is 3 and state is 1 (ready to receive); below the goal it is 0,
        // once received 2.
        var done = Math.Min(w.TaskProgress.GetValueOrDefault(t.taskID), t.goalNum);
        return new PwTaskTemplate
        {
            taskID = t.taskID, desc = t.desc, icon = t.icon, goalNum = t.goalNum, rewardType = 1, rewardNum = t.rewardNum,
            finishNum = done,
            state = w.TasksClaimed.Contains(t.taskID) ? 2 : done >= t.goalNum ? 1 : 0,
        };
    }

    /// <summary>A draw: type 1 uses a free draw (the first-use one, then those tasks gave), type 0 one paid by a video.</summary>
    public Decision PhoneWheelDraw(RewardPlayer p, int type, string key)
    {
        var w = p.State.PhoneWheel;
        if (type == 1)
        {
            if (FreeDraws(w) == 0) throw ApiError.Conflict("no free phone-wheel draw is left");
            // The first-use draw goes before those from tasks. Past the check above, a used flag
            // means FreeDraws is at least 1, so the decrement cannot go below zero.
            if (!w.FreeUsed) w.FreeUsed = true;
            else w.FreeDraws--;
            w.FreeDrawsTaken++;
        }
        else
        {
            if (w.PaidDrawsToday >= Pw.paidDrawsPerDay) throw ApiError.Conflict("no phone-wheel draws are left today");
            w.PaidDrawsToday++;
        }
        // The pick depends only on the seed, player and key, so a retry with the same key lands on
        // the same slot.
        var slot = Pick(Pw.slots, s => s.weight, RandomFor(p.Id, key), out var index);
        w.Fragments += (int)slot.bonusNum;
        return new Decision(0, 0, Bytes(new PwDrawReply
        {
            freeDrawNum = FreeDraws(w),
            surplusDrawNum = Math.Max(0, Pw.paidDrawsPerDay - w.PaidDrawsToday),
            surplusAdNum = Math.Max(0, Pw.paidDrawsPerDay - w.PaidDrawsToday),
            rewardNum = w.Fragments,
            areaID = index + 1,
        }, json.PwDrawReply));
    }

    public string PhoneWheelDrawKey(RewardPlayer p, int type)
    {
        var w = p.State.PhoneWheel;
        // Free draws are numbered by FreeDrawsTaken, which only rises; FreeDraws goes up and down
        // and would repeat a key. After 2 free draws taken the next one is number 3. Ask for the
        // key before drawing, as the draw moves both counters.
        return type == 1 ? $"pwfree:{N(w.FreeDrawsTaken + 1)}" : $"pwdraw:{DayKey}:{N(w.PaidDrawsToday + 1)}";
    }

    public string PhoneWheelSignKey() => "pwsign:" + DayKey;

    public Decision PhoneWheelSign(RewardPlayer p)
    {
        var w = p.State.PhoneWheel;
        // The sign-in days repeat in a cycle and a missed day does not restart it: with 7 days
        // set, a SignCount of 7 gives the first again. The index is read before the count rises.
        // Once a day rests on PhoneWheelSignKey, which holds only the day.
        var day = Pw.signDays[w.SignCount % Pw.signDays.Count];
        w.SignCount++;
        w.SignDay = Today;
        w.Fragments += (int)day.rewardNum;
        return new Decision(0, 0, Bytes(new PwSignReply { totalSignCount = w.SignCount, isSign = true, rewardNum = w.Fragments }, json.PwSignReply));
    }

    /// <summary>
    /// A task is found by position, not by its stored id, so the settings must list tasks in taskID
    /// order from 1 without gaps.
    /// </summary>
    PhoneTaskSetting PhoneTask(int taskID) =>
        taskID >= 1 && taskID <= Pw.tasks.Count ? Pw.tasks[taskID - 1]
            : throw ApiError.BadRequest($"taskID {taskID} is not a phone-wheel task; expected 1..{Pw.tasks.Count}");

    /// <summary>Progress reported by the game: the count done since its last report, added up to the goal.</summary>
    public Decision PhoneWheelProgress(RewardPlayer p, int taskID, int finishNum)
    {
        var task = PhoneTask(taskID);
        if (finishNum is < 0 or > 1000) throw ApiError.BadRequest($"finishNum {finishNum} is not a count of 0 to 1000");
        var w = p.State.PhoneWheel;
        // finishNum is an increment, not a total: 4 stored plus 3 reported against a goal of 5
        // stores 5.
        w.TaskProgress[taskID] = Math.Min(task.goalNum, w.TaskProgress.GetValueOrDefault(taskID) + finishNum);
        return new Decision(0, 0, Bytes(Task(w, task), json.PwTaskTemplate));
    }

    public Decision PhoneWheelTaskReceive(RewardPlayer p, int taskID)
    {
        var task = PhoneTask(taskID);
        var w = p.State.PhoneWheel;
        var row = Task(w, task);
        // An unfinished or already received task gets an ordinary reply with a tip, not an error,
        // and the state stays as it was.
        if (row.state != 1)
            return new Decision(0, 0, Bytes(new PwTaskReply { result = false, freeDrawNum = FreeDraws(w), rewardNum = w.Fragments, taskID = taskID,
                tip = row.state == 2 ? "已领取" : "任务未完成" }, json.PwTaskReply), Keep: false);
        // From here Task reports state 2, which stops the free draws below from being given again.
        w.TasksClaimed.Add(taskID);
        w.FreeDraws += task.rewardNum;
        return new Decision(0, 0, Bytes(new PwTaskReply
        {
            result = true, freeDrawNum = FreeDraws(w), surplusDrawNum = Math.Max(0, Pw.paidDrawsPerDay - w.PaidDrawsToday),
            rewardNum = w.Fragments, taskID = taskID,
        }, json.PwTaskReply));
    }

    /// <summary>
    /// Holds no day or counter, unlike the draw and sign-in keys, so it is the same for every claim
    /// form.
    /// </summary>
    public const string PhoneClaimKey = "pwexchange";
    public const string PhoneClaimReceived = "兑换申请已提交，我们会尽快与您联系";

    /// <summary>
    /// Uses [0-9] because \d would also accept digits of other scripts in .NET.
    /// </summary>
    static readonly Regex MainlandMobile = new("^1[3-9][0-9]{9}$", RegexOptions.CultureInvariant);

    /// <summary>The claim form: checked field by field; the phone is paid once the fragments are complete.</summary>
    public Decision PhoneWheelExchange(RewardPlayer p, PwExchangeRequest r)
    {
        // Missing fields become empty strings, so they fail the checks below as bad requests
        // instead of causing a null error. All checks run before the state changes.
        var name = (r.name ?? "").Trim();
        var phone = (r.phone ?? "").Trim();
        var address = (r.address ?? "").Trim();
        if (name.Length is < 1 or > 32) throw ApiError.BadRequest("name must be 1 to 32 characters");
        if (!MainlandMobile.IsMatch(phone)) throw ApiError.BadRequest("phone must be an 11-digit mobile number");
        if (address.Length is < 4 or > 200) throw ApiError.BadRequest("address must be 4 to 200 characters");
        var w = p.State.PhoneWheel;
        if (w.Fragments < Pw.totalRewardNum) throw ApiError.Conflict($"{w.Fragments} of {Pw.totalRewardNum} fragments: the phone cannot be claimed yet");
        // Fragments beyond the price stay with the player: 105 of 100 leaves 5.
        w.Fragments -= Pw.totalRewardNum;
        w.Claim = new PhoneClaim { Name = name, Phone = phone, Address = address, AtMs = NowMs };
        return new Decision(0, 0, Bytes(new PwExchangeReply { tip = PhoneClaimReceived }, json.PwExchangeReply));
    }
}
