/*
 * Asks a test server for levels in ascending order and compares each reply with the one before it,
 * because the rule under test links neighbouring levels. A reply holds a names array and the index
 * of the right title within it; the remaining names are the wrong ones. One test walks 40 levels
 * for three installs with a given number of songs per type, the other walks 20 levels on the
 * server's default songs.
 */
namespace SongGuess.Server.Tests;

/// <summary>The two wrong titles a level offers, across the levels a player meets in a row.</summary>
public sealed class WrongAnswerTests
{
    [Theory]
    [InlineData(12)]
    [InlineData(8)]
    public async Task Wrong_titles_never_repeat_in_the_next_level_and_are_never_the_last_answer(int songs)
    {
        await using var t = await TestServer.StartAsync(songsPerType: songs);
        foreach (var install in new[] { "p1", "p2", "p3" })
        {
            var id = await t.LoginAsync(install);
            string[]? previousWrong = null;
            string? previousRight = null;
            var firstRun = new List<string>();
            for (var level = 1; level <= 40; level++)
            {
                var reply = await t.LevelAsync(id, install, level, 1);
                var names = reply.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToArray();
                var index = reply.GetProperty("index").GetInt32();
                var wrong = names.Where((_, i) => i != index).ToArray();
                firstRun.Add(string.Join("|", names));

                Assert.Equal(3, names.Distinct().Count());
                // Both checks are skipped on level 1, which has no level before it.
                if (previousRight is not null) Assert.DoesNotContain(previousRight, wrong);
                if (previousWrong is not null) Assert.Empty(wrong.Intersect(previousWrong));
                (previousWrong, previousRight) = (wrong, names[index]);
            }
            // The same player and level always give the same titles.
            for (var level = 1; level <= 40; level += 7)
            {
                var again = await t.LevelAsync(id, install, level, 1);
                // The list starts at zero, so level 8 is compared with firstRun[7]; joining the
                // names makes their order count too.
                Assert.Equal(firstRun[level - 1], string.Join("|", again.GetProperty("names").EnumerateArray().Select(n => n.GetString())));
            }
        }
    }

    [Fact]
    public async Task With_few_songs_the_last_answer_still_never_comes_back_as_a_wrong_one()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.LoginAsync("few");
        string? previousRight = null;
        for (var level = 1; level <= 20; level++)
        {
            var reply = await t.LevelAsync(id, "few", level, 2);
            var names = reply.GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToArray();
            var index = reply.GetProperty("index").GetInt32();
            // When the same right title comes twice in a row it belongs among the names, so only a
            // changed answer is checked.
            if (previousRight is not null && previousRight != names[index]) Assert.DoesNotContain(previousRight, names);
            previousRight = names[index];
        }
    }
}
