/*
 * Plays the first level and checks how the level clip's playing state and volume answer to
 * touches, to an ad holding the sound and to focus changes. xUnit builds a new instance for each
 * test case, so the constructor starts a level and Dispose ends it around every one. Touch feeds
 * raw pointer input to the host and then runs two frames, so that the game has reacted before the
 * asserts read the audio.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Game.Config;
using SongGuess.Game.Shell;
using SongGuess.TestSupport;

namespace SongGuess.Game.Tests.Shell;

/// <summary>The sound rules around the level clip: touches, ads holding the sound, and the app's focus.</summary>
public sealed class AudioFocusTests : IDisposable
{
    readonly TestGame game = new();

    public AudioFocusTests() => game.PlayFirstLevel();

    void Touch()
    {
        game.Host.Input.Pointer(PointerKind.Down, new Vector2(20, 1260));
        game.Host.Input.Pointer(PointerKind.Up, new Vector2(20, 1260));
        game.Driver.RunFrames(2);
    }

    [Fact]
    public void A_touch_after_the_settlement_stopped_the_clip_does_not_start_it_again()
    {
        game.Answer(right: true);
        game.Driver.RunUntil(() => game.Shown(WindowType.GameWinWindow), 10, "the win window");
        Assert.False(game.Songs.audio.IsPlaying);

        Touch();
        game.Driver.Advance(1);
        Assert.False(game.Songs.audio.IsPlaying);
    }

    [Fact]
    public void Sound_held_for_an_ad_comes_back_with_the_next_touch_and_only_then()
    {
        var audio = game.Songs.audio;
        Assert.Equal(GameplayConstants.musicVolume, audio.Volume);

        // The hold only lowers the volume to backVolume and the clip plays on, so the volume is
        // what tells held from released sound.
        GameplayConstants.AVAudioSession(false);
        Assert.Equal(GameplayConstants.backVolume, audio.Volume);
        Assert.True(audio.IsPlaying);

        Touch();
        Assert.Equal(GameplayConstants.musicVolume, audio.Volume);
        Assert.True(audio.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_pauses_the_clip_only_when_so_configured(bool focusMute)
    {
        GameConfigHelper.GetConfig().OnApplicationFocusMute = focusMute;
        game.Host.Input.Focus(false);
        game.Driver.RunFrames(1);
        // With focusMute true the clip must be paused here, with false still playing; once the
        // focus is back both cases must play.
        Assert.Equal(!focusMute, game.Songs.audio.IsPlaying);

        game.Host.Input.Focus(true);
        game.Driver.RunFrames(1);
        Assert.True(game.Songs.audio.IsPlaying);
    }

    public void Dispose() => game.Dispose();
}
