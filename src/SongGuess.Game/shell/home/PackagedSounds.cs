using System.Collections.Concurrent;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Storage;

namespace SongGuess.Game.Shell;

/// <summary>
/// The sound effects and music packaged under "Sounds", decoded once per process: a clip is
/// read-only PCM, so every run of the game (and every test) can share it.
/// </summary>
public static class PackagedSounds
{
    public const string Folder = "Sounds";
    public const string Extension = ".mp3";

    static readonly ConcurrentDictionary<(string Path, DateTime Written), AudioClip> decoded = new();

    /// <summary>The clips of <paramref name="names"/> that are packaged; a missing or broken one is logged and left out.</summary>
    public static List<AudioClip> Load(FileRoots files, IEnumerable<string> names, Logger log)
    {
        var clips = new List<AudioClip>();
        foreach (var name in names)
        {
            var path = files.PackagedPath(Path.Combine(Folder, name + Extension));
            try
            {
                if (!File.Exists(path))
                {
                    log.Warning($"Sound {name} is not packaged ({path}); it stays silent");
                    continue;
                }
                var written = File.GetLastWriteTimeUtc(path);
                // The decoder names a clip after its file, which is the sound's name.
                clips.Add(decoded.GetOrAdd((path, written), key => MpegDecoder.DecodeFile(key.Path, log)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Sound {name} could not be read: {e.Message}");
            }
        }
        return clips;
    }
}
