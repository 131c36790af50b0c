using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>Incomplete: the level flow. Only the volume and pause entry points exist so far.</summary>
public sealed class SongManager : SceneSingleton<SongManager>
{
    public void SetVolume(bool state) { }
    public void SetPause(bool paused) { }

    /// <summary>Incomplete: told each time the pool has a clip ready.</summary>
    public void Preloading(int passId) { }
}
