using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SongGuess.Server.Hosting;
using SongGuess.Server.Reward;

namespace SongGuess.Server.Song;

/// <summary>
/// The song game's lucky wheel. The request carries no fields: the player is the reward player of
/// the install in the "deviceudid" header, and the spin is one of that player's claims.
/// </summary>
internal static class TurntableProtocol
{
    public const string Path = "/turntable/trigger/v2";

    public static void Map(IEndpointRouteBuilder app, RewardProtocol reward) =>
        app.MapPost(Path, ctx => Spin(ctx, reward));

    static async Task Spin(HttpContext ctx, RewardProtocol reward)
    {
        var installId = Wire.InstallId(ctx);
        var body = await Wire.ReadBytesAsync(ctx, "CGData_Turntable_Trigger_v2");
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw ApiError.BadRequest("CGData_Turntable_Trigger_v2 must be a JSON object");
        }
        catch (JsonException e)
        {
            throw ApiError.BadRequest("CGData_Turntable_Trigger_v2 is not JSON: " + e.Message);
        }
        var reply = await reward.Turntable(installId, ctx.RequestAborted);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = reply.Length;
        await ctx.Response.Body.WriteAsync(reply, ctx.RequestAborted);
    }
}
