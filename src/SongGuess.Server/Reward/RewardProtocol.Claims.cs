/*
 * Serves the routes by which a player claims rewards, withdraws money, reads records and binds a
 * WeChat account. Most handlers go through Serve, which parses the request and hands over the
 * request and install id. Those that change a balance or progress then call Claim with a key and a
 * function that produces the reward, while the list and record routes read the player from the
 * store and answer directly. BindWechat and HeadPicture do without Serve and do their own checks
 * and reply.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

internal sealed partial class RewardProtocol
{
    const int MaxCodeLength = 256;

    partial void MapClaims(IEndpointRouteBuilder app)
    {
        app.MapPost("/new/signtrigger", new RequestDelegate(SignTrigger));
        app.MapPost("/new/achieve", new RequestDelegate(TaskList));
        app.MapPost("/new/target/reward", new RequestDelegate(TaskReward));
        app.MapPost("/new/drawtrigger", new RequestDelegate(DrawTrigger));
        app.MapPost("/new/cashdraw", new RequestDelegate(CashDraw));
        app.MapPost("/new/redrain", new RequestDelegate(RedRain));
        app.MapPost("/bubble/red", new RequestDelegate(BubbleRed));
        app.MapPost("/money/record", new RequestDelegate(MoneyRecord));
        app.MapPost("/wechat/cash", new RequestDelegate(WechatCash));
        app.MapPost("/bind/wechat", new RequestDelegate(BindWechat));
        app.MapPost("/look/ad/v2", new RequestDelegate(LookAd));
        app.MapPost("/cash/v2", new RequestDelegate(LegacyCash));
        app.MapPost("/cash/trigger/v2", new RequestDelegate(LegacyCashTrigger));
        app.MapPost("/cash/record/v2", new RequestDelegate(LegacyCashRecord));
        app.MapGet("/wechat/head/{name}", new RequestDelegate(HeadPicture));
    }

    /// <summary>
    /// The key comes from the rules alone, not from the player, so it is passed as a ready string
    /// rather than as a function.
    /// </summary>
    Task SignTrigger(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGSignTrigger", r => r.userID, (r, install) =>
        Claim(r.userID, install, rules.SignKey(), rules.Sign));

    /// <summary>
    /// The player is refreshed before the list is built, so the list reflects the refreshed state
    /// and not the one last stored.
    /// </summary>
    Task TaskList(HttpContext ctx) => Serve(ctx, Json.TaskListRequest, "CGRed2Task", r => r.userID, (r, install) =>
    {
        if (r.type is < 1 or > 4) throw RewardRules.BadType(r.type);
        var player = store.Read(r.userID, install);
        rules.Refresh(player);
        return Task.FromResult(rules.TaskList(player, r.type));
    });

    Task TaskReward(HttpContext ctx) => Serve(ctx, Json.TaskRewardRequest, "CGRed2GetTaskReward", r => r.userID, (r, install) =>
    {
        // The type is checked before Claim is entered, so a bad one is refused without touching
        // the player.
        if (r.type is < 1 or > 4) throw RewardRules.BadType(r.type);
        string key = "";
        // The first lambda works out the key from the player and leaves it in the captured
        // variable; the second reads it from there. Claim therefore has to run the key lambda
        // first, or the reward would be computed with an empty key. The other handlers that
        // declare a local key rely on the same order.
        return Claim(r.userID, install, p => key = rules.TaskRewardKey(p, r.type, r.id), p => rules.TaskReward(p, r.type, r.id, key));
    });

    Task DrawTrigger(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGLotteryTrigger", r => r.userID, (r, install) =>
    {
        string key = "";
        return Claim(r.userID, install, p => key = rules.DrawKey(p), p => rules.Draw(p, key));
    });

    Task CashDraw(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGCashDraw", r => r.userID, (r, install) =>
    {
        string key = "";
        return Claim(r.userID, install, p => key = RewardRules.CashDrawKey(p), p => rules.CashDraw(p, key));
    });

    Task RedRain(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGRedRain", r => r.userID, (r, install) =>
    {
        string key = "";
        return Claim(r.userID, install, p => key = RewardRules.RainKey(p), p => rules.Rain(p, key));
    });

    /// <summary>
    /// Type 1 is the red packet and 2 the box. The type goes into both the key and the reward, so
    /// the two must be given the same value.
    /// </summary>
    Task BubbleRed(HttpContext ctx) => Serve(ctx, Json.BubbleRequest, "CGBubbleRed", r => r.userID, (r, install) =>
    {
        if (r.type is not (1 or 2)) throw ApiError.BadRequest($"type {r.type} is not a bubble: 1 red packet, 2 box");
        string key = "";
        return Claim(r.userID, install, p => key = RewardRules.BubbleKey(p, r.type), p => rules.Bubble(p, r.type, key));
    });

    Task MoneyRecord(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGMoneyRecord", r => r.userID, (r, install) =>
    {
        var player = store.Read(r.userID, install);
        // The ledger read is capped by the maxRecords setting, which bounds the size of the reply.
        return Task.FromResult(rules.MoneyRecord(store.Ledger(player.Id, rules.Settings.maxRecords)));
    });

    /// <summary>
    /// The key is built from the requested cashId, so it is known before the player is read.
    /// </summary>
    Task WechatCash(HttpContext ctx) => Serve(ctx, Json.WechatCashRequest, "CGWechatCash", r => r.userID, (r, install) =>
        Claim(r.userID, install, RewardRules.CashKey(r.cashId), p => rules.Withdraw(p, r.cashId)));

    async Task BindWechat(HttpContext ctx)
    {
        var installId = Wire.InstallId(ctx);
        var request = await Wire.ReadAsync(ctx, Json.BindWechatRequest, "CGBindWechat");
        if (request.userID <= 0) throw ApiError.BadRequest($"userID {request.userID} is not a player; register first");
        if (string.IsNullOrWhiteSpace(request.code) || request.code.Length > MaxCodeLength)
            throw ApiError.BadRequest($"code must be a WeChat authorisation code of 1 to {MaxCodeLength} characters");
        var openId = OpenIdOf(request.code);
        RewardPlayer player;
        long oldUserId;
        // Binding runs while holding the entry for the requesting userID, and the using releases
        // it even if Bind throws. A client that disconnects cancels the wait to enter.
        using (await players.EnterAsync(request.userID, ctx.RequestAborted))
            (player, oldUserId) = await store.Bind(request.userID, installId, openId);
        // Bind may return a different player from the one who asked: when the WeChat account
        // already belongs to another, the install moves to that player. The reply carries that id
        // as oldUserId so the client can switch.
        if (oldUserId != request.userID) server.Log($"Install moved to reward player {oldUserId}, who holds the WeChat account it bound");
        // The open id held by the returned player takes precedence; the one just computed is used
        // only when the player has none.
        await Reply(ctx, rules.Bytes(new GCBindWechat { bindIcon = BindIcon(ctx, player), oldUserId = oldUserId, openId = player.OpenId ?? openId }, Json.GCBindWechat));
    }

    /// <summary>
    /// The desktop sheet's codes are "user-nonce": one WeChat user, a fresh code each time. The open
    /// id is a keyed hash of the user part, so the same person gets the same id on every binding
    /// and neither the code nor the user's name is kept anywhere.
    /// </summary>
    string OpenIdOf(string code)
    {
        // Splitting at the last dash lets the user part contain dashes: "mei-lin-42" gives
        // "mei-lin". A code without a dash, or with its only dash in front as in "-42", is used
        // whole.
        var dash = code.LastIndexOf('-');
        var user = dash > 0 ? code[..dash] : code;
        // The ids depend on the secret: if it changes, the same user hashes to a new open id and
        // no longer matches the earlier binding.
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(openIdSecret.Value), Encoding.UTF8.GetBytes(user));
        // Taking 21 bytes, a multiple of three, gives 28 Base64 characters with no padding, so an
        // id has 29 characters with the "o". Replacing + and / keeps it usable as a single URL
        // path segment.
        return "o" + Convert.ToBase64String(hash, 0, 21).Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Refresh comes first because LegacyReady judges the player's state. This route only reports
    /// whether a packet is ready; LegacyCash claims it.
    /// </summary>
    Task LookAd(HttpContext ctx) => Serve(ctx, Json.LookAdRequest, "CGLookAd", r => r.userID, (r, install) =>
    {
        var player = store.Read(r.userID, install);
        rules.Refresh(player);
        return Task.FromResult(rules.Bytes(new GCLookAd { hasRedPacket = rules.LegacyReady(player.State) }, Json.GCLookAd));
    });

    Task LegacyCash(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGCash", r => r.userID, (r, install) =>
    {
        string key = "";
        return Claim(r.userID, install, p => key = RewardRules.LegacyKey(p), p => rules.LegacyPacket(p, key));
    });

    /// <summary>
    /// The new GUID is made inside the reward lambda, so each run of it hands LegacyWithdraw a
    /// different 32-digit hex id.
    /// </summary>
    Task LegacyCashTrigger(HttpContext ctx) => Serve(ctx, Json.CashTriggerRequest, "CGCashTrigger", r => r.userID, (r, install) =>
        Claim(r.userID, install, RewardRules.LegacyCashKey, p => rules.LegacyWithdraw(p, r, Guid.NewGuid().ToString("N"))));

    Task LegacyCashRecord(HttpContext ctx) => Serve(ctx, Json.PlainRequest, "CGCashRecord", r => r.userID, (r, install) =>
        Task.FromResult(rules.LegacyRecord(store.Read(r.userID, install).State)));

    /// <summary>The bound account's head picture: a face drawn from the open id, so each account has its own.</summary>
    async Task HeadPicture(HttpContext ctx)
    {
        var name = ctx.Request.RouteValues["name"]?.ToString() ?? "";
        // The limit of 64 includes ".png", leaving 60 characters for the name; an open id of 29
        // characters plus the extension takes 33.
        if (!name.EndsWith(".png", StringComparison.Ordinal) || name.Length > 64)
            throw ApiError.NotFound("no such picture");
        // The name is not looked up in the store: the picture depends on the text alone, so the
        // route needs no player or install id.
        var png = HeadIcon.Draw(name[..^4]);
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted);
    }
}
