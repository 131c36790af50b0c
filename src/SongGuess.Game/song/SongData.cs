using SongGuess.Engine.Audio;

namespace SongGuess.Game.Song;

/// <summary>A level's candidate titles and which of them is right.</summary>
public sealed class SongLevelData
{
    /// <summary>The level it belongs to (for a built-in level: the song's number within its type).</summary>
    public int passID;
    /// <summary>The candidate titles in display order.</summary>
    public string[] names = [];
    /// <summary>Position of the right title in <see cref="names"/>.</summary>
    public int index;

    /// <summary>Whether the record can be played: enough titles for the buttons and a right one among them.</summary>
    public bool IsUsable(int buttons, out string problem)
    {
        if (names is null || names.Length < buttons)
        {
            problem = $"level {passID} has {names?.Length ?? 0} titles, {buttons} are needed";
            return false;
        }
        // Only the first titles are drawn on buttons: a right answer past them could never be picked.
        if (index < 0 || index >= buttons)
        {
            problem = $"level {passID} names answer {index}, which is not on one of its {buttons} buttons";
            return false;
        }
        problem = "";
        return true;
    }
}

/// <summary>The clip of one level.</summary>
public sealed class Song
{
    public int passID;
    /// <summary>The cache file name: song type, "_", level number.</summary>
    public string songName = "";
    public string url = "";
    /// <summary>Name of a clip packaged with the app, if the server names one.</summary>
    public string localName = "";
    public AudioClip? levelClip;
}
