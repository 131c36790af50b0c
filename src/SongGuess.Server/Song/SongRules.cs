namespace SongGuess.Server.Song;

/// <summary>The song protocol's fixed numbers, in one place.</summary>
internal static class SongRules
{
    /// <summary>Song types 0..3: classics, KTV hits, chart hits, internet songs.</summary>
    public const int TypeCount = 4;

    public static bool IsType(int type) => type >= 0 && type < TypeCount;

    /// <summary>The game has three answer buttons; a level carries one right title and two others.</summary>
    public const int AnswerCount = 3;

    public const int RankOverall = 1;
    public const int RankWeekly = 2;

    /// <summary>Weeks start on Monday at midnight, China time, as the players see it.</summary>
    static readonly TimeSpan ChinaOffset = TimeSpan.FromHours(8);

    public static long WeekStartMs(DateTimeOffset utcNow)
    {
        var local = utcNow.ToOffset(ChinaOffset);
        var daysSinceMonday = ((int)local.DayOfWeek + 6) % 7;
        var monday = new DateTimeOffset(local.Date.AddDays(-daysSinceMonday), ChinaOffset);
        return monday.ToUnixTimeMilliseconds();
    }
}
