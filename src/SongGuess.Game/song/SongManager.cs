using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>Incomplete: the level flow. Only the entry points others call exist so far.</summary>
public sealed class SongManager : SceneSingleton<SongManager>
{
    public void SetVolume(bool state) { }
    public void SetPause(bool paused) { }

    /// <summary>Incomplete: told each time the pool has a clip ready.</summary>
    public void Preloading(int passId) { }
    /// <summary>Uses the level's hint; false when it cannot be used now.</summary>
    public bool Tips() => false;
    /// <summary>Goes on to the next level.</summary>
    public void NextError() { }
}
