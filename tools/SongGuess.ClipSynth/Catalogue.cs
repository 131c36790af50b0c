using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace SongGuess.ClipSynth;

public sealed record CatalogueEntry(int Type, string Title, string File);

/// <summary>A song server's default catalogue: generated titles, one synthesized clip each, and a manifest.</summary>
public static class Catalogue
{
    public const string ManifestName = "catalog.json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>
    /// Writes <paramref name="songsPerType"/> clips per type as c_&lt;type&gt;_&lt;n&gt;.mp3 plus catalog.json
    /// (type, title, file) into <paramref name="directory"/>. The same arguments give the same files.
    /// </summary>
    public static IReadOnlyList<CatalogueEntry> Write(string directory, int songsPerType, int typeCount = 4, int seed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfNegative(songsPerType);
        ArgumentOutOfRangeException.ThrowIfLessThan(typeCount, 1);
        Directory.CreateDirectory(directory);

        var entries = Entries(songsPerType, typeCount, seed);
        Parallel.For(0, entries.Length, i =>
        {
            var e = entries[i];
            ClipFiles.WriteAtomically(Path.Combine(directory, e.File), Clip(seed, e.Type, e.Title));
        });

        var manifest = JsonSerializer.SerializeToUtf8Bytes(entries, Json);
        ClipFiles.WriteAtomically(Path.Combine(directory, ManifestName), manifest);
        return entries;
    }

    /// <summary>The songs of a catalogue, type by type, without their clips; the song server lists them before making any.</summary>
    public static CatalogueEntry[] Entries(int songsPerType, int typeCount = 4, int seed = 1)
    {
        var titles = ChineseTitles.Generate(songsPerType * typeCount, seed);
        var entries = new CatalogueEntry[songsPerType * typeCount];
        for (int t = 0; t < typeCount; t++)
            for (int n = 1; n <= songsPerType; n++)
            {
                int i = t * songsPerType + n - 1;
                entries[i] = new CatalogueEntry(t, titles[i], $"c_{t}_{n}.mp3");
            }
        return entries;
    }

    /// <summary>The clip of a catalogue song: the same bytes for the same seed, type and title, every time.</summary>
    public static byte[] Clip(int seed, int type, string title) =>
        ClipSynthesizer.SynthesizeMp3($"catalogue|{seed}|{type}|{title}", ClipSynthesizer.StyleForType(type));

    /// <summary>Reads a manifest written by <see cref="Write"/>.</summary>
    public static IReadOnlyList<CatalogueEntry> Read(string directory) =>
        JsonSerializer.Deserialize<CatalogueEntry[]>(File.ReadAllBytes(Path.Combine(directory, ManifestName)), Json)
        ?? throw new InvalidDataException($"{Path.Combine(directory, ManifestName)} holds no catalogue.");
}

/// <summary>
/// The song server's default catalogue as the build makes it and packages it with the game, so a
/// first start copies its clips instead of synthesizing them on the player's machine.
/// </summary>
public static class PackagedCatalogue
{
    /// <summary>The folder next to the executable that holds it.</summary>
    public const string FolderName = "DefaultCatalog";
    public const int PerType = 30;
    public const int TypeCount = 4;
    public const int Seed = 1;

    public static IEnumerable<string> FileNames() =>
        Catalogue.Entries(PerType, TypeCount, Seed).Select(e => e.File).Append(Catalogue.ManifestName);
}
