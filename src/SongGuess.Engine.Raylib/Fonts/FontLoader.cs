/*
 * Finds the regular and bold faces that text is drawn with. Load asks FindRegular, which tries the
 * configured path, the environment variable, fontconfig and then fixed paths, and returns the
 * first face that TryLoad accepts. TryLoad cuts one face out of the file and rejects it unless it
 * has the probe characters. FindBold then looks for a heavier face of the same family, first
 * through fontconfig and then beside the regular file. Missing or unreadable fonts become log
 * lines and null results, so the caller has to handle a FontSet with null members.
 */
using System.Diagnostics;
using System.Globalization;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Raylib.Fonts;

/// <summary>
/// The defaults reach the real environment, external tools and install paths. Replacing them
/// changes what the search sees, but font files are still read straight from disk.
/// </summary>
public sealed class FontLoaderOptions
{
    /// <summary>The font setting: a .ttf/.otf/.ttc path, optionally "#N" for a face of a collection.</summary>
    public string? FontPath { get; init; }
    public Func<string, string?> GetEnvironment { get; init; } = Environment.GetEnvironmentVariable;
    /// <summary>Runs a tool with arguments and returns its standard output, or null when it cannot run or fails.</summary>
    public Func<string, string[], string?> RunTool { get; init; } = FontLoader.RunProcess;
    public IReadOnlyList<string> SystemPaths { get; init; } = FontLoader.KnownSystemPaths;
}

/// <summary>The faces text is drawn with. Regular is null when no Chinese font was found.</summary>
public sealed record FontSet(LoadedFont? Regular, LoadedFont? Bold);

/// <summary>
/// Finds a font that really has Chinese glyphs: the setting, then SONGGUESS_FONT, then
/// fontconfig, then the places distributions install CJK fonts to.
/// </summary>
public static class FontLoader
{
    public const string EnvironmentVariable = "SONGGUESS_FONT";
    public const string InstallHint = "sudo apt-get install fonts-noto-cjk";
    /// <summary>Prefix of every line that says Chinese text will not show; the render test looks for it.</summary>
    public const string FallbackMarker = "Font fallback:";
    /// <summary>Characters a font must have to count as Chinese: the game's own name.</summary>
    public const string ProbeText = "猜歌";

    /// <summary>
    /// Order is preference: the first existing file that passes TryLoad wins. No face number is
    /// given, so PreferredFace picks one for collections.
    /// </summary>
    public static readonly IReadOnlyList<string> KnownSystemPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
    ];

    public static FontSet Load(FontLoaderOptions options, Logger log)
    {
        // The family is null when the setting or the environment variable supplied the font;
        // FindBold then skips its fontconfig query and only checks for a sibling file.
        var regular = FindRegular(options, log, out var fcFamily);
        if (regular is null)
        {
            log.Error($"{FallbackMarker} no Chinese font found, Chinese text will not show. Install one with: {InstallHint} " +
                      $"(or point {EnvironmentVariable} at a .ttf, .otf or .ttc file)");
            return new FontSet(null, null);
        }
        log.Info($"Font: using {regular}");

        var bold = FindBold(regular, fcFamily, options);
        if (bold is not null) log.Info($"Font: bold from {bold}");
        else log.Info($"Font: {regular.Family} has no bold weight here; bold text is drawn twice, a pixel apart");
        return new FontSet(regular, bold);
    }

    /// <summary>
    /// A source that fails is not fatal: a setting that names a missing file logs a warning and the
    /// search moves on to the next source.
    /// </summary>
    static LoadedFont? FindRegular(FontLoaderOptions options, Logger log, out string? fcFamily)
    {
        // The early returns below leave before FromFontconfig can assign this out parameter.
        fcFamily = null;
        if (!string.IsNullOrWhiteSpace(options.FontPath) && TryExplicit(options.FontPath, "setting", log) is { } fromSetting)
            return fromSetting;
        var env = options.GetEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env) && TryExplicit(env, EnvironmentVariable, log) is { } fromEnv)
            return fromEnv;

        if (FromFontconfig(options, log, out fcFamily) is { } fromFc) return fromFc;

        foreach (var path in options.SystemPaths)
        {
            // Skipped without a warning, since the list mixes paths of several systems.
            if (!File.Exists(path)) continue;
            if (TryLoad(path, null, "system path", log) is { } f) return f;
        }
        return null;
    }

    static LoadedFont? TryExplicit(string value, string origin, Logger log)
    {
        // Trimmed first, because SplitFaceIndex refuses a face number followed by a space.
        var (path, index) = SplitFaceIndex(value.Trim());
        if (!File.Exists(path))
        {
            log.Warning($"Font: {origin} names {path}, which does not exist");
            return null;
        }
        return TryLoad(path, index, origin, log);
    }

    /// <summary>"file.ttc#2" → (file.ttc, 2); a path without a valid suffix keeps its whole text.</summary>
    public static (string Path, int? Index) SplitFaceIndex(string value)
    {
        // The last '#' counts, so "a#b.ttc#1" gives ("a#b.ttc", 1).
        int hash = value.LastIndexOf('#');
        // NumberStyles.None accepts digits only, so "x.ttc#-1" and "x.ttc#" keep their whole text,
        // and hash > 0 rules out an empty path.
        if (hash > 0 && int.TryParse(value.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int i))
            return (value[..hash], i);
        return (value, null);
    }

    /// <summary>
    /// Takes two queries: fc-match proposes a face, then fc-list confirms that it is listed for the
    /// language. The family is set only once that confirmation succeeds.
    /// </summary>
    static LoadedFont? FromFontconfig(FontLoaderOptions options, Logger log, out string? family)
    {
        family = null;
        var match = options.RunTool("fc-match", ["-f", "%{file}\n%{index}\n%{family[0]}\n", ":lang=zh-cn"]);
        if (match is null) return null;
        var lines = match.Split('\n');
        if (lines.Length < 2 || lines[0].Length == 0) return null;
        string file = lines[0];
        // A face number that does not parse counts as face 0.
        int index = int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ix) ? ix : 0;

        // fc-match always answers with something; only a face fontconfig lists for zh-cn counts.
        var list = options.RunTool("fc-list", ["-f", "%{file}|%{index}\n", ":lang=zh-cn"]);
        // Compared as a whole line such as "/fonts/a.ttc|2", so another face of the same file does
        // not count as a match.
        if (list is null || !list.Split('\n').Contains($"{file}|{index}"))
        {
            log.Info($"Font: fontconfig's best match for zh-cn, {file}, has no Chinese; looking further");
            return null;
        }
        family = lines.Length > 2 && lines[2].Length > 0 ? lines[2] : null;
        return TryLoad(file, index, "fontconfig", log);
    }

    /// <summary>
    /// Every candidate face goes through here. A null index leaves the choice to PreferredFace. A
    /// face number outside the file raises ArgumentOutOfRangeException in ExtractFace, which the
    /// ArgumentException case below turns into a warning and null, just as InvalidDataException
    /// covers malformed tables.
    /// </summary>
    static LoadedFont? TryLoad(string path, int? index, string origin, Logger log)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            int face = index ?? PreferredFace(bytes);
            var font = new LoadedFont(path, face, OpenTypeFace.ExtractFace(bytes, face), origin);
            foreach (var rune in ProbeText.EnumerateRunes())
            {
                if (!font.Face.HasGlyph(rune.Value))
                {
                    log.Warning($"Font: {font} has no '{rune}', so it cannot show Chinese; looking further");
                    return null;
                }
            }
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Warning($"Font: cannot use {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The Simplified Chinese face of a pan-CJK collection, else the first face.</summary>
    public static int PreferredFace(byte[] file)
    {
        if (!OpenTypeFace.IsCollection(file)) return 0;
        // FaceFamilies adds an entry even for a face it cannot read, so a position in this list is
        // also the face number.
        var families = OpenTypeFace.FaceFamilies(file);
        for (int i = 0; i < families.Count; i++)
        {
            var f = families[i];
            // The space before SC keeps it a separate word: of "Noto Sans CJK JP", "Noto Sans CJK
            // KR" and "Noto Sans CJK SC", the third matches and 2 is returned.
            if (f.EndsWith(" SC", StringComparison.Ordinal) || f.Contains(" SC ", StringComparison.Ordinal) ||
                f.Contains("Simplified", StringComparison.OrdinalIgnoreCase) || f.Contains("GB", StringComparison.Ordinal))
                return i;
        }
        return 0;
    }

    static LoadedFont? FindBold(LoadedFont regular, string? fcFamily, FontLoaderOptions options)
    {
        // Having no bold is an ordinary outcome that Load reports itself, so failed attempts here
        // stay out of the log.
        var silent = Logger.Null;
        if (fcFamily is not null)
        {
            var bold = options.RunTool("fc-match", ["-f", "%{file}\n%{index}\n%{family[0]}\n%{weight}\n", $":family={EscapeFc(fcFamily)}:lang=zh-cn:weight=bold"]);
            var l = bold?.Split('\n');
            // fc-match answers with the nearest font even when no bold exists, so the answer is
            // checked: same family, weight of at least 180, and not the regular face again. A
            // family with only a regular weight of 80 is refused here.
            if (l is { Length: >= 4 } && l[2] == fcFamily &&
                int.TryParse(l[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int weight) && weight >= 180 &&
                int.TryParse(l[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) &&
                !(l[0] == regular.Path && index == regular.FaceIndex) &&
                TryLoad(l[0], index, "fontconfig", silent) is { } f)
                return f;
        }

        // Families that ship weights side by side: "...-Regular.ttc" next to "...-Bold.ttc".
        var name = Path.GetFileName(regular.Path);
        if (!name.Contains("Regular", StringComparison.Ordinal)) return null;
        // Only the file name is changed; a directory with "Regular" in its name stays as it is.
        var sibling = Path.Combine(Path.GetDirectoryName(regular.Path) ?? "", name.Replace("Regular", "Bold", StringComparison.Ordinal));
        if (!File.Exists(sibling)) return null;
        // Uses the regular face's number, which assumes both collections list their faces in the
        // same order; the family comparison below rejects a mismatch.
        var candidate = TryLoad(sibling, regular.FaceIndex, regular.Origin, silent);
        return candidate is not null && candidate.Family == regular.Family ? candidate : null;
    }

    /// <summary>
    /// These characters separate parts of a fontconfig pattern, so "A-B" becomes "A\-B".
    /// Backslashes must be doubled first, or the ones added for the other characters would be
    /// doubled too.
    /// </summary>
    static string EscapeFc(string s) => s.Replace("\\", "\\\\").Replace("-", "\\-").Replace(":", "\\:").Replace(",", "\\,");

    /// <summary>Runs a tool (no shell involved) and returns its output; null when it is missing, fails or hangs.</summary>
    public static string? RunProcess(string tool, string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each argument as it is, so paths and patterns need no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Both streams are read while the tool runs; otherwise a tool that fills a pipe would
            // block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                // The tool may exit between the timeout and this call, in which case Kill can
                // throw InvalidOperationException.
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? stdout.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A tool that is not installed ends up here through Win32Exception, so callers treat
            // it like one that failed.
            return null;
        }
    }
}
