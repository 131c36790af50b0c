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
        var entries = Catalogue.Entries(songsPerType, SongRules.TypeCount, Seed)
            .Select(e => new ManifestEntry(e.Type, e.Title, e.File)).ToArray();
        File.WriteAllText(Path.Combine(directory, PendingMarker), "clips of this catalogue are made on first use\n");
        File.WriteAllBytes(Path.Combine(directory, SongCatalogue.ManifestName),
            JsonSerializer.SerializeToUtf8Bytes(entries, ManifestJson.Default.ManifestEntryArray));
    }

    /// <summary>The clip of a default catalogue song: the same bytes for the same type and title, every time.</summary>
    public static byte[] Synthesize(int type, string title) => Catalogue.Clip(Seed, type, title);
}
