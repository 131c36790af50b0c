using System.Globalization;

namespace SongGuess.Desktop;

/// <summary>The desktop game's flags. Automated runs depend on these names and meanings.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>No window and no sound; fixed 1/60 s frames as fast as the machine allows.</summary>
    public bool Headless { get; init; }
    /// <summary>Game seconds after which the game quits.</summary>
    public double? QuitAfter { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Game second of the frame the screenshot is taken of.</summary>
    public double ScreenshotAt { get; init; } = 1.0;
    public bool Msaa { get; init; }
    /// <summary>A font file for Chinese text ("path" or "path#face").</summary>
    public string? FontPath { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>A demonstration scene in place of the game (one of <see cref="Scenes"/>), or null for the game.</summary>
    public string? Scene { get; init; }

    /// <summary>The demonstration scenes: the window framework, and the plug-in's toast and rating prompt, and its WeChat sheet.</summary>
    public static readonly string[] Scenes = ["gallery", "plugins", "wechat"];

    public const string Usage = """
        Usage: SongGuess.Desktop [options]
          --data-dir DIR          player data folder (preferences, clip cache, logs)
          --seed N                seed of the game's random draws
          --headless              no window and no sound; fixed 1/60 s frames as fast as possible
          --quit-after SECONDS    quit after this many seconds of game time
          --screenshot PATH       write a PNG of the frame at --screenshot-at, then quit
          --screenshot-at SECONDS game time of that frame (default 1)
          --msaa on|off           4x multisampling (default off)
          --font PATH[#FACE]      font file for Chinese text (else SONGGUESS_FONT, then fontconfig)
          --scene NAME            a demonstration scene instead of the game: gallery, plugins or wechat
          --print-device          print the install and device identifiers as JSON and exit
          --help                  this text
        """;

    /// <summary>Parses the flags; on a mistake returns null and a message for the player.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? inline = null;
            int eq = flag.IndexOf('=');
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = flag[(eq + 1)..];
                flag = flag[..eq];
            }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (flag)
            {
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    c = c with { DataDir = dir };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                    c = c with { Seed = seed };
                    break;
                case "--headless":
                    if (inline is not null) { error = "--headless takes no value"; return null; }
                    c = c with { Headless = true };
                    break;
                case "--quit-after":
                    if (!TrySeconds(Value(), out double quit)) { error = "--quit-after needs a number of seconds, 0 or more"; return null; }
                    c = c with { QuitAfter = quit };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) { error = "--screenshot needs a file path"; return null; }
                    c = c with { ScreenshotPath = shot };
                    break;
                case "--screenshot-at":
                    if (!TrySeconds(Value(), out double at)) { error = "--screenshot-at needs a number of seconds, 0 or more"; return null; }
                    c = c with { ScreenshotAt = at };
                    break;
                case "--msaa":
                    switch (Value())
                    {
                        case "on": c = c with { Msaa = true }; break;
                        case "off": c = c with { Msaa = false }; break;
                        default: error = "--msaa takes on or off"; return null;
                    }
                    break;
                case "--font":
                    if (Value() is not { Length: > 0 } font) { error = "--font needs a font file"; return null; }
                    c = c with { FontPath = font };
                    break;
                case "--scene":
                    if (Value() is not { } scene || !Scenes.Contains(scene)) { error = "--scene takes one of: " + string.Join(", ", Scenes); return null; }
                    c = c with { Scene = scene };
                    break;
                case "--help" or "-h":
                    c = c with { ShowHelp = true };
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        if (c.Headless && c.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless";
            return null;
        }
        return c;
    }

    static bool TrySeconds(string? s, out double seconds) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && double.IsFinite(seconds);
}
