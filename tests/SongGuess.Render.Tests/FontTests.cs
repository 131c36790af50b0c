/*
 * Exercises reading font files and choosing one that can show Chinese, on small fonts made in
 * memory by TestFonts. The first class parses single faces and collections straight from bytes,
 * intact and cut short. The second writes such fonts to a temporary folder and runs FontLoader
 * over them, with the setting, environment variable, fontconfig answers and system paths all
 * supplied by the test. The result is judged by the chosen path, face index and origin, and by
 * what reached the log sink.
 */
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib.Fonts;

namespace SongGuess.Render.Tests;

public class OpenTypeFaceTests
{
    [Fact]
    public void Reads_glyphs_advances_family_and_em_box()
    {
        // The number beside each character is its advance in thousandths of an em, so 980 must
        // come back as 0.98 and 600 as 0.6.
        var face = OpenTypeFace.Parse(TestFonts.Face("Test Sans", ('猜', 1000), ('歌', 980), ('A', 600)));

        Assert.Equal("Test Sans", face.FamilyName);
        Assert.True(face.HasGlyph('歌'));
        Assert.True(face.HasGlyph('A'));
        Assert.False(face.HasGlyph('B'));
        Assert.Equal(0.98f, face.AdvanceEm('歌'), 3);
        Assert.Equal(0.6f, face.AdvanceEm('A'), 3);
        Assert.Equal(0.5f, face.AdvanceEm('B'), 3); // .notdef's advance
        // Ascent counts up from the baseline and descent is negative below it; here 0.88 + 0.12
        // makes a box exactly one em high.
        Assert.Equal(0.88f, face.EmBox.Ascent, 3);
        Assert.Equal(-0.12f, face.EmBox.Descent, 3);
    }

    [Fact]
    public void Cuts_a_standalone_face_out_of_a_collection()
    {
        var ttc = TestFonts.Collection(
            TestFonts.Face("Test CJK JP", ('猜', 1000)),
            TestFonts.Face("Test CJK SC", ('猜', 1000), ('歌', 900)));

        Assert.True(OpenTypeFace.IsCollection(ttc));
        Assert.Equal(2, OpenTypeFace.FaceCount(ttc));
        Assert.Equal(["Test CJK JP", "Test CJK SC"], OpenTypeFace.FaceFamilies(ttc));
        Assert.Equal(1, FontLoader.PreferredFace(ttc));

        // Tables in a collection are located from the start of the whole file, so the cut face
        // only parses by itself if its offsets fit the new, smaller file.
        var cut = OpenTypeFace.ExtractFace(ttc, 1);
        Assert.False(OpenTypeFace.IsCollection(cut));
        var face = OpenTypeFace.Parse(cut);
        Assert.Equal("Test CJK SC", face.FamilyName);
        Assert.True(face.HasGlyph('歌'));
        Assert.Equal(0.9f, face.AdvanceEm('歌'), 3);
        // Only the second face was given 歌, so its absence here shows that the index really
        // selects the face.
        Assert.False(OpenTypeFace.Parse(OpenTypeFace.ExtractFace(ttc, 0)).HasGlyph('歌'));

        // Indexes start at zero: with two faces, 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => OpenTypeFace.ExtractFace(ttc, 2));
    }

    [Fact]
    public void Damaged_files_fail_with_a_clear_error_only()
    {
        var font = TestFonts.Face("Test Sans", ('猜', 1000), ('歌', 980));
        var ttc = TestFonts.Collection(font, font);
        // Cuts the font at every fifth length, from empty upwards. A cut that still parses passes
        // too; any exception other than InvalidDataException escapes the catch and fails the test.
        for (int length = 0; length < font.Length; length += 5)
        {
            try { OpenTypeFace.Parse(font[..length]); }
            catch (InvalidDataException) { }
        }
        // Starts at 12 bytes, the length of the tag, version and face count that open a
        // collection, and asks for the second face.
        for (int length = 12; length < ttc.Length; length += 9)
        {
            try { OpenTypeFace.ExtractFace(ttc[..length], 1); }
            catch (InvalidDataException) { }
        }
        Assert.Throws<InvalidDataException>(() => OpenTypeFace.Parse("not a font at all"u8.ToArray()));
    }
}

/// <summary>
/// Runs FontLoader against font files in a temporary folder. xUnit builds a new instance for each
/// test, so the folder, the fonts and the logged messages are not shared between tests.
/// </summary>
public sealed class FontLoaderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("songguess-fonts-").FullName;
    readonly MemoryLogSink sink = new();
    readonly Logger log;
    readonly string latin, cjkCollection, regular, bold;

    public FontLoaderTests()
    {
        log = new Logger(sink);
        latin = Write("latin.ttf", TestFonts.Face("Latin Only", ('A', 600)));
        // Both faces hold the same characters, so a test that ends up with one of them cannot owe
        // it to glyph coverage.
        cjkCollection = Write("cjk.ttc", TestFonts.Collection(
            TestFonts.Face("Test CJK JP", ('猜', 1000), ('歌', 1000)),
            TestFonts.Face("Test CJK SC", ('猜', 1000), ('歌', 1000))));
        // The regular and bold files share a family and a folder and differ in file name and
        // advances, which lets the loader pair them even without fontconfig.
        regular = Write("Test-Regular.ttf", TestFonts.Face("Test Hei", ('猜', 1000), ('歌', 1000)));
        bold = Write("Test-Bold.ttf", TestFonts.Face("Test Hei", ('猜', 1050), ('歌', 1050)));
    }

    string Write(string name, byte[] data)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllBytes(p, data);
        return p;
    }

    /// <summary>
    /// Stands in for running fontconfig's tools: an fc-match call is answered with the bold text if
    /// some argument contains "weight=bold", otherwise with the plain one. An answer left out is
    /// null, as is the answer to any other tool.
    /// </summary>
    static Func<string, string[], string?> Tools(string? match = null, string? list = null, string? boldMatch = null) => (tool, args) =>
        (tool, args.Any(a => a.Contains("weight=bold"))) switch
        {
            ("fc-match", false) => match,
            ("fc-match", true) => boldMatch,
            ("fc-list", _) => list,
            _ => null,
        };

    /// <summary>
    /// Supplies every source the options name, so the outcome does not hang on the fonts of the
    /// machine running the test. Only the loader's own variable gets a value, and without tools
    /// each tool call answers null.
    /// </summary>
    FontSet Load(string? setting = null, string? env = null, Func<string, string[], string?>? tools = null, params string[] systemPaths) =>
        FontLoader.Load(new FontLoaderOptions
        {
            FontPath = setting,
            GetEnvironment = name => name == FontLoader.EnvironmentVariable ? env : null,
            RunTool = tools ?? Tools(),
            SystemPaths = systemPaths,
        }, log);

    [Fact]
    public void Setting_comes_first_and_may_pick_a_face()
    {
        // The "#0" suffix asks for the first face, and the variable names another usable font, so
        // this checks both the suffix and the setting's precedence.
        var set = Load(setting: cjkCollection + "#0", env: regular);
        Assert.Equal(cjkCollection, set.Regular!.Path);
        Assert.Equal(0, set.Regular.FaceIndex);
        Assert.Equal("setting", set.Regular.Origin);
    }

    [Fact]
    public void A_font_without_Chinese_is_passed_over_with_a_warning()
    {
        // The setting's font exists and parses but has only an A, so the search must go on to the
        // environment variable.
        var set = Load(setting: latin, env: regular);
        Assert.Equal(regular, set.Regular!.Path);
        Assert.Equal(FontLoader.EnvironmentVariable, set.Regular.Origin);
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("latin.ttf") && m.Contains("cannot show Chinese"));
    }

    [Fact]
    public void Fontconfig_match_counts_only_when_it_is_listed_for_zh_cn()
    {
        // fc-match answers with its default font when nothing fits; the list shows it is no Chinese font.
        var tools = Tools(match: $"{latin}\n0\nLatin Only\n", list: $"{cjkCollection}|1\n");
        // The first path was never written to disk; the search has to step over it and reach the
        // collection.
        var set = Load(tools: tools, systemPaths: [Path.Combine(dir, "missing.ttc"), cjkCollection]);

        Assert.Equal(cjkCollection, set.Regular!.Path);
        Assert.Equal(1, set.Regular.FaceIndex); // the Simplified Chinese face of the collection
        Assert.Equal("system path", set.Regular.Origin);
    }

    [Fact]
    public void Fontconfig_gives_the_face_and_its_bold_weight()
    {
        // An fc-match answer holds file, face index and family on separate lines; an fc-list line
        // holds file and index split by a bar. Both files are listed, so both matches count.
        var tools = Tools(
            match: $"{regular}\n0\nTest Hei\n",
            list: $"{regular}|0\n{bold}|0\n",
            boldMatch: $"{bold}\n0\nTest Hei\n200\n");
        var set = Load(tools: tools);

        Assert.Equal(("fontconfig", regular), (set.Regular!.Origin, set.Regular.Path));
        Assert.Equal(bold, set.Bold!.Path);
        Assert.Contains(sink.Messages(LogLevel.Info), m => m.StartsWith("Font: bold from Test Hei"));
    }

    [Fact]
    public void Bold_weight_is_found_beside_the_regular_file()
    {
        // The tools answer null here, so the bold file can only be found from the regular one's
        // location.
        var set = Load(systemPaths: [regular]);
        Assert.Equal(bold, set.Bold!.Path);
    }

    [Fact]
    public void Without_any_Chinese_font_it_says_how_to_install_one()
    {
        // The Latin font is offered as setting, fontconfig match and system path; all three must
        // be turned down, ending in one error rather than one per source.
        var set = Load(setting: latin, tools: Tools(match: $"{latin}\n0\nLatin Only\n", list: ""), systemPaths: [latin]);

        Assert.Null(set.Regular);
        Assert.Null(set.Bold);
        var error = Assert.Single(sink.Messages(LogLevel.Error));
        Assert.StartsWith(FontLoader.FallbackMarker, error);
        Assert.Contains(FontLoader.InstallHint, error);
    }

    /// <summary>
    /// A "#" splits the value only as a number at its end: "a.ttc#2" gives face 2, while the one
    /// inside a folder name stays in the path and the index is null.
    /// </summary>
    [Theory]
    [InlineData("/f/a.ttc#2", "/f/a.ttc", 2)]
    [InlineData("/f/a.ttf", "/f/a.ttf", null)]
    [InlineData("/f/#odd/a.ttf", "/f/#odd/a.ttf", null)]
    public void Face_suffix_is_split_off(string value, string path, int? index) =>
        Assert.Equal((path, index), FontLoader.SplitFaceIndex(value));

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
