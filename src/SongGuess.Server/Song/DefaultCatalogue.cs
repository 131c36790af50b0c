using System.Text.Json;
using SongGuess.ClipSynth;

namespace SongGuess.Server.Song;

/// <summary>
/// The catalogue a fresh data folder starts with: generated titles and tunes from our own clip
/// synthesizer. The game's build makes it once and packages it (see <see cref="PackagedCatalogue"/>),
/// so a first start copies those clips; a catalogue the package does not hold (another size, or a
/// package from another generator) gets only its manifest at first start, so the server answers at
/// once, and its clips are made when first asked for and, meanwhile, in the background.
/// </summary>
internal static class DefaultCatalogue
{
    /// <summary>Present in a catalogue folder while some of its clips are still to be made.</summary>
    public const string PendingMarker = "clips.pending";

    const int Seed = 1;

    public static void Generate(string directory, int songsPerType, string? packagedDirectory, Action<string> log)
    {
        var entries = Catalogue.Entries(songsPerType, SongRules.TypeCount, Seed)
            .Select(e => new ManifestEntry(e.Type, e.Title, e.File)).ToArray();
        if (packagedDirectory is null || !CopyPackaged(packagedDirectory, directory, entries, log))
            File.WriteAllText(Path.Combine(directory, PendingMarker), "clips of this catalogue are made on first use\n");
        File.WriteAllBytes(Path.Combine(directory, SongCatalogue.ManifestName),
            JsonSerializer.SerializeToUtf8Bytes(entries, ManifestJson.Default.ManifestEntryArray));
    }

    /// <summary>Copies the packaged clips when the package holds exactly this catalogue, made by this synthesizer.</summary>
    static bool CopyPackaged(string packaged, string directory, ManifestEntry[] entries, Action<string> log)
    {
        if (!LocalMusicCache.IsCurrent(packaged, entries.Select(e => e.File).Append(SongCatalogue.ManifestName))) return false;
        string? copying = null;
        try
        {
            var shipped = JsonSerializer.Deserialize(File.ReadAllBytes(Path.Combine(packaged, SongCatalogue.ManifestName)),
                ManifestJson.Default.ManifestEntryArray);
            if (shipped is null || !shipped.SequenceEqual(entries)) return false;
            foreach (var entry in entries)
            {
                copying = Path.Combine(directory, entry.File);
                File.Copy(Path.Combine(packaged, entry.File), copying);
            }
            log($"Copied the default catalogue's {entries.Length} clips from {packaged}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A half-copied clip would pass for a made one; the clips still missing are made instead.
            if (copying is not null) try { File.Delete(copying); } catch (IOException) { }
            log($"The packaged default catalogue in {packaged} could not be used ({e.Message}); its clips are made instead");
            return false;
        }
    }

    /// <summary>The clip of a default catalogue song: the same bytes for the same type and title, every time.</summary>
    public static byte[] Synthesize(int type, string title) => Catalogue.Clip(Seed, type, title);
}
