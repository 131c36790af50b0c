using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace SongGuess.Server.Tests;

public sealed class ReportServerFixture : IAsyncLifetime
{
    public TestServer T { get; private set; } = null!;
    public async Task InitializeAsync() => T = await TestServer.StartAsync();
    public async Task DisposeAsync() => await T.DisposeAsync();
}

/// <summary>Events, login records and framed error reports are stored one row each; anything else is refused and stored nowhere.</summary>
public sealed class ReportProtocolTests(ReportServerFixture f) : IClassFixture<ReportServerFixture>
{
    TestServer T => f.T;

    async Task<(HttpStatusCode Status, string Body)> PostRaw(string path, byte[] body)
    {
        using var response = await T.Http.PostAsync(T.BaseUrl + path, new ByteArrayContent(body));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    List<object[]> Rows(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(T.DataDirectory, "songguess.db")}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object[]>();
        while (r.Read())
        {
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    long Count(string table) => (long)Rows($"SELECT COUNT(*) FROM {table};")[0][0];

    static byte[] Framed(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length < 32764) return [.. bytes, 0, 0, 0, 0];
        var body = new byte[bytes.Length + 8];
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(2), body.Length);
        bytes.CopyTo(body, 6);
        return body;
    }

    [Fact]
    public async Task An_event_and_a_login_record_are_stored_with_the_device_they_came_from()
    {
        var udid = "dev-" + Guid.NewGuid().ToString("N");
        var ev = JsonSerializer.Serialize(new
        {
            eventName = "Level", version = "1.0.0", gamePackage = "com.songguess.game", clientTime = 1767225600123L,
            deviceUDID = udid, userType = "B", playerId = "42",
            extendParams = new Dictionary<string, string> { ["levelId"] = "7", ["title"] = "他说\"好\"" },
        });
        var login = JsonSerializer.Serialize(new { device = "android", deviceModel = "Desk", version = "1.0.0", deviceUDID = udid, channel = "desktop", playerId = "42", userType = "B" });

        Assert.Equal(HttpStatusCode.OK, (await PostRaw("/report/event", Encoding.UTF8.GetBytes(ev))).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostRaw("/report/login", Encoding.UTF8.GetBytes(login))).Status);

        var stored = Assert.Single(Rows($"SELECT event_name, client_time, player_id, user_type, json_extract(params, '$.levelId'), json_extract(params, '$.title') FROM report_events WHERE device_udid = '{udid}';"));
        Assert.Equal(["Level", 1767225600123L, "42", "B", "7", "他说\"好\""], stored);
        var logged = Assert.Single(Rows($"SELECT device_model, channel, player_id FROM report_logins WHERE device_udid = '{udid}';"));
        Assert.Equal(["Desk", "desktop", "42"], logged);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(32763)]
    [InlineData(32764)]
    [InlineData(40000)]
    public async Task An_error_report_is_read_in_either_framing(int textBytes)
    {
        var head = $"APPIdentifier:com.songguess.game\nTime:2026/01/01 08:00:00\nErrorCondition:case {textBytes} {Guid.NewGuid():N}\nErrorStackTrace";
        var text = head + new string('x', Math.Max(0, textBytes - Encoding.UTF8.GetByteCount(head) - 1)) + "\n";
        if (textBytes == 10) text = "0123456789";

        var (status, body) = await PostRaw("/MusicError", Framed(text));

        Assert.True(status == HttpStatusCode.OK, body);
        var id = JsonDocument.Parse(body).RootElement.GetProperty("stored").GetInt64();
        var row = Assert.Single(Rows($"SELECT text, condition FROM error_reports WHERE id = {id};"));
        Assert.Equal(text, row[0]);
        if (textBytes > 10) Assert.StartsWith($"case {textBytes} ", (string)row[1]);
    }

    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            var longText = Encoding.UTF8.GetBytes(new string('y', 33000));
            var longBody = Framed(new string('y', 33000));
            var wrongLength = (byte[])longBody.Clone();
            BinaryPrimitives.WriteInt32BigEndian(wrongLength.AsSpan(2), longBody.Length - 1);
            var noTail = (byte[])longBody.Clone();
            noTail[^1] = (byte)'!';
            byte[] shortAsLong = [0, 0, 0, 0, 0, 13, (byte)'h', (byte)'i', (byte)'!', (byte)'!', (byte)'!', 0, 0];
            return new()
            {
                { "no zero bytes at the end", Encoding.UTF8.GetBytes("just text"), "four zero bytes" },
                { "three zero bytes", [(byte)'a', 0, 0, 0], "four zero bytes" },
                { "a long text in the short form", [.. longText, 0, 0, 0, 0], "long form" },
                { "a length that is not the body's", wrongLength, "declares a length" },
                { "a long form without its closing zeros", noTail, "two zero bytes" },
                { "a short text in the long form", shortAsLong, "short form" },
                { "nothing but four zero bytes", [0, 0, 0, 0], "at least 8 bytes" },
                { "text that is not UTF-8", [0xC3, 0x28, 0xFF, 0, 0, 0, 0], "not UTF-8" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_error_report_is_refused_with_its_reason_and_stored_nowhere(string what, byte[] body, string reason)
    {
        var before = Count("error_reports");

        var (status, answer) = await PostRaw("/MusicError", body);

        Assert.True(status == HttpStatusCode.BadRequest, what + ": " + answer);
        Assert.Contains(reason, JsonDocument.Parse(answer).RootElement.GetProperty("error").GetString());
        Assert.Equal(before, Count("error_reports"));
    }

    [Theory]
    [InlineData("/report/event", """{"version": "1.0.0"}""")]
    [InlineData("/report/event", """{"eventName": ""}""")]
    [InlineData("/report/event", """{"eventName": "Level", "extendParams": {"levelId": 7}}""")]
    [InlineData("/report/event", """{"eventName": "Level", """)]
    [InlineData("/report/login", """{"device": "android"}""")]
    [InlineData("/report/login", "[]")]
    public async Task A_report_that_is_not_its_record_is_refused_and_stored_nowhere(string path, string body)
    {
        var events = Count("report_events");
        var logins = Count("report_logins");

        var (status, answer) = await PostRaw(path, Encoding.UTF8.GetBytes(body));

        Assert.True(status == HttpStatusCode.BadRequest, answer);
        Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(answer).RootElement.GetProperty("error").GetString()));
        Assert.Equal((events, logins), (Count("report_events"), Count("report_logins")));
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.1", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    public void The_operator_page_answers_callers_on_this_machine_only(string address, bool allowed)
    {
        Assert.Equal(allowed, Reports.AdminPage.FromThisMachine(IPAddress.Parse(address)));
        Assert.False(Reports.AdminPage.FromThisMachine(null));
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task The_operator_page_adds_up_the_reward_ledger_per_day_in_China_time(string store)
    {
        // A server of its own: the rows below are the only money it has seen.
        await using var T = await TestServer.StartAsync(store: store);
        var now = TestServer.Start.ToUnixTimeMilliseconds();
        const long day = 86_400_000;
        using (var c = T.Server.Database.Connect())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"""
                INSERT INTO reward_players (id, user_type, balance_fen, state, created_at) VALUES (900, 'B', 20, '{"{}"}', {now - 20 * day});
                INSERT INTO reward_ledger (player_id, amount_fen, balance_fen, record_type, claim_key, created_at) VALUES
                    (900, 50, 50, 1, 'a', {now - day}), (900, 30, 80, 1, 'b', {now - day}), (900, -60, 20, 7, 'c', {now - day}),
                    (900, 10, 30, 1, 'd', {now}), (900, 500, 530, 1, 'old', {now - 20 * day});
                """;
            cmd.ExecuteNonQuery();
        }

        var html = await T.Http.GetStringAsync(T.BaseUrl + "/admin");

        var rows = System.Text.RegularExpressions.Regex.Matches(html,
            """<tr class="money-day"><td>([^<]+)</td><td class="num">([^<]+)</td><td class="num">([^<]+)</td>""")
            .Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value} {m.Groups[3].Value}");
        Assert.Equal(["2026-03-03 0.80 0.60", "2026-03-04 0.10 0.00"], rows);
    }

    [Fact]
    public async Task The_operator_page_is_plain_HTML_that_may_load_and_run_nothing()
    {
        await PostRaw("/MusicError", Framed("APPIdentifier:x\nErrorCondition:<script>alert(1)</script>\nErrorStackTrace\n"));

        using var response = await T.Http.GetAsync(T.BaseUrl + "/admin");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
    }
}
