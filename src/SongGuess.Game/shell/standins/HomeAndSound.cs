using SongGuess.Game.StandIns;

namespace SongGuess.Game.Shell;

/// <summary>Incomplete stand-in for the home screen's song-type carousel; there is none yet.</summary>
public sealed class SongHomeManager
{
    public static SongHomeManager? Instance => null;

    public void GCData_Song_Get_TypeHandler() { }
}
