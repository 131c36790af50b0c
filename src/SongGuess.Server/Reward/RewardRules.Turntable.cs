using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

// The song game's lucky wheel: a few spins a day, the slot drawn by weight; a cash slot goes into
// the balance through the ledger, coins and hints are answered for the game to add.
internal sealed partial class RewardRules
{
    public int TurntableLeft(RewardState s) => Math.Max(0, settings.turntablePerDay - s.TurntableToday);

    /// <summary>One key per spin of the day, so two requests read on the same state pay once.</summary>
    public string TurntableKey(RewardPlayer p) => $"turntable:{DayKey}:{N(p.State.TurntableToday + 1)}";

    public Decision Turntable(RewardPlayer p, string key)
    {
        var s = p.State;
        if (TurntableLeft(s) == 0) throw ApiError.Conflict("no lucky-wheel spins are left today");
        var slot = Pick(settings.turntable, x => x.weight, RandomFor(p.Id, key), out var index);
        s.TurntableToday++;
        s.TotalTurntable++;
        var pay = slot.bonusType == 1 ? Fen(slot.bonusNum) : 0;
        return new Decision(pay, RecordTypes.Turntable, Bytes(new TurntableReply
        {
            areaID = index + 1,
            surplusTurntableNum = TurntableLeft(s),
            sumCash = Yuan(p.BalanceFen + pay),
        }, json.TurntableReply));
    }
}
