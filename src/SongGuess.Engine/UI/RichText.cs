/*
 * Turns a tagged string into styled spans in three steps. Tokenize cuts the text into plain pieces
 * and tags, with TryTag judging what stands between the angle brackets. Parse then pairs opening
 * tags with closing ones, and walks the tokens a second time, holding the current style on stacks
 * and emitting a span wherever a paired tag ends a stretch of text. Strip joins the spans of that
 * same parse, so both agree on which tags count. No state outlives a call.
 */
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextSpan(string Text, Color? Color, float? Size, bool Bold);

/// <summary>
/// The rich-text tags of the game's texts: &lt;color=…&gt;, &lt;size=…&gt; and &lt;b&gt;.
/// A tag counts only when it is well formed and properly closed; anything else is shown as
/// it stands, so a broken text never hides characters or throws.
/// </summary>
public static class RichText
{
    enum TagKind { Color, Size, Bold }

    /// <summary>
    /// Start and Length mark a slice of the source text, brackets included for a tag, so a tag
    /// without a partner can be copied out as it was written. Color and Size carry a value only on
    /// an opening tag of that kind.
    /// </summary>
    readonly record struct Token(int Start, int Length, bool IsTag, bool Closing, TagKind Kind, Color Color, float Size);

    public static List<TextSpan> Parse(string? text)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var tokens = Tokenize(text);

        // Pair every opening tag with its closing tag; unpaired tags become literal text.
        var paired = new bool[tokens.Count];
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag) continue;
            if (!t.Closing) { open.Push(i); continue; }
            // Only the innermost open tag can be closed, so paired tags nest properly and the pops
            // in the second loop find a value. With bold opened, then size opened, then bold
            // closed, the closing tag meets size on top of the stack; none of the three pairs and
            // all are shown as text.
            if (open.Count > 0 && tokens[open.Peek()].Kind == t.Kind)
            {
                paired[open.Pop()] = true;
                paired[i] = true;
            }
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        Color? curColor = null; float? curSize = null; bool curBold = false;

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), curColor, curSize, curBold));
            sb.Clear();
        }

        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag || !paired[i])
            {
                sb.Append(text, t.Start, t.Length);
                continue;
            }
            // The text gathered so far belongs to the style before this tag, so it must go out
            // before the stacks change.
            Flush();
            switch (t.Kind)
            {
                case TagKind.Color: if (t.Closing) colors.Pop(); else colors.Push(t.Color); break;
                case TagKind.Size: if (t.Closing) sizes.Pop(); else sizes.Push(t.Size); break;
                // A depth rather than a flag, so closing an inner bold leaves the outer one in
                // force.
                case TagKind.Bold: bold += t.Closing ? -1 : 1; break;
            }
            curColor = colors.Count > 0 ? colors.Peek() : null;
            curSize = sizes.Count > 0 ? sizes.Peek() : null;
            curBold = bold > 0;
        }
        Flush();
        return spans;
    }

    /// <summary>The text with every valid tag removed.</summary>
    public static string Strip(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int i = 0, textStart = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A refused candidate moves the scan on by one character only, so a second '<'
                // before the same '>' still gets its chance.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag))
                {
                    if (i > textStart) tokens.Add(new Token(textStart, i - textStart, false, false, default, default, 0));
                    tokens.Add(tag with { Start = i, Length = close - i + 1 });
                    i = close + 1;
                    textStart = i;
                    continue;
                }
            }
            i++;
        }
        if (text.Length > textStart) tokens.Add(new Token(textStart, text.Length - textStart, false, false, default, default, 0));
        return tokens;
    }

    static bool TryTag(ReadOnlySpan<char> inner, out Token tag)
    {
        tag = default;
        if (inner.Length == 0) return false;
        bool closing = inner[0] == '/';
        if (closing) inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = (eq >= 0 ? inner[..eq] : inner).Trim();
        var value = eq >= 0 ? inner[(eq + 1)..].Trim().Trim('"').Trim('\'') : ReadOnlySpan<char>.Empty;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            if (eq >= 0) return false;
            tag = new Token(0, 0, true, closing, TagKind.Bold, default, 0);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag that carries a value is refused through the return value, even though
            // the token has been filled in.
            if (closing) { tag = new Token(0, 0, true, true, TagKind.Color, default, 0); return eq < 0; }
            if (!Rendering.Color.TryParse(value, out var c)) return false;
            tag = new Token(0, 0, true, false, TagKind.Color, c, 0);
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { tag = new Token(0, 0, true, true, TagKind.Size, default, 0); return eq < 0; }
            // A quoted "40px" has lost its quotes by now and gives 40. Zero, negative sizes and
            // sizes above 1000 are refused, which leaves the tag as literal text.
            if (value.EndsWith("px")) value = value[..^2];
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float size)
                || size <= 0 || size > 1000) return false;
            tag = new Token(0, 0, true, false, TagKind.Size, default, size);
            return true;
        }
        return false;
    }
}
