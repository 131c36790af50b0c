using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

/// <summary>
/// The reward server: registration, the economy's tables and every claim of both generations,
/// with money kept as a ledger. Every request names its player in userID and comes from an install
/// (the "deviceudid" header) that belongs to that player; anything else is refused before it is read.
/// </summary>
internal sealed partial class RewardProtocol
{
    // Nested JSON texts (userEntity and the lists) stay readable with curl: quotes as \" rather than \u0022.
    public static readonly RewardJson Json = new(new JsonSerializerOptions(Wire.Options)
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    readonly ServerContext server;
    readonly RewardRules rules;
    readonly RewardStore store;
    readonly KeyedGate<long> players = new();
    readonly byte[] initModel;
    readonly Lazy<string> openIdSecret;

    RewardProtocol(ServerContext server, RewardSettings settings)
    {
        this.server = server;
        store = new RewardStore(server.Database, server.Clock);
        // Kept in the database, so that every process on it draws the same for the same claim.
        var seed = settings.randomSeed != 0
            ? settings.randomSeed
            : long.Parse(store.Secret("rule-seed", () => RandomNumberGenerator.GetInt32(int.MaxValue).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        rules = new RewardRules(settings, server.Clock, seed);
        initModel = rules.Bytes(rules.InitModel(), Json.GCInitModel);
        openIdSecret = new Lazy<string>(() => settings.openIdSalt.Length > 0
            ? settings.openIdSalt
            : store.Secret("open-id", () => Convert.ToHexString(RandomNumberGenerator.GetBytes(32))));
    }

    /// <summary>Maps the reward server's routes; the protocol is answered for the song server's lucky wheel, which pays through it.</summary>
    public static RewardProtocol Map(IEndpointRouteBuilder app, ServerContext server, RewardSettings settings)
    {
        var reward = new RewardProtocol(server, settings);
        app.MapPost("/register", new RequestDelegate(reward.Register));
        app.MapPost("/login/v2", new RequestDelegate(reward.LegacyLogin));
        app.MapPost("/init/simple/models", new RequestDelegate(reward.InitModels));
        app.MapPost("/new/gamepass", new RequestDelegate(reward.GamePass));
        app.MapPost("/new/double/reward", new RequestDelegate(reward.DoubleReward));
        app.MapPost("/ad/counting", new RequestDelegate(reward.AdCounting));
        app.MapGet("/admin/players/{id}", new RequestDelegate(reward.AdminPlayer));
        reward.MapClaims(app);
        reward.MapPhoneWheel(app);
        return reward;
    }

    /// <summary>
    /// One lucky-wheel spin for the reward player of an install, serialized with that player's
    /// other claims: the day's count, the slot and a cash slot's payment commit together.
    /// </summary>
    public async Task<byte[]> Turntable(string installId, CancellationToken aborted)
    {
        var userId = store.PlayerOfInstall(installId)
            ?? throw ApiError.NotFound($"install \"{installId}\" has no reward player; log in first");
        using (await players.EnterAsync(userId, aborted))
        {
            string key = "";
            return await Claim(userId, installId, p => key = rules.TurntableKey(p), p => rules.Turntable(p, key));
        }
    }

    static Task Reply(HttpContext ctx, byte[] body)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    /// <summary>Reads a request, then runs <paramref name="work"/> with the player's requests one at a time.</summary>
    async Task Serve<T>(HttpContext ctx, JsonTypeInfo<T> info, string recordName, Func<T, long> userOf, Func<T, string, Task<byte[]>> work)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, info, recordName);
        var userId = userOf(request);
        if (userId <= 0) throw ApiError.BadRequest($"userID {userId} is not a player; register first");
        byte[] reply;
        using (await players.EnterAsync(userId, ctx.RequestAborted))
            reply = await work(request, installId);
        await Reply(ctx, reply);
    }

    /// <summary>One claim for the player of the request: see <see cref="RewardStore.Claim"/>.</summary>
    Task<byte[]> Claim(long userId, string installId, Func<RewardPlayer, string?> keyOf, Func<RewardPlayer, Decision> decide) =>
        store.Claim(userId, installId, p =>
        {
            rules.Refresh(p);
            return keyOf(p);
        }, decide);

    /// <summary>A claim named by the request alone (a level, a day, a tier).</summary>
    Task<byte[]> Claim(long userId, string installId, string key, Func<RewardPlayer, Decision> decide) =>
        store.Claim(userId, installId, key, p =>
        {
            rules.Refresh(p);
            return decide(p);
        });

    string BindIcon(HttpContext ctx, RewardPlayer p) =>
        p.OpenId is null ? "" : Wire.PublicBase(ctx, server) + HeadPath(p.OpenId);

    static string HeadPath(string openId) => "/wechat/head/" + openId + ".png";

    async Task<(LoginRequest Login, string InstallId)> ReadLogin(HttpContext ctx, string recordName)
    {
        var installId = Wire.InstallId(ctx);
        var login = await Wire.ReadAsync(ctx, Json.LoginRequest, recordName);
        if (!string.Equals(login.deviceudid, installId, StringComparison.Ordinal))
            throw ApiError.Forbidden($"deviceudid \"{login.deviceudid}\" in the body is not the install of the {Wire.InstallHeader} header");
        if (login.userID < 0) throw ApiError.BadRequest($"userID {login.userID} is not a player");
        return (login, installId);
    }

    async Task Register(HttpContext ctx)
    {
        var (login, installId) = await ReadLogin(ctx, "CGRegister");
        var player = await store.Register(login, installId, () => rules.NewUserType(installId), rules.StartState, honourSentType: true);
        rules.Refresh(player);
        var entity = player.UserType == "A"
            ? JsonSerializer.Serialize(rules.LegacyLogin(player), Json.GCLogin)
            : JsonSerializer.Serialize(rules.NewLogin(player, BindIcon(ctx, player)), Json.GCNewLogin);
        await Reply(ctx, rules.Bytes(new GCRegister { userType = player.UserType, userEntity = entity }, Json.GCRegister));
    }

    async Task LegacyLogin(HttpContext ctx)
    {
        var (login, installId) = await ReadLogin(ctx, "CGLogin");
        // Only first-generation screens send this, so an install first seen here is one of theirs.
        var player = await store.Register(login, installId, () => "A", rules.StartState, honourSentType: false);
        rules.Refresh(player);
        await Reply(ctx, rules.Bytes(rules.LegacyLogin(player), Json.GCLogin));
    }

    Task InitModels(HttpContext ctx) => Serve(ctx, Json.InitModelRequest, "CGInitModel", r => r.userID, (r, install) =>
    {
        if (r.language is not (0 or 1)) throw ApiError.BadRequest($"language {r.language} is neither 0 (Chinese) nor 1 (other)");
        store.Read(r.userID, install);
        return Task.FromResult(initModel);
    });

    Task GamePass(HttpContext ctx) => Serve(ctx, Json.GamePassRequest, "CGGamePass", r => r.userID, (r, install) =>
    {
        if (r.maxPassId < 1) throw ApiError.BadRequest($"maxPassId {r.maxPassId} is not a level; levels start at 1");
        return Claim(r.userID, install, RewardRules.PassKey(r.maxPassId), p => rules.GamePass(p, r.maxPassId));
    });

    Task DoubleReward(HttpContext ctx) => Serve(ctx, Json.DoubleRewardRequest, "CGDoubleReward", r => r.userID, (r, install) =>
    {
        if (!RecordTypes.Doubled.ContainsKey(r.doubleType))
            throw ApiError.BadRequest($"doubleType {r.doubleType} is not a reward that doubles; expected 1..10");
        return Claim(r.userID, install, p => RewardRules.DoubleKey(p, r.doubleType), p => rules.Double(p, r.doubleType));
    });

    Task AdCounting(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGADCount", r => r.userID, (r, install) =>
        store.Change(r.userID, install, p =>
        {
            rules.Refresh(p);
            return rules.AdWatched(p);
        }));

    async Task AdminPlayer(HttpContext ctx)
    {
        if (ctx.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
            throw ApiError.Forbidden("the operator view answers on loopback only");
        if (!long.TryParse(ctx.Request.RouteValues["id"]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            throw ApiError.BadRequest("the player id must be a whole number");
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Wire.Options.Encoder }))
            store.WriteAdminView(writer, id);
        await Reply(ctx, buffer.WrittenSpan.ToArray());
    }

    partial void MapClaims(IEndpointRouteBuilder app);
}
