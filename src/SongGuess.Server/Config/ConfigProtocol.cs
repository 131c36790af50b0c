using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SongGuess.Server.Hosting;

namespace SongGuess.Server.Config;

/// <summary>
/// The configuration server. The game fetches URL/config/{app version}/GameConfig.json?t={ms};
/// the answer is the template of the data folder with every "${serverUrl}" replaced by this
/// server's address. The template is read on every request, so an operator's edit applies to
/// the next fetch without a restart.
/// </summary>
internal static class ConfigProtocol
{
    public const string TemplateName = "GameConfig.template.json";
    public const string ServerUrlPlaceholder = "${serverUrl}";

    /// <summary>The pattern the game formats with its version and the time in milliseconds.</summary>
    public static string UrlPattern(string baseUrl) => baseUrl + "/config/{0}/GameConfig.json?t={1}";

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/config/{version}/GameConfig.json", new RequestDelegate(ctx => Answer(ctx, server)));
    }

    public static void EnsureTemplate(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, TemplateName);
        if (File.Exists(path)) return;
        File.WriteAllText(path, DefaultTemplate, new UTF8Encoding(false));
        log($"Wrote the default configuration template to {path}");
    }

    static async Task Answer(HttpContext ctx, ServerContext server)
    {
        var path = Path.Combine(server.DataDirectory, TemplateName);
        string document;
        try
        {
            document = Build(File.ReadAllText(path), Wire.PublicBase(ctx, server));
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            // The game falls back to its packaged configuration and keeps retrying, so a broken
            // template costs the player nothing while the operator fixes it.
            server.Log($"Configuration template {path} cannot be served: {ex.Message}");
            throw new ApiError(StatusCodes.Status500InternalServerError, $"the configuration template cannot be served: {ex.Message}");
        }

        var bytes = Encoding.UTF8.GetBytes(document);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>Checks the template's shape and fills in the server's own address.</summary>
    public static string Build(string template, string serverUrl)
    {
        var root = JsonNode.Parse(template, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (root is not JsonObject group)
            throw new InvalidDataException("the template is not a JSON object");
        if (group["configs"] is not JsonArray configs || configs.Count == 0 || configs.Any(c => c is not JsonObject))
            throw new InvalidDataException("the template's \"configs\" must be a non-empty array of configuration entries");

        Substitute(group, serverUrl);
        return group.ToJsonString(new JsonSerializerOptions(Wire.Options) { WriteIndented = true });
    }

    static void Substitute(JsonNode node, string serverUrl)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj.ToArray())
                    if (Filled(child, serverUrl) is { } text) obj[key] = text;
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                    if (Filled(array[i], serverUrl) is { } text) array[i] = text;
                break;
        }
    }

    /// <summary>A string naming the placeholder, with the address filled in; null for anything else, whose own children are filled in.</summary>
    static string? Filled(JsonNode? child, string serverUrl)
    {
        if (child is JsonValue value && value.TryGetValue(out string? text) && text.Contains(ServerUrlPlaceholder))
            return text.Replace(ServerUrlPlaceholder, serverUrl);
        if (child is not null) Substitute(child, serverUrl);
        return null;
    }

    // Release mode and the whole cash economy on, ads from the house source (then the debug one), the reports
    // on, and every server list (song servers, reward server, which the phone wheel shares, and
    // the report base) pointing back here.
    const string DefaultTemplate = """
        {
          "configs": [
            {
              "userLabel": "UserA",
              "labelRatio": 100,
              "Release": true,
              "serverURL": [ { "urls": [ "${serverUrl}" ] } ],
              "adConfigs": [
                {
                  "adID": "house",
                  "enableInterstitial": true,
                  "enableReward": true,
                  "enableBanner": true,
                  "enableNative": true,
                  "enableSplash": false,
                  "enableReenterAd": false,
                  "rewardID": "house_reward",
                  "interstitialID": "house_interstitial",
                  "bannerID": "house_banner",
                  "nativeID": "house_native",
                  "extraInfo": "fill=0.85;load=2;reward=15;skip=5;splash=3"
                },
                {
                  "adID": "debug",
                  "enableInterstitial": true,
                  "enableReward": true,
                  "enableBanner": true,
                  "enableNative": true,
                  "enableSplash": false,
                  "enableReenterAd": false
                }
              ],
              "adLoadInterval": 4,
              "openErrorReport": true,
              "openDataTracker": true,
              "openDataTrackerBase": true,
              "reportBaseUrl": "${serverUrl}/",
              "cpLevelInterval": 3,
              "thresholdInterval": 98,
              "probabilityInterval": 0.5,
              "cpLevelAdBubble": 3,
              "cpThresholdLevelIntervalMax": 3,
              "cpThresholdLevelIntervalMin": 1,
              "isOpenWheel": true,
              "isOpenOther": false,
              "isOpenRedTrack": true,
              "isOpenAI": true,
              "isOpenPhoneWheel": true,
              "isOpenNewAI": true,
              "isOpenWallet": true,
              "SongCount": 5200,
              "rewardADTipsCount": 5,
              "openCommentPromptPercent": 0,
              "MaxLives": 5,
              "LevelFill": 100,
              "SyncGamePase": 5,
              "CommentPrompt": 0,
              "OpenRedTimes": 5,
              "OpenPreloadADIngoreReady": false,
              "NoMuteAD": false,
              "OnApplicationFocusMute": false,
              "backVolume": 0,
              "musicVolume": 1,
              "redPacketConfig": {
                "isOpenRedEnvelope": true,
                "isOpenPhoneWheel": true,
                "redPacketServerUrl": [ "${serverUrl}" ],
                "debugOn": false,
                "isADSuccessCountTime": false,
                "getRedPacketSuccessInterval": 50,
                "getRedPacketFailInterval": 30,
                "getRedPacketWaitInterval": 20,
                "firstRedPacketInterval": 15,
                "redPacketCloseEventNum": 3,
                "redPacketOpenEventNum": 5,
                "isAbroad": false,
                "showGetEffect": true,
                "red2_isOpenRedRain": true,
                "red2_isOpenSign": true,
                "red2_isOpenLottery": true
              }
            }
          ],
          "enableConfigLoader": false,
          "configLoaderTimeout": 3
        }
        """;
}
