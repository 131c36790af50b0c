/*
 * Turns the desktop game's argument list into one immutable record of settings, or into an error
 * message. Parse walks the arguments once and replaces the record with a changed copy for each
 * flag, so the last value of a repeated flag wins. Values are checked as they are read, while
 * flags that exclude each other are checked after the loop, so their order on the line doesn't
 * matter. The first mistake ends parsing with null and a message; error is null exactly when a
 * record comes back.
 */
using System.Globalization;

namespace SongGuess.Desktop;

/// <summary>The desktop game's flags. Automated runs depend on these names and meanings.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// In the nullable settings, null means the flag was not given. Parse refuses an empty string
    /// here, so a value that comes from it has at least one character.
    /// </summary>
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
    /// <summary>Levels to play unattended before quitting with a one-line JSON summary; null for a normal run.</summary>
    public int? Autoplay { get; init; }
    /// <summary>Share of right answers in an unattended run, 0..1.</summary>
    public double Accuracy { get; init; } = 1.0;
    /// <summary>Measure every frame and print the figures at quit.</summary>
    public bool FrameStats { get; init; }
    /// <summary>Contact no server at all.</summary>
    public bool Offline { get; init; }
    /// <summary>Base URL of external servers; the local server is then not started.</summary>
    public string? Servers { get; init; }
    /// <summary>A screen to drive the game to for a look or a screenshot (one of <see cref="GotoScreens"/>).</summary>
    public string? Goto { get; init; }

    /// <summary>
    /// The names --goto accepts, matched exactly and with case. The same array fills the error
    /// message, so a screen added here is accepted and listed there at once; Usage is separate text
    /// and has to be edited by hand.
    /// </summary>
    public static readonly string[] GotoScreens = ["launcher", "policy", "main", "level", "hint", "countdown", "win", "fail", "tips", "settings", "rank", "firstreward", "cash", "types", "marquee",
        "envelope", "envelopeopen", "envelope-abroad", "envelopeopen-abroad", "ad", "wallet", "withdraw", "cashrecord",
        "sign", "tasks", "lottery", "redrain", "wheel", "chancelottery", "hub", "box", "phonewheel", "phonerule", "phoneget", "phoneform"];

    /// <summary>A demonstration scene in place of the game (one of <see cref="Scenes"/>), or null for the game.</summary>
    public string? Scene { get; init; }

    /// <summary>The demonstration scenes: the window framework, and the plug-in's toast and rating prompt, and its WeChat sheet.</summary>
    public static IReadOnlyList<string> Scenes => Platform.DemoScenes.Names;

    /// <summary>
    /// Plain text, not built from the properties: the defaults it quotes (1 for --screenshot-at and
    /// --accuracy, off for --msaa) repeat the initial values above and must change with them.
    /// </summary>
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
          --autoplay N            play N levels unattended, print a one-line JSON summary and quit
          --accuracy P            share of right answers when playing unattended, 0 to 1 (default 1)
          --offline               contact no server at all
          --frame-stats           at quit, print frame time and CPU per frame (median, p95, worst),
                                  bytes allocated per frame and peak memory
          --servers URL           use the servers at URL instead of starting the local one
          --goto SCREEN           drive the game to a screen: launcher, policy, main, level, hint, countdown, win, fail, tips, settings, rank,
                                  firstreward, cash, types (the song-type window), marquee (the main screen's
                                  withdrawal ticker with coin bursts flying into its cash bar), envelope,
                                  envelopeopen (the first generation's closed and opened red packet; add
                                  "-abroad" for abroad mode), ad (a rewarded video of the house ad source
                                  during a level), wallet, withdraw or cashrecord (the wallet pages a
                                  player reaches from the cash bar after a first win), sign (the
                                  seven-day sign-in with today's hourly slots), tasks (the task window)
                                  wheel (the lucky wheel of a first-generation player, mid-spin),
                                  phonewheel (the phone-prize wheel, its free draw mid-spin),
                                  phonerule (its rules), phoneget (its claim panel, fragments complete)
                                  or phoneform (the claim form, half filled in)
          --scene NAME            a demonstration scene instead of the game: gallery, plugins,
                                  wechat, or the settlement screens win, fail, buylives,
                                  buyprops, letter, bars (spectrum under a clip), ad (a rewarded
                                  video) and banner (the banner strip and a native card)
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
            // Splits --flag=value at the first '=', so --font=a=b.ttf gives the value a=b.ttf. The
            // test eq > 2 asks for at least one character after the dashes; --=x stays whole and
            // ends as an unknown option.
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = flag[(eq + 1)..];
                flag = flag[..eq];
            }

            // Gives the text after '=' if there was one, even an empty one; otherwise takes the
            // next argument and moves i past it, so the loop doesn't read it as a flag. Call it at
            // most once per flag, since a second call could consume another argument. Null means
            // the line ended.
            string? Value()
            {
                if (inline is not null) return inline;
                // The argument is taken as it stands, leading dashes included, which is what lets
                // --seed -5 work.
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (flag)
            {
                case "--data-dir":
                    // The length pattern refuses both a missing value (null) and an empty one, as
                    // in --data-dir= with nothing after it.
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    c = c with { DataDir = dir };
                    break;
                case "--seed":
                    // TryParse returns false for null, so a missing value gives the same message
                    // as a malformed one. A leading minus is allowed, and a number outside the int
                    // range is refused.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                    c = c with { Seed = seed };
                    break;
                case "--headless":
                    // A switch given a value is refused rather than having the value ignored, so
                    // --headless=off cannot turn headless on.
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
                    // Case matters: ON, an empty value and a missing one all reach the default
                    // branch.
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
                    // Scenes comes from Platform.DemoScenes, so a scene named there is accepted
                    // here without a change to the parser.
                    if (Value() is not { } scene || !Scenes.Contains(scene)) { error = "--scene takes one of: " + string.Join(", ", Scenes); return null; }
                    c = c with { Scene = scene };
                    break;
                case "--autoplay":
                    // NumberStyles.None takes digits only, so -1, +3 and numbers with spaces
                    // already fail in TryParse; the second test is there for 0.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels < 1) { error = "--autoplay needs a number of levels, 1 or more"; return null; }
                    c = c with { Autoplay = levels };
                    break;
                case "--accuracy":
                    // Written as a negated range so that NaN, which parses as a double but fails
                    // both comparisons, is refused; p < 0 || p > 1 would let it through.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double p) || !(p >= 0 && p <= 1)) { error = "--accuracy needs a share from 0 to 1"; return null; }
                    c = c with { Accuracy = p };
                    break;
                case "--frame-stats":
                    if (inline is not null) { error = "--frame-stats takes no value"; return null; }
                    c = c with { FrameStats = true };
                    break;
                case "--offline":
                    if (inline is not null) { error = "--offline takes no value"; return null; }
                    c = c with { Offline = true };
                    break;
                case "--servers":
                    if (Value() is not { Length: > 0 } servers) { error = "--servers needs a base URL"; return null; }
                    c = c with { Servers = servers };
                    break;
                case "--goto":
                    if (Value() is not { } screen || !GotoScreens.Contains(screen)) { error = "--goto takes one of: " + string.Join(", ", GotoScreens); return null; }
                    c = c with { Goto = screen };
                    break;
                // Parsing goes on after this flag, so a mistake later on the line still returns
                // null.
                case "--help" or "-h":
                    c = c with { ShowHelp = true };
                    break;
                default:
                    // Quotes args[i] rather than flag, so the message shows what was typed, with
                    // any =value. The index still points at the flag, as Value was not called.
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        if (c.Scene is not null && (c.Autoplay is not null || c.Goto is not null))
        {
            error = "--scene shows a demonstration, not the game; it cannot be combined with --autoplay or --goto";
            return null;
        }
        if (c.Autoplay is not null && c.Goto is not null)
        {
            error = "--goto cannot be combined with --autoplay";
            return null;
        }
        // ScreenshotAt plays no part in this check: it is not nullable, so its default of 1.0
        // can't be told from a value given on the line.
        if (c.Headless && c.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless";
            return null;
        }
        return c;
    }

    /// <summary>
    /// Refuses null, malformed text, negatives, NaN (NaN &gt;= 0 is false) and infinity, which
    /// passes the sign test and is caught by IsFinite; 1e999 overflows to infinity and ends the
    /// same way. The out value counts only when the result is true. The invariant culture makes 0.5
    /// read alike whatever the system's language.
    /// </summary>
    static bool TrySeconds(string? s, out double seconds) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && double.IsFinite(seconds);
}
