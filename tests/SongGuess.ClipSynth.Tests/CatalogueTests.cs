/*
 * Writes small clip catalogues to disk and checks the MP3 files, the catalog.json manifest and the
 * titles behind them. Catalogue.Write returns the entries it wrote, and the tests compare these
 * with the raw JSON, with the decoded audio and with what Catalogue.Read gives back. xUnit builds
 * a new instance for each test, so each gets a folder of its own, which Dispose removes.
 */
using System.Text.Json;

namespace SongGuess.ClipSynth.Tests;

public sealed class CatalogueTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clipsynth-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The titles test writes no files, so the folder may not exist, and deleting a missing
        // folder would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Write_makes_a_clip_per_song_and_a_camel_case_manifest()
    {
        var entries = Catalogue.Write(_dir, songsPerType: 2, typeCount: 3, seed: 7);

        Assert.Equal(6, entries.Count);
        // Types count from 0 and songs from 1, grouped by type. With two songs per type, index 3
        // is type 1, song 2, hence c_1_2.mp3.
        Assert.Equal([0, 0, 1, 1, 2, 2], entries.Select(e => e.Type));
        Assert.Equal("c_1_2.mp3", entries[3].File);
        Assert.All(entries, e =>
        {
            var mp3 = File.ReadAllBytes(Path.Combine(_dir, e.File));
            Assert.InRange(Decoders.NLayer(mp3).Frames / 44100.0, 15.0, 20.0);
        });

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "catalog.json")));
        var items = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(6, items.Count);
        Assert.Equal(entries[5].Title, items[5].GetProperty("title").GetString());
        Assert.Equal(2, items[5].GetProperty("type").GetInt32());
        Assert.Equal("c_2_2.mp3", items[5].GetProperty("file").GetString());
        Assert.Equal(entries, Catalogue.Read(_dir));
    }

    [Fact]
    public void The_same_seed_writes_the_same_catalogue()
    {
        var a = Catalogue.Write(Path.Combine(_dir, "a"), 1, 2, seed: 3);
        var b = Catalogue.Write(Path.Combine(_dir, "b"), 1, 2, seed: 3);
        Assert.Equal(a, b);
        // With one song per type, index 1 is the second type's clip. Comparing bytes extends the
        // check from the entries to the synthesised and encoded audio.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "a", a[1].File)), File.ReadAllBytes(Path.Combine(_dir, "b", b[1].File)));
    }

    [Fact]
    public void An_empty_catalogue_is_an_empty_manifest_and_bad_counts_are_refused()
    {
        Assert.Empty(Catalogue.Write(_dir, 0));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(_dir, "catalog.json")).Trim());
        Assert.Throws<ArgumentOutOfRangeException>(() => Catalogue.Write(_dir, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Catalogue.Write(_dir, 1, typeCount: 0));
    }

    [Fact]
    public void Titles_are_two_to_six_chinese_characters_and_never_repeat()
    {
        var titles = ChineseTitles.Generate(600, seed: 1);
        Assert.Equal(600, titles.Distinct().Count());
        Assert.All(titles, t =>
        {
            Assert.InRange(t.Length, 2, 6);
            Assert.All(t, c => Assert.InRange(c, '\u4e00', '\u9fff'));
        });
        Assert.Empty(titles.Intersect(BuiltInClips.Titles));
        // The count must not influence the sequence: the first 50 of 600 titles equal a run of 50
        // with the same seed.
        Assert.Equal(titles.Take(50), ChineseTitles.Generate(50, seed: 1));
        Assert.NotEqual(titles.Take(50), ChineseTitles.Generate(50, seed: 2));
    }
}
