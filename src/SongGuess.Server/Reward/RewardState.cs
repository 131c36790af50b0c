using System.Text.Json.Serialization;

namespace SongGuess.Server.Reward;

/// <summary>A reward offered for doubling: the claim it doubles and what it paid.</summary>
internal sealed class DoubleOffer
{
    public string Key { get; set; } = "";
    public long Fen { get; set; }
}

/// <summary>The first generation's last withdrawal, kept for its record reply and for the operator.</summary>
internal sealed class LegacyWithdrawal
{
    public string Uuid { get; set; } = "";
    public int Yuan { get; set; }
    public long AtMs { get; set; }
    public string Account { get; set; } = "";
    public string Phone { get; set; } = "";
    public string Name { get; set; } = "";
}

/// <summary>A prize claim sent from the phone wheel's form: kept for the operator, never logged.</summary>
internal sealed class PhoneClaim
{
    public string Name { get; set; } = "";
    public string Phone { get; set; } = "";
    public string Address { get; set; } = "";
    public long AtMs { get; set; }
}

/// <summary>The phone-prize wheel's counters: fragments, draws, sign-in days and tasks.</summary>
internal sealed class PhoneWheelState
{
    public int Fragments { get; set; }
    public bool FreeUsed { get; set; }
    public int FreeDraws { get; set; }
    public int FreeDrawsTaken { get; set; }
    public int PaidDrawsToday { get; set; }
    public int SignCount { get; set; }
    public int SignDay { get; set; }
    public Dictionary<int, int> TaskProgress { get; set; } = [];
    public List<int> TasksClaimed { get; set; } = [];
    public PhoneClaim? Claim { get; set; }
}

/// <summary>
/// A player's counters, stored as one JSON column beside the balance. Only the balance is money;
/// everything here is read and written in the same transaction as it, so the two never disagree.
/// Days are day numbers in the server's time zone.
/// </summary>
internal sealed class RewardState
{
    public int MaxPassId { get; set; }
    public int TotalPass { get; set; }
    public int TodayPass { get; set; }
    public int CumulateClock { get; set; }
    public int TotalClock { get; set; }
    public int ClockDay { get; set; }

    public int SignCount { get; set; }
    public int SignDay { get; set; }

    public int DrawsToday { get; set; }
    public int TotalDraws { get; set; }

    /// <summary>The song game's lucky wheel: spins today and ever.</summary>
    public int TurntableToday { get; set; }
    public int TotalTurntable { get; set; }

    public int ChanceStep { get; set; }
    /// <summary>Levels to the next withdrawal chance; 0 until the first step is set.</summary>
    public int NeedPass { get; set; }
    public long WheelOpenMs { get; set; }
    /// <summary>The opening of the wheel last drawn; equal to WheelOpenMs once this wheel is used.</summary>
    public long WheelDrawnMs { get; set; }
    public int TotalCashDraw { get; set; }
    public long LastCashDrawMs { get; set; }
    public long ChanceStartMs { get; set; }
    public long ChanceFen { get; set; }

    public int TodayRain { get; set; }
    public int TotalRain { get; set; }
    public long LastRainMs { get; set; }

    public int TodayBubble { get; set; }
    public int TotalBubble { get; set; }
    public long LastBubbleMs { get; set; }
    public int TodayBox { get; set; }
    public int TotalBox { get; set; }
    public long LastBoxMs { get; set; }

    public int AdsToday { get; set; }
    public int TotalAds { get; set; }

    public List<int> CashedIds { get; set; } = [];
    public List<int> MomentsToday { get; set; } = [];
    public List<int> TasksToday { get; set; } = [];
    public List<int> Achieved { get; set; } = [];
    public Dictionary<int, long> CountdownStarts { get; set; } = [];
    public Dictionary<int, DoubleOffer> Offers { get; set; } = [];

    public PhoneWheelState PhoneWheel { get; set; } = new();

    public int LegacyToday { get; set; }
    public int LegacyCount { get; set; }
    public long LegacyLastMs { get; set; }
    public int LegacyCashCount { get; set; }
    public LegacyWithdrawal? LegacyLast { get; set; }

    /// <summary>The day the daily counters belong to.</summary>
    public int Day { get; set; }

    /// <summary>Starts a new day's counters when the day has turned since the last request.</summary>
    public void Roll(int today)
    {
        if (Day == today) return;
        Day = today;
        TodayPass = 0;
        DrawsToday = 0;
        PhoneWheel.PaidDrawsToday = 0;
        TurntableToday = 0;
        TodayRain = 0;
        TodayBubble = 0;
        TodayBox = 0;
        AdsToday = 0;
        LegacyToday = 0;
        MomentsToday.Clear();
        TasksToday.Clear();
    }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
[JsonSerializable(typeof(RewardState))]
internal sealed partial class RewardStateJson : JsonSerializerContext;
