/*
 * Runs the default configuration fetch against a loopback server that answers in one of four ways,
 * and checks the returned pair: the error is null exactly when the document is accepted, and the
 * body is then the bare document.
 */
using Microsoft.AspNetCore.Http;
using SongGuess.Game.Config;
using SongGuess.Game.Net;
using SongGuess.Game.Tests.Net;

namespace SongGuess.Game.Tests.Config;

/// <summary>The configuration download against a real loopback server.</summary>
public sealed class ConfigFetchTests
{
    public static TheoryData<string, bool> Answers => new()
    {
        { "a document", true },
        { "a document after a byte-order mark", true },
        { "404", false },
        { "over the size limit", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_download_takes_a_document_and_refuses_errors_and_oversized_answers(string answer, bool taken)
    {
        const string doc = """{"configs": [{"userLabel": "UserA"}]}""";
        await using var server = await LoopbackServer.Start(async ctx =>
        {
            switch (answer)
            {
                // The body is a good document, so the status code alone must cause the refusal.
                case "404": ctx.Response.StatusCode = 404; await ctx.Response.WriteAsync(doc); break;
                case "a document after a byte-order mark": await ctx.Response.WriteAsync("\uFEFF" + doc); break;
                case "over the size limit":
                    await ctx.Response.WriteAsync(doc);
                    // Spaces after a JSON document keep it valid, so only its size can be the
                    // reason to refuse it. The loop runs until the filler alone exceeds
                    // MaxConfigBytes.
                    var filler = new byte[64 * 1024];
                    Array.Fill(filler, (byte)' ');
                    for (long sent = 0; sent <= BoundedBody.MaxConfigBytes; sent += filler.Length) await ctx.Response.Body.WriteAsync(filler);
                    break;
                default: await ctx.Response.WriteAsync(doc); break;
            }
        });

        var (error, body) = await ConfigManager<IdiomConfig>.DefaultFetch(server.BaseUrl + "/config/1.0.0/GameConfig.json?t=1", CancellationToken.None);

        Assert.Equal(taken, error is null);
        // For the answer with a byte-order mark this also proves that the mark is removed, because
        // doc does not contain it.
        if (taken) Assert.Equal(doc, body);
    }
}
