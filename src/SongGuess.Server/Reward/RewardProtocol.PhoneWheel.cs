/*
 * Maps the phone-wheel POST routes and answers them through Serve, which reads the body, refuses a
 * non-positive userID and holds that player's gate while the handler runs. Rewarding requests go
 * through Claim with a key, the info request only reads the player, and task progress is a plain
 * store change. Rules are refreshed on the player before anything is computed from it.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Builder;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Reward;

// The phone-prize wheel on the reward server's address: the player named in userID, from an
// install that belongs to that player, like every other reward request.
internal sealed partial class RewardProtocol
{
    /// <summary>
    /// Called once from Map on the shared protocol instance, so these handlers use the same store,
    /// rules and per-player gate as the other routes.
    /// </summary>
    void MapPhoneWheel(IEndpointRouteBuilder app)
    {
        app.MapPost("/draw/info/list", new RequestDelegate(PwInfo));
        app.MapPost("/draw/trigger", new RequestDelegate(PwDraw));
        app.MapPost("/draw/sign", new RequestDelegate(PwSign));
        app.MapPost("/task/receive", new RequestDelegate(PwTaskReceive));
        app.MapPost("/draw/update/task", new RequestDelegate(PwTaskProgress));
        app.MapPost("/exchange", new RequestDelegate(PwExchange));
    }

    Task PwInfo(HttpContext ctx) => Serve(ctx, Json.PwInfoRequest, "PhoneWheelCGData_Draw_Info_List", r => r.userID, (r, install) =>
    {
        if (r.language is not (0 or 1)) throw ApiError.BadRequest($"language {r.language} is neither 0 (Chinese) nor 1 (English)");
        var player = store.Read(r.userID, install);
        rules.Refresh(player);
        return Task.FromResult(rules.Bytes(rules.PhoneWheelInfo(player), Json.PwInfoReply));
    });

    Task PwDraw(HttpContext ctx) => Serve(ctx, Json.PwDrawRequest, "PhoneWheelCGData_Draw_Trigger", r => r.userID, (r, install) =>
    {
        if (r.type is not (0 or 1)) throw ApiError.BadRequest($"type {r.type} is neither 1 (free draw) nor 0 (a draw paid by a video)");
        // Filled by the key callback and captured by the decision callback, so PhoneWheelDraw gets
        // the very key the claim is filed under. It depends on the key callback running first.
        string key = "";
        return Claim(r.userID, install, p => key = rules.PhoneWheelDrawKey(p, r.type), p => rules.PhoneWheelDraw(p, r.type, key));
    });

    Task PwSign(HttpContext ctx) => Serve(ctx, Json.PwSignRequest, "PhoneWheelCGData_Draw_Sign", r => r.userID, (r, install) =>
        Claim(r.userID, install, rules.PhoneWheelSignKey(), rules.PhoneWheelSign));

    /// <summary>
    /// The key holds the task id without a day, formatted culture-free so the same task gives the
    /// same text on any host.
    /// </summary>
    Task PwTaskReceive(HttpContext ctx) => Serve(ctx, Json.PwTaskRequest, "PhoneWheelCGData_Task_Receive", r => r.userID, (r, install) =>
        Claim(r.userID, install, "pwtask:" + r.taskID.ToString(System.Globalization.CultureInfo.InvariantCulture), p => rules.PhoneWheelTaskReceive(p, r.taskID)));

    Task PwTaskProgress(HttpContext ctx) => Serve(ctx, Json.PwTaskProgressRequest, "PhoneWheelCGData_Draw_Update_Task", r => r.userID, (r, install) =>
        store.Change(r.userID, install, p =>
        {
            rules.Refresh(p);
            return rules.PhoneWheelProgress(p, r.taskID, r.finishNum);
        }));

    /// <summary>
    /// The key is one constant, so a player's exchange requests share a single claim whatever
    /// address, phone or name they carry.
    /// </summary>
    Task PwExchange(HttpContext ctx) => Serve(ctx, Json.PwExchangeRequest, "PhoneWheelCGData_Exchange", r => r.userID, (r, install) =>
        Claim(r.userID, install, RewardRules.PhoneClaimKey, p => rules.PhoneWheelExchange(p, r)));
}
