/*
 * Lays out and draws a label. Draw and PreferredHeight both start with EnsureLayout, which returns
 * at once while the cache holds; otherwise it gets spans from RichText and has Layout break them
 * into runs and lines, with FitLength choosing the wrap points. With BestFit it repeats Layout at
 * smaller scales. Draw then only places the stored runs by alignment, so runs, lines and
 * blockHeight must come from the same Layout pass.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>
/// A label with rich-text tags, wrapped to its node's width. Layout is cached and redone only
/// when the text, its size or the width change, so drawing a steady label allocates nothing.
/// </summary>
public sealed class Text : Graphic
{
    string content = "";
    float fontSize = 32f;
    bool dirty = true;
    /// <summary>
    /// Together with laidOutMetrics and dirty this is the cache key; a change in any of them leads
    /// to a new layout.
    /// </summary>
    float laidOutWidth = -1;
    ITextMetrics? laidOutMetrics;
    /// <summary>
    /// The BestFit shrink factor. It multiplies sizes given by tags as well as fontSize, so their
    /// proportions hold.
    /// </summary>
    float effectiveScale = 1f;
    readonly List<Run> runs = new();
    readonly List<Line> lines = new();
    float blockHeight;

    /// <summary>
    /// X counts from the line's left edge, so alignment can be applied at draw time. The slice into
    /// Source lets Draw use a span instead of a new string.
    /// </summary>
    readonly record struct Run(string Source, int Start, int Length, float X, float Size, Color? Color, bool Bold, int Line);
    record struct Line(float Width, float Height, float Y);

    public Text() => RaycastTarget = false;

    public Text(string content, float size = 32f, Color? color = null) : this()
    {
        this.content = content ?? "";
        fontSize = size;
        if (color is Color c) Color = c;
    }

    public string Content
    {
        get => content;
        set { value ??= ""; if (value != content) { content = value; dirty = true; } }
    }

    public float FontSize
    {
        get => fontSize;
        set { if (value != fontSize) { fontSize = value; dirty = true; } }
    }

    bool bold;
    public bool Bold { get => bold; set { if (value != bold) { bold = value; dirty = true; } } }
    public bool RichTextEnabled { get; set; } = true;
    public HAlign Align { get; set; } = HAlign.Center;
    public VAlign VerticalAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rect.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 14f;
    public float LineSpacing { get; set; } = 1f;
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(2, 3);
    public Color? OutlineColor { get; set; }

    /// <summary>The characters shown (tags removed).</summary>
    public string PlainText => RichTextEnabled ? RichText.Strip(content) : content;

    /// <summary>Height the laid-out text takes (after the last layout).</summary>
    public float PreferredHeight(ITextMetrics metrics)
    {
        EnsureLayout(metrics);
        return blockHeight;
    }

    protected internal override void Draw(DrawContext ctx)
    {
        EnsureLayout(ctx.Metrics);
        if (runs.Count == 0) return;
        var rect = Node.LocalRect;
        float top = VerticalAlign switch
        {
            VAlign.Top => rect.Y,
            VAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        var r = ctx.Renderer;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var line = lines[run.Line];
            float left = Align switch
            {
                HAlign.Left => rect.X,
                HAlign.Right => rect.Right - line.Width,
                _ => rect.X + (rect.Width - line.Width) / 2f,
            };
            float lineHeight = ctx.Metrics.LineHeight(run.Size);
            var pos = new Vector2(left + run.X, top + line.Y + (line.Height - lineHeight)); // runs share a baseline
            var span = run.Source.AsSpan(run.Start, run.Length);
            if (ShadowColor is Color sc)
                r.DrawText(span, pos + ShadowOffset * (run.Size / 32f), run.Size, sc.WithAlpha(ctx.Opacity), run.Bold);
            if (OutlineColor is Color oc)
            {
                var o = oc.WithAlpha(ctx.Opacity);
                // The outline is four copies shifted by d, drawn after the shadow and before the
                // face so that the face stays on top. Size 40 gives d = 2, and sizes below 30 keep
                // 1.5.
                float d = MathF.Max(1.5f, run.Size / 20f);
                r.DrawText(span, pos + new Vector2(-d, 0), run.Size, o, run.Bold);
                r.DrawText(span, pos + new Vector2(d, 0), run.Size, o, run.Bold);
                r.DrawText(span, pos + new Vector2(0, -d), run.Size, o, run.Bold);
                r.DrawText(span, pos + new Vector2(0, d), run.Size, o, run.Bold);
            }
            // A colour tag replaces the label's colour but still fades with its alpha: 128 in both
            // gives 128 * 128 / 255 = 64.
            var color = run.Color is Color rc ? rc with { A = (byte)(rc.A * Color.A / 255) } : Color;
            r.DrawText(span, pos, run.Size, color.WithAlpha(ctx.Opacity), run.Bold);
        }
    }

    void EnsureLayout(ITextMetrics metrics)
    {
        // Without a node the width is 0, which Layout takes as no wrapping.
        float width = Node?.Size.X ?? 0;
        if (!dirty && width == laidOutWidth && metrics == laidOutMetrics) return;
        dirty = false;
        laidOutWidth = width;
        laidOutMetrics = metrics;
        var spans = RichTextEnabled ? RichText.Parse(content) : [new TextSpan(content, null, null, false)];
        effectiveScale = 1f;
        Layout(spans, metrics, width);
        if (BestFit && Node != null)
        {
            float height = Node.Size.Y;
            // Line width is tested only without Wrap, since wrapping already deals with it. The
            // minimum is checked before each step of 8 percent, so size 32 with a minimum of 14
            // can end at about 13.9.
            while ((blockHeight > height || (!Wrap && MaxLineWidth() > width)) && fontSize * effectiveScale > MinFontSize)
            {
                effectiveScale *= 0.92f;
                Layout(spans, metrics, width);
            }
        }
    }

    float MaxLineWidth()
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    void Layout(List<TextSpan> spans, ITextMetrics metrics, float width)
    {
        runs.Clear();
        lines.Clear();
        float x = 0, lineHeight = 0, y = 0;
        bool wrap = Wrap && width > 0;
        int lineIndex = 0;

        // Closes the current line, using x as its width. minHeight gives a line without runs, such
        // as one between two newlines, its height.
        void NewLine(float minHeight)
        {
            float h = MathF.Max(lineHeight, minHeight) * LineSpacing;
            lines.Add(new Line(x, h, y));
            y += h;
            x = 0;
            lineHeight = 0;
            lineIndex++;
        }

        foreach (var span in spans)
        {
            float size = (span.Size ?? fontSize) * effectiveScale;
            bool b = span.Bold || bold;
            float lh = metrics.LineHeight(size);
            string s = span.Text;
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n')
                {
                    lineHeight = MathF.Max(lineHeight, lh);
                    NewLine(lh);
                    i++;
                    continue;
                }
                // Take the longest piece of this line that fits, breaking after spaces or between CJK characters.
                int end = s.IndexOf('\n', i);
                if (end < 0) end = s.Length;
                int take = end - i;
                float w = metrics.MeasureWidth(s.AsSpan(i, take), size, b);
                if (wrap && x + w > width + 0.5f)
                {
                    take = FitLength(s, i, end, width - x, size, b, metrics, x == 0);
                    // Nothing fits in what is left of this line, so the same text is tried again
                    // on a fresh one. On an empty line one character is taken even if it is too
                    // wide; otherwise the loop would not advance.
                    if (take == 0)
                    {
                        if (x > 0) { NewLine(lh); continue; }
                        take = 1;
                    }
                    w = metrics.MeasureWidth(s.AsSpan(i, take), size, b);
                }
                runs.Add(new Run(s, i, take, x, size, span.Color, b, lineIndex));
                x += w;
                lineHeight = MathF.Max(lineHeight, lh);
                i += take;
                // Text left before the newline or the span's end means the piece was cut by
                // wrapping. A piece that ends with its span keeps the line open for the next span.
                if (i < end)
                {
                    while (i < end && s[i] == ' ') i++; // spaces at a wrap vanish
                    NewLine(lh);
                }
            }
        }
        // Closes a line still in progress, and gives empty text one line, so its height is that of
        // a line. Text ending in a newline gets no extra line.
        if (x > 0 || lineHeight > 0 || lines.Count == 0) NewLine(metrics.LineHeight(fontSize * effectiveScale));
        blockHeight = y;
    }

    /// <summary>
    /// Returns how many characters from start go on this line. A binary search finds the longest
    /// prefix that fits, relying on width not shrinking as text grows, and the loop then steps back
    /// to a good break. For "ab cd" with room for four characters it steps back to the space and
    /// returns 2, and Layout skips the space.
    /// </summary>
    static int FitLength(string s, int start, int end, float room, float size, bool bold, ITextMetrics m, bool lineEmpty)
    {
        int lo = 0, hi = end - start;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m.MeasureWidth(s.AsSpan(start, mid), size, bold) <= room + 0.5f) lo = mid; else hi = mid - 1;
        }
        if (lo == 0 || start + lo >= end) return lo;
        // Prefer breaking at a space or next to a CJK character so Latin words stay whole.
        for (int k = lo; k > 0; k--)
        {
            char before = s[start + k - 1], after = s[start + k];
            if (before == ' ' && k > 1) return k - 1; // the space goes to the break, not the line
            if (after == ' ' || IsCjk(before) || IsCjk(after)) return k;
        }
        // A word with no break point is cut only when it has the whole line; elsewhere 0 tells
        // Layout to start a new line first.
        return lineEmpty ? lo : 0;
    }

    /// <summary>
    /// A coarse threshold rather than a list of scripts; it takes in kana, Chinese characters,
    /// Hangul syllables and full-width punctuation.
    /// </summary>
    static bool IsCjk(char c) => c >= 0x2E80;
}
