/*
 * Runs a whole game through TestGame and checks which audio sources sound after clicks, screen
 * changes, focus changes and restarts. The players are reached through the static
 * SoundManager.instance and BackgroundMusic.instance, so a game must be constructed before a
 * helper here reads them. Tests about the main screen pass through AtHome first, because a start
 * lands in a level. A restart is played by disposing one TestGame and building the next over the
 * same MemoryPreferences, which carries the stored switches across.
 */
using SongGuess.Engine.Audio;
using SongGuess.Engine.Storage;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The settings' two switches driving the real players: effects on clicks, the home tune around the level clip.</summary>
public sealed class SoundPlayersTests
{
    /// <summary>
    /// Looked up again at each read, so after a restart it gives the tune of the game now running.
    /// </summary>
    static AudioSource Music => BackgroundMusic.instance!.audioSource;

    /// <summary>
    /// Stricter than IsPlaying: a source that runs muted or at volume 0 counts as silent.
    /// </summary>
    static bool Audible(AudioSource s) => s.IsPlaying && !s.Mute && s.Volume > 0;

    /// <summary>The loading screen opens the first level by itself; the main screen is one home button away.</summary>
    static void AtHome(TestGame game)
    {
        game.PlayFirstLevel();
        game.GoHome();
    }

    /// <summary>
    /// Needs the main screen, whose button it clicks; 0.4 s of game time then pass before a caller
    /// clicks inside the popup.
    /// </summary>
    static void OpenSettings(TestGame game)
    {
        game.Driver.Click(game.MainScreen.SettingBtn.Node);
        game.Driver.Advance(0.4);
    }

    /// <summary>
    /// Playing also holds players whose clip has ended but whose return delay has not, hence the
    /// IsPlaying filter. The query is lazy and runs when an assertion enumerates it.
    /// </summary>
    static IEnumerable<string> Sounding() =>
        SoundManager.instance!.Playing.Where(s => s.IsPlaying).Select(s => s.Clip!.Name);

    [Fact]
    public void Effects_decoded_off_the_main_thread_are_all_there_when_asked_and_a_clip_set_meanwhile_keeps_its_place()
    {
        using var game = new TestGame();
        var sounds = SoundManager.instance!;
        var own = AudioClip.Silence("ture", 0.2, 44100, 2);
        // Straight after start, before anyone waited for the packaged clips.
        sounds.AddSounds([own]);

        // The key set equals ClipNames even with the added clip, so "ture" is one of the packaged
        // names and the clip takes that slot instead of adding one.
        Assert.Equal(SoundManager.ClipNames.Order(), sounds.sounds.Keys.Order());
        Assert.Same(own, sounds.sounds["ture"]);
        Assert.True(sounds.sounds[SoundManager.Click].Length > 0);
    }

    [Fact]
    public void A_click_plays_the_click_effect_and_its_player_goes_back_to_the_pool_after_it()
    {
        using var game = new TestGame();
        AtHome(game);
        // Assert.Single below needs Playing to be otherwise empty, so effects started on the way
        // home get a second to end.
        game.Driver.Advance(1);
        game.Driver.Click(game.MainScreen.SettingBtn.Node);
        var player = Assert.Single(SoundManager.instance!.Playing);
        Assert.Equal((SoundManager.Click, true), (player.Clip!.Name, player.IsPlaying));
        Assert.Same(player.Clip, SoundManager.instance.sounds[SoundManager.Click]);

        // The player is held for the clip's length plus ReturnDelay; the extra 0.05 s covers frame
        // steps.
        game.Driver.Advance(player.Clip.Length + SoundManager.ReturnDelay + 0.05);
        Assert.Empty(SoundManager.instance.Playing);
        // The next click reuses the pooled player rather than adding a voice to the mixer.
        int voices = game.Host.Audio.Sources.Count;
        game.Driver.Click(game.MainScreen.Node.FindDeep("CloseBtn")!);
        Assert.Same(player, Assert.Single(SoundManager.instance.Playing));
        Assert.Equal(voices, game.Host.Audio.Sources.Count);
    }

    [Fact]
    public void Sound_off_silences_the_effects_but_not_the_level_clip_and_lasts_across_a_restart()
    {
        var prefs = new MemoryPreferences();
        using (var game = new TestGame(prefs: prefs))
        {
            AtHome(game);
            OpenSettings(game);
            game.Driver.Click("SoundBtn");
            Assert.Equal(0, prefs.GetInt(Main.SoundKey));
            Assert.Equal(SettingPopup.SoundOff, game.MainScreen.SettingPopup.Get<Engine.UI.Text>("SoundBtn/Text").Content);
            // The click on the switch could itself start an effect; half a second lets it end
            // before the check.
            game.Driver.Advance(0.5);
            Assert.Empty(Sounding());
            game.Driver.Click(game.MainScreen.SettingPopup.Child("CloseBtn"));
            Assert.Empty(Sounding());
            // With effects off no player is handed out, so callers of PlaySound must expect null.
            Assert.Null(SoundManager.PlaySound("ture"));
        }
        using (var again = new TestGame(prefs: prefs))
        {
            again.PlayFirstLevel();
            Assert.True(again.Songs.audio.IsPlaying);
            again.Answer(right: true);
            again.Driver.Advance(5);
            Assert.Empty(Sounding());
        }
    }

    [Fact]
    public void The_home_tune_stops_while_a_level_clip_plays_and_comes_back_on_the_main_screen()
    {
        using var game = new TestGame();
        game.PassLauncher();
        // The loading screen is part of the main scene: the tune plays under it.
        Assert.Equal(BackgroundMusic.HomeMusic, Music.Clip?.Name);
        Assert.True(Music.Loop);
        Assert.True(Audible(Music));

        game.WaitForLevelPlaying();
        Assert.False(Music.IsPlaying);
        // A touch gives the sound back after an ad; on the game screen it must not bring the tune back.
        GameplayConstants.AVAudioSession(false);
        GameplayConstants.AVAudioSession(true);
        Assert.False(Music.IsPlaying);

        game.GoHome();
        Assert.True(Audible(Music));
        Assert.False(game.Songs.audio.IsPlaying);

        // Back into the level: the tune stops again and the bars follow the level clip, not the silent tune.
        game.Driver.Click(game.MainScreen.startFillGame.Node);
        game.WaitForLevelPlaying();
        Assert.False(Music.IsPlaying);
        Assert.Same(game.Songs.audio, Game.Song.BarVisulization.Instance!.AudioSource);
    }

    [Fact]
    public void Music_off_stops_the_tune_at_once_keeps_it_silent_after_a_restart_and_on_turns_it_back_on()
    {
        var prefs = new MemoryPreferences();
        using (var game = new TestGame(prefs: prefs))
        {
            AtHome(game);
            Assert.True(Audible(Music));
            OpenSettings(game);
            game.Driver.Click("MusicBtn");
            // Checked straight after the click, with no Advance between, to hold the switch to
            // stopping at once.
            Assert.False(Music.IsPlaying);
            Assert.Equal(0, prefs.GetInt(Main.MusicKey));
            Assert.Equal(SettingPopup.MusicOff, game.MainScreen.SettingPopup.Get<Engine.UI.Text>("MusicBtn/Text").Content);
            Assert.Same(game.MainScreen.SettingPopup.GetComponent<SettingPopup>()!.MusicSprites[1], game.MainScreen.SettingPopup.Child("MusicBtn/Icon").GetComponent<Engine.UI.Image>()!.Sprite);
        }
        using (var again = new TestGame(prefs: prefs))
        {
            again.PlayFirstLevel();
            again.GoHome();
            // Audible instead of IsPlaying: after a restart the tune may be stopped or just muted.
            Assert.False(Audible(Music));
            // Focus changes leave a switched-off tune alone.
            again.Host.Input.Focus(false);
            again.Host.Input.Focus(true);
            again.Driver.RunFrames(2);
            Assert.False(Audible(Music));

            OpenSettings(again);
            again.Driver.Click("MusicBtn");
            Assert.True(Audible(Music));
            Assert.Equal(1, prefs.GetInt(Main.MusicKey));
        }
    }

    [Fact]
    public void Losing_the_focus_pauses_the_tune_and_regaining_it_resumes_where_it_was()
    {
        using var game = new TestGame();
        AtHome(game);
        game.Driver.Advance(1);
        game.Host.Input.Focus(false);
        game.Driver.RunFrames(1);
        Assert.True(Music.IsPaused);
        // Read while paused; the range below allows for the little that plays during the one frame
        // after resuming.
        var at = Music.Time;
        game.Host.Input.Focus(true);
        game.Driver.RunFrames(1);
        Assert.True(Music.IsPlaying);
        Assert.InRange(Music.Time, at, at + 0.1);
    }
}
