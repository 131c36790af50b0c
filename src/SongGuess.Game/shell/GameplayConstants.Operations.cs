using SongGuess.Game.Ads;
using SongGuess.Game.Analytics;
using SongGuess.Game.Config;
using SongGuess.Game.Platform;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

public static partial class GameplayConstants
{
    public sealed partial class State
    {
        /// <summary>The game's sound is held (an ad took it); the start counts as held so the first call applies.</summary>
        public bool soundHeld = true;
    }

    /// <summary>True when the internet is reachable by carrier data or local network.</summary>
    public static bool NetWorkCheck()
    {
        try { return Values.NetworkReachable(); }
        catch (Exception e)
        {
            GameServices.Current?.Log.Warning("Network check failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The game's sound on (true) or held (false, while an ad plays), and the platform's audio focus.</summary>
    public static void AVAudioSession(bool state)
    {
        if (!state && GameConfigHelper.GetConfig().NoMuteAD) return;
        GlobalSoundState(state);
        GamePlugin.AVAudioSession(state ? 1 : 0);
    }

    /// <summary>
    /// Sound on or held for the music and the level clip. Only a change of state reaches them:
    /// giving the sound back when it was never held would restart what the game itself had
    /// stopped (a clip the settlement ended, music suspended for the game screen).
    /// </summary>
    public static void GlobalSoundState(bool state)
    {
        var values = Values;
        if (state && !values.soundHeld) return;
        values.soundHeld = !state;
        BackgroundMusic.instance?.SetVolume(state);
        SongManager.Instance?.SetVolume(state);
    }

    public static void GlobalBackgroundMusicState(bool muted) => BackgroundMusic.instance?.SetMute(muted);

    public static void GlobalSongState(bool paused) => SongManager.Instance?.SetPause(paused);

    public static string GetSongTypeName(int type) => type switch
    {
        0 => "经典老歌",
        1 => "KTV热曲",
        2 => "热门歌曲",
        3 => "网络歌曲",
        _ => "",
    };

    public static void preloadADIngoreReady()
    {
        if (!OpenPreloadADIngoreReady) return;
        try { AdManager.Instance.preloadADIngoreReady(); }
        catch (Exception)
        {
            GameServices.Current?.Log.Error("==preloadADIngoreReady===Error");
            throw;
        }
    }

    public static void TrackRedLog(string eventName)
    {
        if (GameConfigHelper.GetConfig().isOpenRedTrack) DataTrackingManager.Instance.trackEvent(eventName);
    }
}
