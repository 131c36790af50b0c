/*
 * Tests the computer rivals that stand under the answers: how many are drawn, where guidance puts
 * them, how they fly in and line up, and how some change their mind. TempObjs holds the rivals of
 * the level, while AIContainers holds rows per answer, and a rival's pos is (answer, row); the
 * tests check that these views agree after each move. Where chance decides, a test repeats the
 * draw or runs many seeds.
 */
using System.Numerics;
using SongGuess.Game.Song;

namespace SongGuess.Game.Tests.Song;

public sealed class RivalTests
{
    /// <summary>Rivals drawn for an answer, then the rows emptied so a guidance can be replayed on them.</summary>
    static void DrawRivals(LevelFixture game, int wanted, int right)
    {
        var rivals = game.Rivals;
        // CreatAnswer chooses the number of rivals itself, so it is repeated until the wanted
        // number comes up. The check after the loop stops the test if 200 draws never gave it.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            rivals.CreatAnswer(right);
            if (rivals.randomCount == wanted) break;
        }
        Assert.Equal(wanted, rivals.randomCount);
        // Only the rows are emptied; TempObjs keeps the rivals for the guidance to place again.
        // Entries left in the rows would be counted on top of the new ones.
        foreach (var rows in rivals.AIContainers)
            foreach (var row in rows)
                row.AiItems.Clear();
    }

    [Theory]
    [InlineData(5, 2, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(3, 2, 0)]
    public void Correct_guidance_puts_half_the_rivals_rounded_up_under_the_right_answer_filling_row_0_first(int count, int inRow0, int inRow1)
    {
        using var game = new LevelFixture();
        game.Songs.Init();
        DrawRivals(game, count, right: 1);

        game.Rivals.CorrectGuidance();
        var under = game.Rivals.AIContainers[1];
        // The rest are placed at random and may land under the right answer too.
        Assert.True(under[0].AiItems.Count >= inRow0);
        // Rounds up in whole numbers: 5 rivals give 3 guided, 4 give 2 and 3 give 2. The guided
        // ones come first in TempObjs, so with 5 rivals two stand in row 0 and the third in row 1.
        var guided = game.Rivals.TempObjs.Take((count + 1) / 2).ToList();
        Assert.Equal(inRow0, guided.Count(r => r.pos == new Vector2(1, 0)));
        Assert.Equal(inRow1, guided.Count(r => r.pos == new Vector2(1, 1)));
        Assert.Equal(count, game.Rivals.CountsPerAnswer().Sum());
    }

    [Fact]
    public void Rivals_fly_in_from_the_side_line_up_in_their_rows_and_leave_at_the_reset()
    {
        using var game = new LevelFixture();
        game.OpenLevelPlaying();
        game.Pick(game.Songs.curAnswer);

        // A copy, because TempObjs is emptied at the reset and the same rivals are checked again
        // after it.
        var rivals = game.Rivals.TempObjs.ToList();
        Assert.InRange(rivals.Count, 3, 5);
        Assert.Equal(rivals.Count, rivals.Select(r => r.image.Sprite).Distinct().Count());
        Assert.All(rivals, r => Assert.True(r.Node.ActiveInHierarchy));
        // Still near the screen's left edge at the start of the flight, far from the rows on the right.
        Assert.All(rivals, r => Assert.True(r.Node.WorldCenter.X < 100, $"rival at {r.Node.WorldCenter}"));

        game.Driver.Advance(0.75);
        foreach (var rows in game.Rivals.AIContainers)
            foreach (var row in rows)
                for (int k = 0; k < row.AiItems.Count; k++)
                {
                    // Rivals share the row evenly, ending at 1: two stand at 0.5 and 1, and a
                    // single one stands at 1.
                    float t = (k + 1) / (float)row.AiItems.Count;
                    Assert.Equal(row.Node, row.AiItems[k].Node.Parent);
                    Assert.Equal(row.GetPosition(t) * row.vertical, row.AiItems[k].Node.Position.X, 0.01f);
                    Assert.Equal(row.GetScale(t), row.AiItems[k].Node.Scale.X, 0.01f);
                }

        game.Driver.Advance(4.5);
        Assert.Empty(game.Rivals.TempObjs);
        Assert.All(rivals, r => Assert.False(r.Node.ActiveSelf));
        Assert.All(game.Rivals.AIContainers.SelectMany(r => r), row => Assert.Empty(row.AiItems));
    }

    [Fact]
    public void Rivals_that_change_their_mind_always_go_to_another_answer_and_nobody_is_lost()
    {
        int changed = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            using var game = new LevelFixture(seed);
            game.Songs.Init();
            // The remainder goes through answers 0, 1 and 2, so the 30 seeds try each as the right
            // one ten times.
            game.Rivals.CreatAnswer(seed % 3);
            game.Driver.Advance(0.6);
            var before = game.Rivals.TempObjs.ToDictionary(r => r, r => r.pos);

            game.Rivals.ChangeAnswer();
            game.Driver.Advance(0.6);
            var moved = game.Rivals.TempObjs.Where(r => r.pos != before[r]).ToList();
            Assert.InRange(moved.Count, 1, 2);
            // X is the answer and Y the row, so a move to another row under the same answer would
            // not count as a change of mind.
            Assert.All(moved, r => Assert.NotEqual(before[r].X, r.pos.X));
            changed += moved.Count;

            Assert.Equal(game.Rivals.TempObjs.Count, game.Rivals.CountsPerAnswer().Sum());
            foreach (var (rows, answer) in game.Rivals.AIContainers.Select((r, i) => (r, i)))
                foreach (var (row, r) in rows.Select((row, r) => (row, r)))
                {
                    // Count is the room in the row and AiItems.Count the rivals in it. Each
                    // rival's pos must also name the row that really holds it.
                    Assert.True(row.AiItems.Count <= row.Count);
                    Assert.All(row.AiItems, item => Assert.Equal(new Vector2(answer, r), item.pos));
                }
        }
        // Each of the 30 levels moves at least one rival, so a total above 30 means that at least
        // one level moved two.
        Assert.True(changed > 30, "some levels should see two rivals change");
    }

    [Fact]
    public void Every_rival_head_picture_is_different()
    {
        var pictures = RivalAvatars.All;
        Assert.Equal(RivalAvatars.Count, pictures.Length);
        // Arrays compare by reference, so the pixels are turned into text to let Distinct compare
        // their content.
        Assert.Equal(pictures.Length, pictures.Select(p => Convert.ToBase64String(p.Pixels)).Distinct().Count());
        Assert.All(pictures, p => Assert.Equal(0, p.Pixels[3])); // round: the corner is see-through
    }
}
