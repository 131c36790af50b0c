/*
 * Lays a full-size panel with a button over a running level, lets an AutoPlayer loose on it and
 * checks that it gives up and names the panel in its stop reason.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>An unattended run that cannot go on stops and says what held it up.</summary>
public sealed class AutoplayStopTests
{
    [Fact]
    public void A_screen_covered_by_something_it_cannot_press_stops_the_run_naming_the_cover()
    {
        using var game = new TestGame();
        game.PlayFirstLevel();
        var cover = game.Host.Root.Add(Ui.Panel("StrayOverlay", Design.Center.X, Design.Center.Y, Design.Width, Design.Height, new Color(0, 0, 0, 120)));
        cover.AddComponent(new Button());
        var player = AutoPlayer.Attach(game.Host, 2, 1f);
        player.StuckRealSeconds = 0;
        // The limit of 200 leaves room for the 120 s without progress that the stop reason
        // reports.
        game.Driver.RunUntil(() => player.Finished, 200, "the unattended run giving up");

        // The cover was in place before the player was attached, so not even the level already
        // open could be finished.
        Assert.Equal(0, player.LevelsPlayed);
        Assert.StartsWith("nothing happened for 120 s: ", player.StopReason);
        Assert.EndsWith("is covered by StrayOverlay", player.StopReason);
        Assert.Equal(player.StopReason, player.Summary().Stopped);
    }
}
