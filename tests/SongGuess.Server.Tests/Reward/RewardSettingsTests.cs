/*
 * Starts the server with reward files that are broken in different ways, then without one. A bad
 * file must stop the start with a message that names the file and the fault, and must not be
 * overwritten. A missing file is written with defaults, which the next start has to accept and
 * leave unchanged.
 */
namespace SongGuess.Server.Tests.Reward;

/// <summary>The operator's reward file: written on first start, refused with its reason when it does not hold together.</summary>
public sealed class RewardSettingsTests : ServerFolder
{
    public RewardSettingsTests() : base("songguess-reward-settings-") { }

    /// <summary>
    /// The last value of each case is a piece of text the error must contain. In the second case,
    /// 0.005 yuan is half a fen, which no whole number of fen can express.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{ \"cashPage\": [", "not valid JSON")]
    [InlineData("an amount in parts of a fen", """{"levelPass": {"minYuan": 0.005, "maxYuan": 0.8, "shareOfGap": 0.05}}""", "levelPass.minYuan 0.005")]
    [InlineData("a tier twice", """{"cashPage": [{"id": 1, "cashAmount": 1, "needClock": 1, "cashType": 1}, {"id": 1, "cashAmount": 2, "needClock": 1, "cashType": 1}]}""", "cashPage has an id twice")]
    [InlineData("slots out of order", """{"momentSigns": [{"id": 1, "moment": 12, "bonusNum": 0.1}, {"id": 2, "moment": 8, "bonusNum": 0.1}]}""", "rising hours")]
    [InlineData("an unknown zone", """{"timeZone": "Mars/Olympus"}""", "Mars/Olympus")]
    [InlineData("a wheel nobody can win", """{"newDrawPage": [{"id": 1, "bonusNum": 0.1, "weight": 0}]}""", "newDrawPage needs a sector")]
    public async Task A_bad_file_is_refused_at_start_with_the_reason_and_left_as_it_was(string why, string text, string reason)
    {
        var data = Path.Combine(Root, why.Replace(' ', '-'));
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "reward.json");
        // The file has to exist before the start, or the server would write its defaults instead
        // of reading this one.
        File.WriteAllText(path, text);

        // ThrowsAsync accepts only this exact exception type, not a derived one.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServer.StartAsync(ServerOptions(data)));

        Assert.Contains(reason, error.Message);
        Assert.Contains(path, error.Message);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public async Task The_first_start_writes_the_defaults_which_the_next_start_reads_back()
    {
        var data = Path.Combine(Root, "fresh");
        await (await LocalServer.StartAsync(ServerOptions(data))).StopAsync();
        var written = File.ReadAllText(Path.Combine(data, "reward.json"));
        Assert.Contains("\"cashPage\"", written);
        Assert.Contains("今日猜对10首歌", written);

        // That this start succeeds shows that the written defaults pass the server's own checks.
        await (await LocalServer.StartAsync(ServerOptions(data))).StopAsync();
        Assert.Equal(written, File.ReadAllText(Path.Combine(data, "reward.json")));
    }
}
