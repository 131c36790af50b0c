/*
 * Builds song clips, sound effects and catalogues from the command line, or describes what a seed
 * would produce. The first argument picks a command in Run, which hands the work to the synthesis
 * library and reports the result on standard output. The exit code is 0 on success, 1 when a
 * listed exception ends the command, and 2 when the arguments match no command.
 */
using System.Diagnostics;
using SongGuess.ClipSynth;

const string usage = """
    Usage:
      SongGuess.ClipSynth.Cli builtin <dir>                         the 40 built-in clips t_n.text and the game's sounds in Sounds/ (kept when current)
      SongGuess.ClipSynth.Cli catalog <dir> [perType] [types] [seed]  a song-server catalogue with catalog.json
      SongGuess.ClipSynth.Cli packaged <dir>                        the song server's default catalogue the game ships (kept when current)
      SongGuess.ClipSynth.Cli clip <seed text> <out.mp3> [style]      one clip; style is pop, ballad, dance or folk
      SongGuess.ClipSynth.Cli describe <seed text> [style]            what a seed turns into
    """;

try
{
    return Run(args);
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine($"clipsynth: {e.Message}");
    return 1;
}

static int Run(string[] args)
{
    if (args.Length == 0)
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
    var sw = Stopwatch.StartNew();
    switch (args[0])
    {
        // The length guards are part of the match, so a known command with the wrong number of
        // arguments falls through to the usage text and exit code 2.
        case "builtin" when args.Length == 2:
        {
            bool made = LocalMusicCache.Ensure(args[1]);
            Console.WriteLine(made
                ? $"clipsynth: wrote {BuiltInClips.TypeCount * BuiltInClips.PerType} built-in clips and {GameSounds.Names.Count} sounds to {args[1]} in {sw.Elapsed.TotalSeconds:F1} s"
                : $"clipsynth: built-in clips in {args[1]} are current");
            return 0;
        }
        case "packaged" when args.Length == 2:
        {
            bool made = LocalMusicCache.EnsureCatalogue(args[1]);
            Console.WriteLine(made
                ? $"clipsynth: wrote the packaged catalogue ({PackagedCatalogue.PerType * PackagedCatalogue.TypeCount} clips) to {args[1]} in {sw.Elapsed.TotalSeconds:F1} s"
                : $"clipsynth: the packaged catalogue in {args[1]} is current");
            return 0;
        }
        case "catalog" when args.Length is >= 2 and <= 5:
        {
            // The defaults equal PackagedCatalogue's constants, so giving only a directory lists
            // the same 30 * 4 = 120 songs. A non-numeric value throws FormatException and ends
            // with exit code 1.
            int perType = args.Length > 2 ? int.Parse(args[2]) : 30;
            int types = args.Length > 3 ? int.Parse(args[3]) : 4;
            int seed = args.Length > 4 ? int.Parse(args[4]) : 1;
            var entries = Catalogue.Write(args[1], perType, types, seed);
            Console.WriteLine($"clipsynth: wrote {entries.Count} songs and {Catalogue.ManifestName} to {args[1]} in {sw.Elapsed.TotalSeconds:F1} s");
            return 0;
        }
        case "clip" when args.Length is 3 or 4:
        {
            var style = args.Length == 4 ? ParseStyle(args[3]) : ClipSynthesizer.StyleFor(args[1]);
            // The whole clip is encoded in memory before the file is opened, so a failed synthesis
            // leaves an existing output file untouched.
            File.WriteAllBytes(args[2], ClipSynthesizer.SynthesizeMp3(args[1], style));
            Console.WriteLine($"clipsynth: {ClipSynthesizer.Describe(args[1], style)} -> {args[2]}");
            return 0;
        }
        case "describe" when args.Length is 2 or 3:
        {
            var style = args.Length == 3 ? ParseStyle(args[2]) : ClipSynthesizer.StyleFor(args[1]);
            // Composes the plan only and renders no audio, so it is much cheaper than making the
            // clip.
            Console.WriteLine(ClipSynthesizer.Describe(args[1], style));
            return 0;
        }
        default:
            Console.Error.WriteLine(usage);
            return 2;
    }
}

// TryParse also accepts numbers, even ones that name no style, so IsDefined is needed to reject
// those.
static ClipStyle ParseStyle(string s) =>
    Enum.TryParse<ClipStyle>(s, ignoreCase: true, out var style) && Enum.IsDefined(style)
        ? style
        : throw new ArgumentException($"Unknown style '{s}': use pop, ballad, dance or folk.");
