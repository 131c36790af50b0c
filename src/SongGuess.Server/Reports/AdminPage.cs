/*
 * Answers GET requests for the operator page with HTML built afresh from the database on each
 * load. A request passes the caller check, gets a connection, and has its figures gathered into a
 * Summary, which is then rendered to one string and sent. The reward ledger's query stands apart
 * because its table may not exist, and it borrows the same small query helpers as the other
 * figures. Nothing is kept between requests.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using System.Data.Common;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reports;

/// <summary>
/// The operator's page: players, levels reached per day, money paid and withdrawn per day, ads
/// shown by placement and the latest error reports, drawn here as plain HTML and SVG. It runs no
/// script at all, answers loopback callers only, and shows what the database holds at the moment
/// it is loaded.
/// </summary>
internal static class AdminPage
{
    /// <summary>
    /// Program prints this path as a literal of its own, so a change here needs one there too.
    /// </summary>
    public const string Path = "/admin";
    /// <summary>
    /// Limits the level and money figures only; the totals and the ad counts cover all stored rows.
    /// </summary>
    public const int Days = 14;
    public const int LatestErrors = 20;
    public const int LatestPlayers = 20;
    /// <summary>Days are the players' days, in China time.</summary>
    const long DayOffsetSeconds = 8 * 3600;

    static readonly string[] AdShowEvents = ["DebugReward", "DebugInterstitial"];

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet(Path, new RequestDelegate(ctx => Answer(ctx, server)));
    }

    static async Task Answer(HttpContext ctx, ServerContext server)
    {
        // Refused before the database is touched; LocalServer.Guarded turns the thrown ApiError
        // into the reply.
        if (!FromThisMachine(ctx.Connection.RemoteIpAddress))
            throw ApiError.Forbidden("the operator page answers on this machine only");
        string html;
        // The whole page is built before any of the response is written, so a failing query can
        // still be answered with a 500. The connection is given back before the sending starts, so
        // a slow reader does not hold it.
        using (var connection = server.Database.Connect()) html = Render(server.Database, connection, server.NowMs);
        var bytes = Encoding.UTF8.GetBytes(html);
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        // Nothing may load from anywhere, and nothing may run: the page is its own styles and pictures.
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src data:";
        // Counted in encoded bytes, not characters: the dash in an error summary is one character
        // but three bytes in UTF-8.
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>Loopback callers only, also when a dual-stack socket reports them as IPv4-mapped addresses.</summary>
    public static bool FromThisMachine(IPAddress? remote) =>
        remote is not null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);

    /// <summary>
    /// Render cuts the first five characters off Day for the chart labels, so a shorter text would
    /// throw. Players counts distinct device_udid values in the events, not rows of the players
    /// table, and Highest is 0 when no event of the day carries a levelId.
    /// </summary>
    public sealed record DayCount(string Day, long Count, long Players, long Highest);
    public sealed record Placement(string Kind, string Position, long Count);
    public sealed record ErrorRow(long Id, long ReceivedAt, string Condition, string Text);
    public sealed record PlayerLine(long Id, int Level, int SongType, long LoginAt);
    /// <summary>
    /// Both amounts are zero or positive, in fen, a hundredth of a yuan; the query has already
    /// turned the sign of the withdrawals.
    /// </summary>
    public sealed record MoneyDay(string Day, long PaidFen, long WithdrawnFen);

    /// <summary>What the page shows, read in one go.</summary>
    public sealed record Summary(
        long Players, long ReportingDevices, long Logins, IReadOnlyList<PlayerLine> LatestPlayers,
        IReadOnlyList<DayCount> LevelsPerDay, IReadOnlyList<MoneyDay>? MoneyPerDay,
        IReadOnlyList<Placement> Ads, IReadOnlyList<ErrorRow> Errors);

    public static Summary Read(ServerDatabase db, DbConnection c, long nowMs)
    {
        // A rolling window of 14 × 86,400,000 = 1,209,600,000 ms, not cut at midnight: loaded at
        // 15:00, it starts at 15:00 fourteen days back, so the oldest day is partial and up to 15
        // calendar days can appear. The long literal keeps the product from overflowing an int,
        // which would happen from 25 days on.
        var sinceMs = nowMs - Days * 86_400_000L;
        var players = Long(c, "SELECT COUNT(*) FROM players;");
        var devices = Long(c, "SELECT COUNT(DISTINCT device_udid) FROM report_events WHERE device_udid <> '';");
        var logins = Long(c, "SELECT COUNT(*) FROM report_logins;");

        // The id breaks ties between equal login times, so the order is the same on every load.
        var latest = Rows(c, "SELECT id, level, song_type, login_at FROM players ORDER BY login_at DESC, id DESC LIMIT @n;",
            r => new PlayerLine(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3)), ("@n", LatestPlayers));

        // Only days with at least one Level event give a row, so a quiet day is missing from the
        // chart and table rather than shown as zero. The columns are read by position and must
        // stay in DayCount's order.
        var levels = Rows(c, $"""
            SELECT {db.DayOf("received_at", DayOffsetSeconds)} AS day, COUNT(*),
                   COUNT(DISTINCT device_udid),
                   COALESCE(MAX({db.JsonInteger("params", "levelId")}), 0)
            FROM report_events WHERE event_name = 'Level' AND received_at >= @since
            GROUP BY day ORDER BY day;
            """, r => new DayCount(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)), ("@since", sinceMs));

        // GROUP BY 2 names the second output column, the COALESCE result, so events without a
        // position are counted together with those whose position is empty. A position used by
        // both kinds of ad gives two rows, since event_name is grouped on as well.
        var ads = Rows(c, $"""
            SELECT event_name, COALESCE({db.JsonText("params", "position")}, ''), COUNT(*)
            FROM report_events WHERE event_name IN ({string.Join(", ", AdShowEvents.Select((_, i) => "@e" + i))})
            GROUP BY event_name, 2 ORDER BY COUNT(*) DESC, 2;
            """, r => new Placement(r.GetString(0) == "DebugReward" ? "rewarded video" : "interstitial", r.GetString(1), r.GetInt64(2)),
            AdShowEvents.Select((e, i) => ("@e" + i, (object)e)).ToArray());

        // Ordered by id, so the latest are the rows with the highest ids, whatever their
        // received_at says.
        var errors = Rows(c, "SELECT id, received_at, condition, text FROM error_reports ORDER BY id DESC LIMIT @n;",
            r => new ErrorRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3)), ("@n", LatestErrors));

        return new Summary(players, devices, logins, latest, levels, RewardLedger.MoneyPerDay(db, c, sinceMs, DayOffsetSeconds), ads, errors);
    }

    public static string Render(ServerDatabase db, DbConnection c, long nowMs)
    {
        // All queries run here, before any markup is made. Texts that come from reports (position,
        // condition, error text) must pass through Html when they are appended; numbers, times and
        // the fixed kind names are appended as they are.
        var s = Read(db, c, nowMs);
        var h = new StringBuilder();
        h.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>SongGuess operator page</title>
            <style>
            body{font-family:sans-serif;margin:24px;background:#f6f4fb;color:#222}
            h1{font-size:22px;margin:0 0 4px}h2{font-size:17px;margin:0 0 10px}
            section{background:#fff;border-radius:10px;padding:14px 18px;margin:0 0 16px;box-shadow:0 1px 3px #0002}
            table{border-collapse:collapse;font-size:13px}td,th{padding:3px 10px;border-bottom:1px solid #eee;text-align:left}
            .num{text-align:right}.figures{display:flex;gap:28px}.figure b{display:block;font-size:26px;color:#6a3fc1}
            .muted{color:#888}pre{white-space:pre-wrap;font-size:12px;background:#faf8ff;padding:8px;max-height:240px;overflow:auto}
            </style></head><body>
            <h1>SongGuess operator page</h1>
            """);
        h.Append("<p class=\"muted\">As of ").Append(Time(nowMs)).Append(" (China time). Reload the page to refresh.</p>");

        h.Append("<section id=\"players\"><h2>Players</h2><div class=\"figures\">");
        Figure(h, "players", "players", s.Players);
        Figure(h, "devices", "devices reporting events", s.ReportingDevices);
        Figure(h, "logins", "login records", s.Logins);
        h.Append("</div>");
        if (s.LatestPlayers.Count > 0)
        {
            h.Append("<table><tr><th>player</th><th class=\"num\">level</th><th class=\"num\">song type</th><th>last login</th></tr>");
            foreach (var p in s.LatestPlayers)
                h.Append("<tr><td>").Append(p.Id).Append("</td><td class=\"num\">").Append(p.Level)
                    .Append("</td><td class=\"num\">").Append(p.SongType).Append("</td><td>").Append(Time(p.LoginAt)).Append("</td></tr>");
            h.Append("</table>");
        }
        h.Append("</section>");

        h.Append("<section id=\"levels\"><h2>Levels reached per day</h2>");
        // The empty case must be caught before Bars is called, because Max over an empty list
        // throws; the money and ads sections keep to the same rule.
        if (s.LevelsPerDay.Count == 0) h.Append("<p class=\"empty\">no level events yet</p>");
        else
        {
            h.Append(Bars(s.LevelsPerDay.Select(d => (d.Day[5..], (double)d.Count)).ToList(), "#6a3fc1", "levels"));
            h.Append("<table><tr><th>day</th><th class=\"num\">levels</th><th class=\"num\">players</th><th class=\"num\">highest level</th></tr>");
            foreach (var d in s.LevelsPerDay)
                h.Append("<tr class=\"level-day\"><td>").Append(d.Day).Append("</td><td class=\"num\">").Append(d.Count)
                    .Append("</td><td class=\"num\">").Append(d.Players).Append("</td><td class=\"num\">").Append(d.Highest).Append("</td></tr>");
            h.Append("</table>");
        }
        h.Append("</section>");

        h.Append("<section id=\"money\"><h2>Money paid and withdrawn per day</h2>");
        // Null means the database has no ledger table, while an empty list means the table has no
        // rows in the window.
        if (s.MoneyPerDay is null) h.Append("<p class=\"empty\">no reward data</p>");
        else if (s.MoneyPerDay.Count == 0) h.Append("<p class=\"empty\">no payments in the last ").Append(Days).Append(" days</p>");
        else
        {
            // Bars formats with F and the table with Yuan, so 250 fen reads 2.5 on the chart and
            // 2.50 in the table.
            h.Append(Bars(s.MoneyPerDay.Select(d => (d.Day[5..], d.PaidFen / 100.0)).ToList(), "#e0483e", "paid (yuan)"));
            h.Append("<table><tr><th>day</th><th class=\"num\">paid (yuan)</th><th class=\"num\">withdrawn (yuan)</th></tr>");
            foreach (var d in s.MoneyPerDay)
                h.Append("<tr class=\"money-day\"><td>").Append(d.Day).Append("</td><td class=\"num\">").Append(Yuan(d.PaidFen))
                    .Append("</td><td class=\"num\">").Append(Yuan(d.WithdrawnFen)).Append("</td></tr>");
            h.Append("</table>");
        }
        h.Append("</section>");

        h.Append("<section id=\"ads\"><h2>Ads shown by placement</h2>");
        if (s.Ads.Count == 0) h.Append("<p class=\"empty\">no ads shown yet</p>");
        else
        {
            h.Append(Bars(s.Ads.Select(a => (Label(a), (double)a.Count)).ToList(), "#2f8f5b", "ads", horizontal: true));
            h.Append("<table><tr><th>placement</th><th>kind</th><th class=\"num\">shown</th></tr>");
            foreach (var a in s.Ads)
                h.Append("<tr class=\"ad-placement\"><td>").Append(Html(a.Position.Length > 0 ? a.Position : "(none)")).Append("</td><td>")
                    .Append(a.Kind).Append("</td><td class=\"num\">").Append(a.Count).Append("</td></tr>");
            h.Append("</table>");
        }
        h.Append("</section>");

        h.Append("<section id=\"errors\"><h2>Latest error reports</h2>");
        // Needs no else: the loop below writes nothing for an empty list.
        if (s.Errors.Count == 0) h.Append("<p class=\"empty\">no error reports</p>");
        foreach (var e in s.Errors)
            h.Append("<details class=\"error-report\"><summary>").Append(Time(e.ReceivedAt)).Append(" — ")
                .Append(Html(e.Condition.Length > 0 ? e.Condition : "(no condition)")).Append("</summary><pre>")
                .Append(Html(e.Text)).Append("</pre></details>");
        h.Append("</section></body></html>");
        return h.ToString();
    }

    /// <summary>
    /// The suffix tells apart the two rows of a position that both kinds of ad use. The text is
    /// left unencoded because Bars encodes its labels; encoding here as well would show entities on
    /// the page.
    /// </summary>
    static string Label(Placement a) => (a.Position.Length > 0 ? a.Position : "(none)") + (a.Kind == "interstitial" ? " (interstitial)" : " (video)");

    static void Figure(StringBuilder h, string id, string label, long value) =>
        h.Append("<div class=\"figure\" id=\"figure-").Append(id).Append("\"><b>").Append(value).Append("</b>").Append(label).Append("</div>");

    /// <summary>A bar chart as inline SVG: one bar per item, its value written beside it.</summary>
    static string Bars(IReadOnlyList<(string Label, double Value)> items, string colour, string title, bool horizontal = false)
    {
        // Scaled to the largest value, so a day of a few fen still shows as a bar.
        var max = items.Max(i => i.Value) is > 0 and var m ? m : 1;
        var svg = new StringBuilder();
        if (horizontal)
        {
            // Labels end 6 units left of the bars. With a largest value of 40, a value of 10 gets
            // a bar of 10 / 40 × 360 = 90 and its figure at x = 260 + 90 + 6 = 356. The 60 units
            // added to the width leave room for the figure after a full-length bar.
            const int row = 24, labelWidth = 260, barWidth = 360;
            var height = items.Count * row + 8;
            svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{labelWidth + barWidth + 60}\" height=\"{height}\" role=\"img\" aria-label=\"{Html(title)}\">");
            for (var i = 0; i < items.Count; i++)
            {
                var y = 4 + i * row;
                // At least 2 units wide, so a zero or tiny value still leaves a visible mark.
                var w = Math.Max(2, items[i].Value / max * barWidth);
                svg.Append($"<text x=\"{labelWidth - 6}\" y=\"{y + 16}\" text-anchor=\"end\" font-size=\"12\">{Html(items[i].Label)}</text>");
                svg.Append($"<rect x=\"{labelWidth}\" y=\"{y + 3}\" width=\"{F(w)}\" height=\"{row - 8}\" rx=\"3\" fill=\"{colour}\"/>");
                svg.Append($"<text x=\"{F(labelWidth + w + 6)}\" y=\"{y + 16}\" font-size=\"12\">{F(items[i].Value)}</text>");
            }
        }
        else
        {
            // The top margin holds the figure above the tallest bar and the bottom one holds the
            // day label under the axis. Each column is 44 wide with a bar of 32, so 14 days make a
            // width of 14 × 44 + 10 = 626.
            const int column = 44, chartHeight = 140, top = 18, bottom = 22;
            var width = Math.Max(1, items.Count) * column + 10;
            svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{top + chartHeight + bottom}\" role=\"img\" aria-label=\"{Html(title)}\">");
            svg.Append($"<line x1=\"4\" y1=\"{top + chartHeight}\" x2=\"{width - 4}\" y2=\"{top + chartHeight}\" stroke=\"#bbb\"/>");
            for (var i = 0; i < items.Count; i++)
            {
                var x = 8 + i * column;
                var hgt = Math.Max(2, items[i].Value / max * chartHeight);
                // SVG's y grows downwards, so a bar starts its own height above the axis: at half
                // the largest value hgt is 70, y is 18 + 140 - 70 = 88, and the figure is written
                // at 84.
                var y = top + chartHeight - hgt;
                svg.Append($"<rect x=\"{x}\" y=\"{F(y)}\" width=\"{column - 12}\" height=\"{F(hgt)}\" rx=\"3\" fill=\"{colour}\"/>");
                svg.Append($"<text x=\"{x + (column - 12) / 2}\" y=\"{F(y - 4)}\" text-anchor=\"middle\" font-size=\"11\">{F(items[i].Value)}</text>");
                svg.Append($"<text x=\"{x + (column - 12) / 2}\" y=\"{top + chartHeight + 15}\" text-anchor=\"middle\" font-size=\"11\">{Html(items[i].Label)}</text>");
            }
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// The invariant culture matters for coordinates too, since SVG needs a point as the decimal
    /// separator. At most two decimals are kept and trailing zeros dropped: 3 gives "3", 2.5 gives
    /// "2.5".
    /// </summary>
    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    /// <summary>
    /// Always two decimals: 5 fen gives "0.05", 1234 fen gives "12.34".
    /// </summary>
    static string Yuan(long fen) => (fen / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
    static string Html(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// The offset must agree with DayOffsetSeconds, or the times shown would fall on other days
    /// than the ones the queries group by.
    /// </summary>
    static string Time(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// For queries that yield a single number, such as COUNT. Convert accepts whichever integer
    /// type the database provider returns, but a NULL result arrives as DBNull and would throw.
    /// </summary>
    internal static long Long(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads every row into the list before the reader and command are disposed, so the connection
    /// is free for the next query and the result outlives both. The read callback runs once per row
    /// and must take the columns by their order in the SELECT.
    /// </summary>
    internal static List<T> Rows<T>(DbConnection c, string sql, Func<DbDataReader, T> read, params (string Name, object Value)[] values)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Add(name, value);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }
}

/// <summary>Money per day from the reward server's ledger: credits are paid out, debits withdrawn.</summary>
internal static class RewardLedger
{
    /// <summary>Null when the database has no reward ledger.</summary>
    public static IReadOnlyList<AdminPage.MoneyDay>? MoneyPerDay(ServerDatabase db, DbConnection c, long sinceMs, long dayOffsetSeconds)
    {
        // Each store lists its tables in its own catalogue. The check comes first because
        // selecting from a missing table would fail the whole page.
        var exists = db.IsPostgres
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'reward_ledger';"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'reward_ledger';";
        if (AdminPage.Long(c, exists) == 0) return null;
        // The sign of amount_fen picks the column: entries of +30, +20 and -15 on one day give 50
        // paid and 15 withdrawn. CASE without ELSE yields NULL, which SUM skips, and COALESCE
        // turns a day with no entry of that sign into 0. The casts are there because PostgreSQL
        // sums BIGINT values into a numeric, while GetInt64 needs a BIGINT.
        return AdminPage.Rows(c, $"""
            SELECT {db.DayOf("created_at", dayOffsetSeconds)} AS day,
                   CAST(COALESCE(SUM(CASE WHEN amount_fen > 0 THEN amount_fen END), 0) AS BIGINT),
                   CAST(COALESCE(-SUM(CASE WHEN amount_fen < 0 THEN amount_fen END), 0) AS BIGINT)
            FROM reward_ledger WHERE created_at >= @since
            GROUP BY day ORDER BY day;
            """, r => new AdminPage.MoneyDay(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("@since", sinceMs));
    }
}
