using SongGuess.Game.Platform;

namespace SongGuess.Game.Song;

/// <summary>Incomplete: the clip cache. Nothing is downloaded or deleted yet.</summary>
public sealed class SongDataManager
{
    public static SongDataManager Instance => SingletonScope.Current.GetOrCreate(static () => new SongDataManager());

    public void Init() { }
    public void SyncDelete(string name) { }

    /// <summary>Incomplete: no clip is ever made available.</summary>
    public void LoadSong(Song song, Action<Song> call, Action<Song> error) { }
}
