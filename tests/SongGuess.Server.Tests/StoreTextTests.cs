/*
 * Sends texts with a NUL character to three endpoints, once per store, and accepts either storing
 * or refusing them. The stores differ here: PostgreSQL text cannot hold NUL, while SQLite can.
 */
using System.Net;

namespace SongGuess.Server.Tests;

/// <summary>What a client may put in a text the store keeps, on either store.</summary>
public sealed class StoreTextTests
{
    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task A_text_with_a_NUL_character_is_stored_or_refused_never_an_error_of_ours(string store)
    {
        await using var t = await TestServer.StartAsync(store: store);
        var texts = new (string Path, string Body, string Install)[]
        {
            ("/song/get/user", """{"deviceudid":"nul-1","device":"a\u0000b"}""", "nul-1"),
            ("/register", """{"userID":0,"isLoginMsg":true,"deviceudid":"nul-2","device":"a\u0000b"}""", "nul-2"),
            ("/report/event", """{"eventName":"Level\u0000","deviceUDID":"nul-3"}""", "nul-3"),
        };
        foreach (var (path, body, install) in texts)
        {
            var (status, json) = await t.PostAsync(path, body, install);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{path} answered {(int)status}: {json}");
        }
        // And the server goes on answering.
        Assert.True(await t.LoginAsync("after") > 0);
    }
}
