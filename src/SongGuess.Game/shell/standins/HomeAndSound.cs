using SongGuess.Game.StandIns;

namespace SongGuess.Game.Shell;

/// <summary>Incomplete stand-in for the home screen's song-type carousel; there is none yet.</summary>
public sealed class SongHomeManager
{
    public static SongHomeManager? Instance => null;

    public void GCData_Song_Get_TypeHandler() { }
}

/// <summary>Incomplete stand-in for the sound-effect player: it logs the sound it was asked for.</summary>
public static class SoundManager
{
    public static void PlaySound(string soundName, bool loop = false) => StandInLog.Called("PlaySound " + soundName);
}

/// <summary>Incomplete stand-in for the background-music player: there is no music yet, so no instance.</summary>
public sealed class BackgroundMusic
{
    public static BackgroundMusic? instance => null;

    public void SetVolume(bool state) { }
    public void SetMute(bool state) { }
    public void Suspend() { }
    public void Continue() { }
}
