using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SongGuess.Server.Tests;

public sealed class ConfigProtocolTests : IAsyncLifetime
{
    TestServer t = null!;

    public async Task InitializeAsync() => t = await TestServer.StartAsync();
    public async Task DisposeAsync() => await t.DisposeAsync();

    string TemplatePath => Path.Combine(t.DataDirectory, "GameConfig.template.json");

    async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> FetchAsync()
    {
        var url = string.Format(CultureInfo.InvariantCulture, t.Server.ConfigUrlPattern, "1.0.3",
            t.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        var response = await t.Http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    [Fact]
    public async Task The_default_document_turns_release_and_the_economy_on_and_points_every_server_here()
    {
        var (status, body, response) = await FetchAsync();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(response.Headers.CacheControl?.NoStore);

        var entry = JsonNode.Parse(body)!["configs"]![0]!;
        Assert.True(entry["Release"]!.GetValue<bool>());
        var red = entry["redPacketConfig"]!;
        foreach (var key in new[] { "isOpenRedEnvelope", "red2_isOpenRedRain", "red2_isOpenSign", "red2_isOpenLottery" })
            Assert.True(red[key]!.GetValue<bool>(), key);
        Assert.True(entry["isOpenPhoneWheel"]!.GetValue<bool>());
        Assert.Equal(["house", "debug"], entry["adConfigs"]!.AsArray().Select(a => a!["adID"]!.GetValue<string>()));

        Assert.Equal([t.BaseUrl], entry["serverURL"]![0]!["urls"]!.AsArray().Select(u => u!.GetValue<string>()));
        Assert.Equal([t.BaseUrl], red["redPacketServerUrl"]!.AsArray().Select(u => u!.GetValue<string>()));
        Assert.Equal(t.BaseUrl + "/", entry["reportBaseUrl"]!.GetValue<string>());
        foreach (var key in new[] { "openDataTracker", "openDataTrackerBase", "openErrorReport" })
            Assert.True(entry[key]!.GetValue<bool>(), key);
        Assert.DoesNotContain("${serverUrl}", body);
    }

    [Fact]
    public async Task The_template_in_the_data_folder_is_what_is_served_and_a_broken_one_is_reported()
    {
        var template = JsonNode.Parse(await File.ReadAllTextAsync(TemplatePath))!;
        template["configs"]![0]!["SongCount"] = 77;
        template["configs"]![0]!["serverURL"]![0]!["urls"]!.AsArray().Add("${serverUrl}/spare");
        await File.WriteAllTextAsync(TemplatePath, template.ToJsonString());

        var entry = JsonNode.Parse((await FetchAsync()).Body)!["configs"]![0]!;
        Assert.Equal(77, entry["SongCount"]!.GetValue<int>());
        Assert.Equal([t.BaseUrl, t.BaseUrl + "/spare"], entry["serverURL"]![0]!["urls"]!.AsArray().Select(u => u!.GetValue<string>()));

        var good = await File.ReadAllTextAsync(TemplatePath);
        await File.WriteAllTextAsync(TemplatePath, """{ "configs": [ """);
        var (status, body, _) = await FetchAsync();
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Contains("template", JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        Assert.Contains(t.Log, line => line.Contains("GameConfig.template.json") && line.Contains("cannot be served"));

        await File.WriteAllTextAsync(TemplatePath, good);
        Assert.Equal(HttpStatusCode.OK, (await FetchAsync()).Status);
    }

    [Fact]
    public async Task A_restart_keeps_an_edited_template()
    {
        await File.WriteAllTextAsync(TemplatePath, """{ "configs": [ { "Release": false } ] }""");
        await t.RestartAsync();
        Assert.False(JsonNode.Parse((await FetchAsync()).Body)!["configs"]![0]!["Release"]!.GetValue<bool>());
    }
}
