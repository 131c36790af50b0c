/*
 * Sends faulty or untimely requests to the reward server and checks that each is refused with the
 * expected status and an error message, while the victim's admin view keeps exactly the same text.
 * Refusals builds the cases with {victim} and {pad} as placeholders, because the user id is known
 * only once PlayersAsync has registered the installs; the test fills them in just before posting.
 * The server comes from a class fixture, so the cases share it and its players. A second class
 * starts its own server on a non-loopback address, where the admin view has to answer 403.
 */
using System.Net;
using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

/// <summary>Bad requests on every reward path: a clear status and message, and the player untouched.</summary>
public sealed class RewardBadInputTests(RewardServerFixture f) : IClassFixture<RewardServerFixture>
{
    // Every path with a request that would be good for the victim.
    static readonly (string Path, string Own)[] Paths =
    [
        ("/init/simple/models", """, "language": 0, "versionId": 1"""),
        ("/new/gamepass", """, "maxPassId": 1"""),
        ("/new/double/reward", """, "doubleType": 2"""),
        ("/ad/counting", ""),
        ("/bubble/red", """, "type": 1"""),
        ("/new/drawtrigger", ""),
        ("/new/cashdraw", ""),
        ("/new/redrain", ""),
        ("/new/signtrigger", ""),
        ("/new/achieve", """, "type": 1"""),
        ("/new/target/reward", """, "type": 3, "id": 2"""),
        ("/money/record", ""),
        ("/wechat/cash", """, "cashId": 1"""),
        ("/bind/wechat", """, "code": "someone-1" """),
        ("/look/ad/v2", """, "currentPassedID": -1"""),
        ("/cash/v2", ""),
        ("/cash/trigger/v2", """, "cashNum": 100, "aliPayAccount": "a", "phoneNumber": "13800000000", "realName": "n" """),
        ("/cash/record/v2", ""),
    ];

    /// <summary>
    /// Crosses the entries of Paths with the faults common to all of them, then adds cases that fit
    /// one path only. The raw strings are not interpolated, so {victim} stays literal text until
    /// the test replaces it. A new entry in Paths gets six cases here, or seven when it has members
    /// of its own.
    /// </summary>
    public static TheoryData<string, string, string, string?, HttpStatusCode> Refusals()
    {
        var data = new TheoryData<string, string, string, string?, HttpStatusCode>();
        // The own part starts with a comma and is appended after an earlier member. For
        // /bubble/red the full body becomes {"userID": {victim}, "isLoginMsg": false, "type": 1}.
        foreach (var (path, own) in Paths)
        {
            // The closing brace is left off, which alone makes this body unparsable.
            data.Add("malformed JSON", path, """{"userID": {victim}""" + own, "victim", HttpStatusCode.BadRequest);
            data.Add("userID as text", path, """{"userID": "{victim}", "isLoginMsg": false""" + own + "}", "victim", HttpStatusCode.BadRequest);
            data.Add("no userID", path, """{"isLoginMsg": false""" + own + "}", "victim", HttpStatusCode.BadRequest);
            data.Add("unknown user", path, """{"userID": 999999, "isLoginMsg": false""" + own + "}", "victim", HttpStatusCode.NotFound);
            // The body is a good one for the victim; only the install header belongs to somebody
            // else, so the refusal has to come from comparing the two.
            data.Add("foreign install", path, """{"userID": {victim}, "isLoginMsg": false""" + own + "}", "attacker", HttpStatusCode.Forbidden);
            data.Add("no install header", path, """{"userID": {victim}, "isLoginMsg": false""" + own + "}", null, HttpStatusCode.BadRequest);
            // A path without members of its own has nothing to leave out: the same body would be a
            // good request there.
            if (own.Length > 0)
                data.Add("own member missing", path, """{"userID": {victim}, "isLoginMsg": false}""", "victim", HttpStatusCode.BadRequest);
        }
        // These cases turn on one value or on the player's state. BadRequest goes with a value the
        // path does not accept, such as level 0, and Conflict with a well-formed request that does
        // not fit where the player stands, such as level 500 for a player who has passed none.
        foreach (var (why, path, body, status) in new (string, string, string, HttpStatusCode)[]
        {
            ("level 0", "/new/gamepass", """{"userID": {victim}, "maxPassId": 0}""", HttpStatusCode.BadRequest),
            ("too many levels skipped", "/new/gamepass", """{"userID": {victim}, "maxPassId": 500}""", HttpStatusCode.Conflict),
            ("level as a fraction", "/new/gamepass", """{"userID": {victim}, "maxPassId": 1.5}""", HttpStatusCode.BadRequest),
            ("unknown doubling", "/new/double/reward", """{"userID": {victim}, "doubleType": 11}""", HttpStatusCode.BadRequest),
            ("doubling with nothing to double", "/new/double/reward", """{"userID": {victim}, "doubleType": 3}""", HttpStatusCode.Conflict),
            ("unknown language", "/init/simple/models", """{"userID": {victim}, "language": 2, "versionId": 1}""", HttpStatusCode.BadRequest),
            ("unknown bubble", "/bubble/red", """{"userID": {victim}, "type": 3}""", HttpStatusCode.BadRequest),
            ("unknown task list", "/new/achieve", """{"userID": {victim}, "type": 5}""", HttpStatusCode.BadRequest),
            ("unknown reward list", "/new/target/reward", """{"userID": {victim}, "type": 0, "id": 1}""", HttpStatusCode.BadRequest),
            ("unknown task id", "/new/target/reward", """{"userID": {victim}, "type": 1, "id": 999}""", HttpStatusCode.BadRequest),
            ("unknown tier", "/wechat/cash", """{"userID": {victim}, "cashId": 99}""", HttpStatusCode.BadRequest),
            ("empty WeChat code", "/bind/wechat", """{"userID": {victim}, "code": ""}""", HttpStatusCode.BadRequest),
            ("no withdrawal wheel open", "/new/cashdraw", """{"userID": {victim}}""", HttpStatusCode.Conflict),
            ("login for another install", "/register", """{"userID": 0, "deviceudid": "someone-else"}""", HttpStatusCode.Forbidden),
            ("login without install", "/register", """{"userID": 0, "device": "android"}""", HttpStatusCode.BadRequest),
            ("login naming another player", "/register", """{"userID": {victim}, "deviceudid": "attacker"}""", HttpStatusCode.Forbidden),
            ("old login naming another player", "/login/v2", """{"userID": {victim}, "deviceudid": "attacker"}""", HttpStatusCode.Forbidden),
            ("body over 64 KiB", "/new/gamepass", """{"userID": {victim}, "maxPassId": 1, "pad": "{pad}"}""", HttpStatusCode.RequestEntityTooLarge),
            ("JSON null", "/new/signtrigger", "null", HttpStatusCode.BadRequest),
            ("empty body", "/new/signtrigger", "", HttpStatusCode.BadRequest),
        })
        {
            // The install header is picked by words in the label, so rewording a label can change
            // what its case tests. Only the two "naming another player" logins are sent as the
            // other install, which matches the deviceudid in their body and leaves the foreign
            // userID as the sole fault. "login for another install" and "login without install" go
            // out under the victim's header.
            var install = why.Contains("login") && !why.Contains("without") && !why.Contains("another install") ? "attacker" : "victim";
            data.Add(why, path, body, install, status);
        }
        return data;
    }

    /// <summary>
    /// The admin view is read after registration and again after the refused request. Comparing its
    /// raw text catches a change in any part of it, without the test naming the parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Is_refused_with_a_message_and_changes_nothing(string why, string path, string body, string? installId, HttpStatusCode expected)
    {
        var (victim, _) = await PlayersAsync();
        var before = (await victim.AdminAsync()).GetRawText();

        // 70,000 characters of padding exceed 64 KiB, which is 65,536 bytes. Filling them in here
        // keeps the long text out of the theory data.
        var text = body.Replace("{victim}", victim.UserId.ToString()).Replace("{pad}", new string('x', 70_000));
        var (status, json) = await f.T.PostAsync(path, text, installId);

        // Assert.True is used for its message, which names the case, the path and the reply when a
        // status differs.
        Assert.True(status == expected, $"{why} on {path}: {(int)status} {json}");
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("error").GetString()));
        Assert.Equal(before, (await victim.AdminAsync()).GetRawText());
    }

    [Fact]
    public async Task The_operators_view_is_for_loopback_and_known_players_only()
    {
        // The first id is a number no player has, the second no number at all; they must be told
        // apart as 404 and 400.
        var (status, _) = await Get("/admin/players/424242");
        Assert.Equal(HttpStatusCode.NotFound, status);
        (status, _) = await Get("/admin/players/abc");
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    async Task<(HttpStatusCode, string)> Get(string path)
    {
        using var reply = await f.T.Http.GetAsync(f.T.BaseUrl + path);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    RewardClient? victim;

    /// <summary>
    /// Both installs are registered before the victim's view is first read, so registration cannot
    /// show up as a change. It runs once per case.
    /// </summary>
    async Task<(RewardClient Victim, RewardClient Attacker)> PlayersAsync()
    {
        victim = new RewardClient(f.T, "victim");
        await victim.RegisterAsync();
        var attacker = new RewardClient(f.T, "attacker");
        await attacker.RegisterAsync();
        return (victim, attacker);
    }
}

/// <summary>The operator's view reached from another machine's side: refused.</summary>
public sealed class AdminViewAccessTests : ServerFolder
{
    public AdminViewAccessTests() : base("songguess-admin-") { }

    [Fact]
    public async Task The_operators_view_refuses_callers_that_are_not_on_loopback()
    {
        // Takes the first IPv4 address of a running interface that is not loopback. A connection
        // to that address also comes from it, so the server sees a caller outside loopback
        // although both ends are on one machine.
        var address = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        if (address is null) return; // a machine with loopback only has no other side to ask from

        var options = ServerOptions(Path.Combine(Root, "data"));
        // Port 0 lets the system choose a free port; the requests below therefore use
        // server.BaseUrl.
        options.Urls = $"http://{address}:0";
        await using var server = await LocalServer.StartAsync(options);
        using var http = new HttpClient();
        var login = new StringContent(JsonSerializer.Serialize(RewardClient.LoginBody("far-away")));
        // PostAsync takes no request headers, so the install header travels on the content. It has
        // to name the same install as the login body.
        login.Headers.Add("deviceudid", "far-away");
        // A login from the same address succeeds, which shows that the 403 below belongs to the
        // admin view and not to the caller's address in general.
        using (var registered = await http.PostAsync(server.BaseUrl + "/register", login))
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);

        using var reply = await http.GetAsync(server.BaseUrl + "/admin/players/1");
        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        Assert.Contains("loopback", await reply.Content.ReadAsStringAsync());
    }
}
