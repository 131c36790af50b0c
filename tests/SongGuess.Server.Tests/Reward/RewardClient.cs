/*
 * Plays one install against a test server and remembers the user id it was given, so that tests
 * need to state only a path and its own members. RegisterAsync comes first, because the other
 * requests send the UserId it stores. PostAsync hands back whatever status arrives, while OkAsync
 * and PassAsync fail the test on anything but 200. AdminAsync reads the player's stored state for
 * checking.
 */
using System.Net;
using System.Text.Json;

namespace SongGuess.Server.Tests.Reward;

/// <summary>One install speaking to the reward server the way the game does.</summary>
public sealed class RewardClient(TestServer t, string installId)
{
    public string InstallId { get; } = installId;
    /// <summary>
    /// Zero until RegisterAsync has run; a later registration sends the id kept here.
    /// </summary>
    public long UserId { get; private set; }

    /// <summary>
    /// The member names are the JSON names, so renaming one changes the request. It is static so
    /// that tests which post without a RewardClient can send the same login.
    /// </summary>
    public static object LoginBody(string installId, long userId = 0, string userType = "") => new
    {
        userID = userId,
        isLoginMsg = true,
        device = "android",
        deviceidfa = "idfa",
        appversion = "1.0.0",
        deviceudid = installId,
        gamePackage = "com.songguess.test",
        realGamePackage = "com.songguess.test",
        channelId = (string?)null,
        IMEI = "",
        userType,
    };

    /// <summary>Registers and keeps the user id, as the session does; answers the user entity.</summary>
    public async Task<JsonElement> RegisterAsync(string userType = "")
    {
        var reply = await t.OkAsync("/register", LoginBody(InstallId, UserId, userType), InstallId);
        // userEntity is a string that itself holds JSON, hence the second parse. Clone detaches
        // the element from its document.
        var entity = JsonDocument.Parse(reply.GetProperty("userEntity").GetString()!).RootElement.Clone();
        UserId = entity.GetProperty("id").GetInt64();
        return entity;
    }

    /// <summary>A request with the two base members and the record's own.</summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, object? own = null)
    {
        // Members of own are written by name after these two, so an own member called userID would
        // replace the base one.
        var body = new Dictionary<string, object?> { ["userID"] = UserId, ["isLoginMsg"] = false };
        if (own is not null)
            foreach (var p in own.GetType().GetProperties()) body[p.Name] = p.GetValue(own);
        return t.PostAsync(path, JsonSerializer.Serialize(body), InstallId);
    }

    public async Task<JsonElement> OkAsync(string path, object? own = null)
    {
        var (status, json) = await PostAsync(path, own);
        Assert.True(status == HttpStatusCode.OK, $"{path} answered {(int)status}: {json}");
        return json;
    }

    /// <summary>
    /// Both ends are included and the levels go out one after another: 1 to 3 sends three requests.
    /// A fromLevel above toLevel sends none.
    /// </summary>
    public async Task PassAsync(int fromLevel, int toLevel)
    {
        for (var level = fromLevel; level <= toLevel; level++) await OkAsync("/new/gamepass", new { maxPassId = level });
    }

    /// <summary>The operator's view of this player.</summary>
    public async Task<JsonElement> AdminAsync()
    {
        // GetStringAsync throws on an error status, so an unknown id fails here and not in the
        // parsing.
        var text = await t.Http.GetStringAsync($"{t.BaseUrl}/admin/players/{UserId}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<long> BalanceFenAsync() => (await AdminAsync()).GetProperty("balanceFen").GetInt64();
}
