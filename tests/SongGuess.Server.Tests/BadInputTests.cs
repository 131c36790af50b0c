using System.Net;
using System.Text;
using System.Text.Json;

namespace SongGuess.Server.Tests;

public sealed class BadInputFixture : IAsyncLifetime
{
    public TestServer T { get; private set; } = null!;
    public long Victim { get; private set; }

    public async Task InitializeAsync()
    {
        T = await TestServer.StartAsync();
        Victim = await T.LoginAsync("victim");
        await T.LoginAsync("attacker");
        await T.ClimbAsync(Victim, "victim", 6, 1);
    }

    public async Task DisposeAsync() => await T.DisposeAsync();
}

/// <summary>Every refused request gets a clear status and message, and leaves every player as it was.</summary>
public sealed class BadInputTests(BadInputFixture f) : IClassFixture<BadInputFixture>
{
    TestServer T => f.T;

    public static TheoryData<string, string, string, string?, HttpStatusCode> Refusals => new()
    {
        { "malformed JSON", "/song/guess/list", """{"userID": {victim}, "passID": """, "victim", HttpStatusCode.BadRequest },
        { "not an object", "/song/guess/list", "[1, 2, 3]", "victim", HttpStatusCode.BadRequest },
        { "empty body", "/song/guess/list", "", "victim", HttpStatusCode.BadRequest },
        { "JSON null", "/song/guess/list", "null", "victim", HttpStatusCode.BadRequest },
        { "missing field", "/song/guess/list", """{"userID": {victim}, "type": 1}""", "victim", HttpStatusCode.BadRequest },
        { "number as text", "/song/guess/list", """{"userID": "{victim}", "passID": 9, "type": 1}""", "victim", HttpStatusCode.BadRequest },
        { "null field", "/song/guess/list", """{"userID": {victim}, "passID": 9, "type": null}""", "victim", HttpStatusCode.BadRequest },
        { "fraction for a level", "/song/guess/list", """{"userID": {victim}, "passID": 9.5, "type": 1}""", "victim", HttpStatusCode.BadRequest },
        { "level 0", "/song/guess/list", """{"userID": {victim}, "passID": 0, "type": 1}""", "victim", HttpStatusCode.BadRequest },
        { "unknown type", "/song/guess/list", """{"userID": {victim}, "passID": 9, "type": 4}""", "victim", HttpStatusCode.BadRequest },
        { "unknown user", "/song/guess/list", """{"userID": 987654, "passID": 9, "type": 1}""", "victim", HttpStatusCode.NotFound },
        { "no install header", "/song/guess/list", """{"userID": {victim}, "passID": 9, "type": 1}""", null, HttpStatusCode.BadRequest },
        { "foreign user: level", "/song/guess/list", """{"userID": {victim}, "passID": 40, "type": 3}""", "attacker", HttpStatusCode.Forbidden },
        { "foreign user: type", "/song/change/type", """{"userID": {victim}, "type": 3}""", "attacker", HttpStatusCode.Forbidden },
        { "foreign user: rank", "/rank", """{"userID": {victim}, "rankType": 1}""", "attacker", HttpStatusCode.Forbidden },
        { "unknown rank kind", "/rank", """{"userID": {victim}, "rankType": 3}""", "victim", HttpStatusCode.BadRequest },
        { "login for another install", "/song/get/user", """{"deviceudid": "someone-else", "device": "d"}""", "attacker", HttpStatusCode.Forbidden },
        { "login without install", "/song/get/user", """{"device": "d"}""", "attacker", HttpStatusCode.BadRequest },
        { "login device name too long", "/song/get/user", "{\"deviceudid\": \"victim\", \"device\": \"" + new string('d', 300) + "\"}", "victim", HttpStatusCode.BadRequest },
        { "login version too long", "/song/get/user", "{\"deviceudid\": \"victim\", \"appversion\": \"" + new string('9', 300) + "\"}", "victim", HttpStatusCode.BadRequest },
        { "pass from an unknown install", "/rank/game/pass", """{"passedID": 50}""", "nobody", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Is_refused_with_a_message_and_changes_nothing(string why, string path, string body, string? installId, HttpStatusCode expected)
    {
        var before = await SnapshotAsync();

        var (status, json) = await T.PostAsync(path, body.Replace("{victim}", f.Victim.ToString()), installId);

        Assert.True(status == expected, $"{why}: {(int)status} {json}");
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("error").GetString()));
        Assert.Equal(before, await SnapshotAsync());
    }

    [Fact]
    public async Task A_body_over_64_KiB_is_refused_whether_or_not_it_announces_its_length()
    {
        var before = await SnapshotAsync();
        var json = $$"""{"userID": {{f.Victim}}, "passID": 7, "type": 2}""";

        Assert.Equal(HttpStatusCode.OK, await SendPaddedAsync(json, 64 * 1024, chunked: false));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await SendRefusedAsync(json, 64 * 1024 + 1, chunked: false));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await SendRefusedAsync(json, 200 * 1024, chunked: true));

        // Only the accepted request moved the player on.
        var after = await SnapshotAsync();
        Assert.NotEqual(before, after);
        await T.LevelAsync(f.Victim, "victim", 7, 1);
        Assert.Equal(before.Replace("\"param\":4", "\"param\":5"), await SnapshotAsync());
    }

    /// <summary>
    /// The server answers 413 as soon as a body passes the limit and closes the connection; a client
    /// still sending then now and again has the connection reset before it reads that answer. A reset
    /// is tried again: what counts is the status the server sends whenever its answer gets through.
    /// </summary>
    async Task<HttpStatusCode> SendRefusedAsync(string json, int totalBytes, bool chunked)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return await SendPaddedAsync(json, totalBytes, chunked); }
            catch (HttpRequestException) when (attempt < 5) { }
        }
    }

    async Task<HttpStatusCode> SendPaddedAsync(string json, int totalBytes, bool chunked)
    {
        var bytes = Encoding.UTF8.GetBytes(json.PadRight(totalBytes));
        HttpContent content = chunked ? new StreamContent(new MemoryStream(bytes)) : new ByteArrayContent(bytes);
        if (chunked) content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, T.BaseUrl + "/song/guess/list") { Content = content };
        request.Headers.Add("deviceudid", "victim");
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var response = await T.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>Everything a refused request could have touched: levels, weekly progress, type, players.</summary>
    async Task<string> SnapshotAsync()
    {
        var overall = await T.RankAsync(f.Victim, "victim", 1);
        var weekly = await T.RankAsync(f.Victim, "victim", 2);
        var login = await T.OkAsync("/song/get/user", TestServer.LoginBody("victim"), "victim");
        return string.Join("\n", overall.GetRawText(), weekly.GetRawText(), login.GetProperty("currentSongType").GetInt32());
    }
}
