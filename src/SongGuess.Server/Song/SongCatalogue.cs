using System.Text.Json;
using System.Text.Json.Serialization;

namespace SongGuess.Server.Song;

internal sealed record CatalogueSong(int Id, int Type, string Title, string Path, long Length);

/// <summary>A line of catalog.json: which song type, the title players guess, the clip file.</summary>
internal sealed record ManifestEntry(
    [property: JsonPropertyName("type")] int Type,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("file")] string File);

[JsonSourceGenerationOptions(RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(ManifestEntry[]))]
internal sealed partial class ManifestJson : JsonSerializerContext;

/// <summary>
/// The songs the server deals from: catalog.json and its clips under "catalog" in the data folder.
/// The first start generates it with our own clip synthesizer; an operator's catalogue is imported
/// over it. Both are built beside the live one and swapped in only when complete, so a crash or a
/// bad manifest never leaves the server without a catalogue.
/// </summary>
internal sealed class SongCatalogue
{
    public const string ManifestName = "catalog.json";
    public const string FolderName = "catalog";

    readonly CatalogueSong[][] byType;
    readonly string[][] titlesByType;

    public IReadOnlyList<CatalogueSong> Songs { get; }

    /// <summary>The folder the clips are in.</summary>
    public string Folder { get; }

    /// <summary>A default catalogue whose clips are still being made (see <see cref="ClipMaker"/>).</summary>
    public bool Pending { get; }

    SongCatalogue(IReadOnlyList<CatalogueSong> songs, string directory, bool pending)
    {
        Songs = songs;
        Folder = directory;
        Pending = pending;
        byType = new CatalogueSong[SongRules.TypeCount][];
        titlesByType = new string[SongRules.TypeCount][];
        for (var t = 0; t < SongRules.TypeCount; t++)
        {
            byType[t] = songs.Where(s => s.Type == t).ToArray();
            titlesByType[t] = byType[t].Select(s => s.Title).Distinct(StringComparer.Ordinal).ToArray();
        }
    }

    public IReadOnlyList<CatalogueSong> OfType(int type) => byType[type];

    /// <summary>Distinct titles of a type: the same title may belong to several clips.</summary>
    public IReadOnlyList<string> TitlesOfType(int type) => titlesByType[type];

    public CatalogueSong? Find(int id) => id >= 0 && id < Songs.Count ? Songs[id] : null;

    public static SongCatalogue Prepare(
        string dataDirectory, string? importDirectory, int songsPerType,
        Action<string, int> generate, Action<string> log)
    {
        var live = Path.Combine(dataDirectory, FolderName);
        if (importDirectory is not null)
        {
            var source = Path.GetFullPath(importDirectory);
            var incoming = Load(source);
            Swap(live, staging =>
            {
                foreach (var song in incoming.Songs)
                {
                    // A default catalogue still making its clips hands its marker on instead.
                    if (!File.Exists(song.Path)) continue;
                    var target = Path.Combine(staging, Path.GetRelativePath(source, song.Path));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(song.Path, target);
                }
                File.Copy(Path.Combine(source, ManifestName), Path.Combine(staging, ManifestName));
                if (incoming.Pending)
                    File.Copy(Path.Combine(source, DefaultCatalogue.PendingMarker), Path.Combine(staging, DefaultCatalogue.PendingMarker));
            });
            log($"Imported the catalogue of {source} ({incoming.Songs.Count} songs)");
        }
        else if (!File.Exists(Path.Combine(live, ManifestName)))
        {
            if (songsPerType < SongRules.AnswerCount)
                throw new ArgumentOutOfRangeException(nameof(songsPerType), songsPerType,
                    $"a catalogue needs at least {SongRules.AnswerCount} songs per type");
            log($"Generating the default catalogue ({songsPerType} songs per type) into {live}");
            Swap(live, staging => generate(staging, songsPerType));
        }
        return Load(live);
    }

    /// <summary>Fills a staging folder, then puts it in the live one's place.</summary>
    static void Swap(string live, Action<string> fill)
    {
        var staging = live + ".new";
        var old = live + ".old";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        fill(staging);
        Load(staging);
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        if (Directory.Exists(live)) Directory.Move(live, old);
        Directory.Move(staging, live);
        if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
    }

    /// <summary>Reads and checks a manifest; every fault is named with the entry it is in.</summary>
    public static SongCatalogue Load(string directory)
    {
        var root = Path.GetFullPath(directory);
        var manifest = Path.Combine(root, ManifestName);
        if (!File.Exists(manifest))
            throw new InvalidDataException($"No {ManifestName} in {root}");

        ManifestEntry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize(File.ReadAllBytes(manifest), ManifestJson.Default.ManifestEntryArray);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{manifest} is not a list of {{type, title, file}} entries: {ex.Message}");
        }
        if (entries is null)
            throw new InvalidDataException($"{manifest} holds no entries");

        // Only our own generated catalogue may name clips it has not made yet.
        var pending = File.Exists(Path.Combine(root, DefaultCatalogue.PendingMarker));
        var songs = new List<CatalogueSong>(entries.Length);
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i] ?? throw new InvalidDataException($"{manifest}: entry {i} is null");
            if (!SongRules.IsType(entry.Type))
                throw new InvalidDataException($"{manifest}: entry {i} has type {entry.Type}, expected 0..{SongRules.TypeCount - 1}");
            if (string.IsNullOrWhiteSpace(entry.Title))
                throw new InvalidDataException($"{manifest}: entry {i} has no title");
            if (string.IsNullOrWhiteSpace(entry.File) || Path.IsPathRooted(entry.File))
                throw new InvalidDataException($"{manifest}: entry {i} must name its clip relative to the catalogue folder");
            // The manifest may come from anywhere; a clip outside the catalogue folder is never served.
            var path = Path.GetFullPath(Path.Combine(root, entry.File));
            if (!path.StartsWith(rootWithSeparator, StringComparison.Ordinal))
                throw new InvalidDataException($"{manifest}: entry {i} names \"{entry.File}\", outside the catalogue folder");
            var info = new FileInfo(path);
            if (!info.Exists && !pending)
                throw new InvalidDataException($"{manifest}: entry {i} names \"{entry.File}\", which does not exist");
            if (info.Exists && info.Length == 0)
                throw new InvalidDataException($"{manifest}: entry {i} names \"{entry.File}\", which is empty");
            songs.Add(new CatalogueSong(i, entry.Type, entry.Title.Trim(), path, info.Exists ? info.Length : 0));
        }

        var catalogue = new SongCatalogue(songs, root, pending);
        for (var t = 0; t < SongRules.TypeCount; t++)
        {
            if (catalogue.TitlesOfType(t).Count < SongRules.AnswerCount)
                throw new InvalidDataException(
                    $"{manifest}: type {t} has {catalogue.TitlesOfType(t).Count} distinct titles, a level needs {SongRules.AnswerCount}");
        }
        return catalogue;
    }
}
