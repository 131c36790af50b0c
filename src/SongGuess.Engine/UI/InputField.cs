/*
 * Edits a single line of text held in a StringBuilder and mirrors it into child labels. Clicking
 * takes the host's keyboard focus; keys, typed characters and pastes then change the builder at
 * the caret, with Accepts filtering each inserted character. Edits raise OnValueChanged, and
 * Refresh copies the result to the label and decides whether the placeholder shows. The labels
 * draw the text, while Draw here adds only the blinking caret.
 */
using System.Numerics;
using System.Text;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;

namespace SongGuess.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Phone }

/// <summary>
/// A one-line text box: click to focus, type, Backspace/Delete, arrows, Home/End, Enter to
/// finish, Ctrl+V to paste from the clipboard and Ctrl+C to copy. The node needs a graphic to
/// be clicked; the text and placeholder are child labels.
/// </summary>
public sealed class InputField : Component, IKeyboardFocus, IPointerClickHandler
{
    readonly StringBuilder value = new();
    /// <summary>The value as a string, kept by <see cref="Refresh"/> so the caret drawing allocates nothing.</summary>
    string shown = "";
    /// <summary>
    /// Index into value, from 0 to its length, of the character the caret stands before; every edit
    /// must keep it in that range.
    /// </summary>
    int caret;
    /// <summary>
    /// Unscaled time of the last focus or key press, from which the caret's blink is counted.
    /// </summary>
    double focusTime;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    /// <summary>
    /// Counted in UTF-16 chars; zero or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public bool Interactable { get; set; } = true;
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused => Host?.KeyboardFocus == this;
    public int CaretPosition => caret;
    public Color CaretColor { get; set; } = new(60, 60, 60);

    public string Text
    {
        get => value.ToString();
        set
        {
            // Here the bare name is the incoming string and this.value the builder. Listeners
            // receive the filtered text, and are called even when it has not changed.
            SetTextWithoutNotify(value);
            OnValueChanged.Invoke(this.value.ToString());
        }
    }

    public void SetTextWithoutNotify(string? text)
    {
        value.Clear();
        // The growing length is passed in, so text over the limit is cut off at the limit.
        foreach (char c in text ?? "") if (Accepts(c, value.Length)) value.Append(c);
        caret = value.Length;
        Refresh();
    }

    protected override void Start() => Refresh();

    protected internal override bool Draws => true;
    protected internal override bool WantsUpdate => false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !CanvasGroup.AllowsInteraction(Node)) return;
        Focus();
    }

    public void Focus()
    {
        // Focus is taken before Refresh, which reads IsFocused to hide the placeholder.
        Host?.SetKeyboardFocus(this);
        focusTime = Host?.Time.UnscaledTime ?? 0;
        caret = value.Length;
        Refresh();
    }

    public void OnFocusLost()
    {
        Refresh();
        OnEndEdit.Invoke(value.ToString());
    }

    public void OnKey(KeyCode key, KeyModifiers mods)
    {
        bool ctrl = (mods & KeyModifiers.Control) != 0;
        focusTime = Host?.Time.UnscaledTime ?? 0;
        switch (key)
        {
            // The guards make Backspace at the start and Delete at the end fall through to no
            // case, so nothing is removed and no event is raised.
            case KeyCode.Backspace when caret > 0:
                value.Remove(caret - 1, 1); caret--; Changed(); break;
            case KeyCode.Delete when caret < value.Length:
                value.Remove(caret, 1); Changed(); break;
            case KeyCode.Left: caret = Math.Max(0, caret - 1); break;
            case KeyCode.Right: caret = Math.Min(value.Length, caret + 1); break;
            case KeyCode.Home: caret = 0; break;
            case KeyCode.End: caret = value.Length; break;
            case KeyCode.Enter: Host?.SetKeyboardFocus(null); break;
            // Leaves the field just as Enter does; the edited text is kept, not rolled back.
            case KeyCode.Escape: Host?.SetKeyboardFocus(null); break;
            case KeyCode.V when ctrl: Paste(Host?.Clipboard.GetText()); break;
            case KeyCode.C when ctrl: Host?.Clipboard.SetText(value.ToString()); break;
        }
        // Runs after the change event, so if a listener replaced the text, the label gets that
        // final version.
        Refresh();
    }

    public void OnChar(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127) return;
        // Code points above U+FFFF become two chars, which Insert handles one at a time.
        Insert(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Inserts clipboard text at the caret, keeping only what the field accepts.</summary>
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Insert(text.Replace("\r", "").Replace("\n", ""));
    }

    /// <summary>
    /// Refused characters are skipped and the rest go in, with one change event for the whole
    /// string: pasting "12a3" into an integer field inserts "123".
    /// </summary>
    void Insert(string s)
    {
        bool changed = false;
        foreach (char c in s)
        {
            if (!Accepts(c, value.Length)) continue;
            value.Insert(caret++, c);
            changed = true;
        }
        if (changed) Changed();
        Refresh();
    }

    /// <summary>
    /// A minus in the numeric types is taken only while the caret is at 0. This checks single
    /// characters, not whether the whole text is a valid number: "1.2.3" passes as a decimal.
    /// </summary>
    bool Accepts(char c, int length)
    {
        if (CharacterLimit > 0 && length >= CharacterLimit) return false;
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && caret == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '.' || (c == '-' && caret == 0),
            InputContentType.Phone => char.IsAsciiDigit(c) || c == '+' || c == '-' || c == ' ',
            _ => true,
        };
    }

    void Changed() => OnValueChanged.Invoke(value.ToString());

    void Refresh()
    {
        shown = value.ToString();
        if (TextComponent != null)
        {
            // Rich text is turned off so that markup typed by the player appears as plain
            // characters.
            TextComponent.RichTextEnabled = false;
            TextComponent.Content = shown;
        }
        Placeholder?.Node.SetActive(value.Length == 0 && !IsFocused);
    }

    protected internal override void Draw(DrawContext ctx)
    {
        if (!IsFocused || TextComponent == null || Host == null) return;
        // Caret blinks twice a second, and stays lit right after typing.
        double t = Host.Time.UnscaledTime - focusTime;
        // Lit for the first half second and dark for the next: 0.7 s gives 1 and is skipped, 1.2 s
        // gives 2 and is drawn.
        if ((int)(t * 2) % 2 == 1) return;
        var label = TextComponent;
        var rect = label.Node.LocalRect;
        float size = label.FontSize;
        float before = ctx.Metrics.MeasureWidth(shown.AsSpan(0, Math.Min(caret, shown.Length)), size, label.Bold);
        float all = ctx.Metrics.MeasureWidth(shown, size, label.Bold);
        // Finds where the label's text begins for its alignment, so the caret lines up with the
        // glyphs: 80 of text centred in 200 starts 60 in.
        float left = label.Align switch
        {
            HAlign.Left => rect.X,
            HAlign.Right => rect.Right - all,
            _ => rect.X + (rect.Width - all) / 2,
        };
        float h = ctx.Metrics.LineHeight(size);
        var world = label.Node.WorldMatrix;
        // The caret is computed in the label's local space, so the label's transform must be set
        // before drawing.
        ctx.Renderer.SetTransform(world);
        var x = left + before + 1;
        var cy = rect.Y + rect.Height / 2;
        ctx.Renderer.DrawLine(new Vector2(x, cy - h / 2.2f), new Vector2(x, cy + h / 2.2f), 2.5f, CaretColor.WithAlpha(ctx.Opacity));
    }

    protected override void OnDisable()
    {
        // Gives up the keyboard so that a disabled field does not go on receiving keys.
        if (IsFocused) Host?.SetKeyboardFocus(null);
    }
}
