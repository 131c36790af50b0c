using System.Text.Json;
using SongGuess.ClipSynth;

namespace SongGuess.Server.Song;

/// <summary>
/// The catalogue a fresh data folder starts with: generated titles and tunes from our own clip
/// synthesizer. Only the manifest is written at first start, so the server answers at once; the
/// clips are made when first asked for and, meanwhile, one by one in the background.
/// </summary>
internal static class DefaultCatalogue
{
    /// <summary>Present in a catalogue folder while some of its clips are still to be made.</summary>
    public const string PendingMarker = "clips.pending";

    const int Seed = 1;

    public static void Generate(string directory, int songsPerType)
    {
        var titles = ChineseTitles.Generate(songsPerType * SongRules.TypeCount, Seed);
        var entries = new ManifestEntry[titles.Count];
        for (var t = 0; t < SongRules.TypeCount; t++)
            for (var n = 1; n <= songsPerType; n++)
            {
                var i = t * songsPerType + n - 1;
                entries[i] = new ManifestEntry(t, titles[i], $"c_{t}_{n}.mp3");
            }
        File.WriteAllText(Path.Combine(directory, PendingMarker), "clips of this catalogue are made on first use\n");
        File.WriteAllBytes(Path.Combine(directory, SongCatalogue.ManifestName),
            JsonSerializer.SerializeToUtf8Bytes(entries, ManifestJson.Default.ManifestEntryArray));
    }

    /// <summary>The clip of a default catalogue song: the same bytes for the same type and title, every time.</summary>
    public static byte[] Synthesize(int type, string title) =>
        ClipSynthesizer.SynthesizeMp3($"catalogue|{Seed}|{type}|{title}", ClipSynthesizer.StyleForType(type));
}
