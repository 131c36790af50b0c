using System.Numerics;

namespace SongGuess.Engine.Core;

public enum PointerKind { Down, Move, Up }

public enum KeyCode
{
    None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space,
    A, C, V, X, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    B, D1, D2, D3,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum InputKind { Pointer, Key, Char, Wheel, Focus }

public readonly record struct InputEvent(InputKind Kind, PointerKind Pointer, Vector2 Position, KeyCode Key, bool Down, KeyModifiers Modifiers, int Codepoint, float Delta);

/// <summary>Input events as the backend saw them, in design coordinates, handled at the start of the next frame.</summary>
public sealed class InputQueue
{
    readonly Queue<InputEvent> events = new();

    public void Pointer(PointerKind kind, Vector2 designPosition) =>
        Enqueue(new InputEvent(InputKind.Pointer, kind, designPosition, KeyCode.None, false, KeyModifiers.None, 0, 0));

    public void Key(KeyCode key, bool down, KeyModifiers modifiers = KeyModifiers.None) =>
        Enqueue(new InputEvent(InputKind.Key, default, default, key, down, modifiers, 0, 0));

    public void Char(int codepoint) =>
        Enqueue(new InputEvent(InputKind.Char, default, default, KeyCode.None, false, KeyModifiers.None, codepoint, 0));

    public void Wheel(float delta) =>
        Enqueue(new InputEvent(InputKind.Wheel, default, default, KeyCode.None, false, KeyModifiers.None, 0, delta));

    /// <summary>The window gained (true) or lost (false) the focus.</summary>
    public void Focus(bool focused) =>
        Enqueue(new InputEvent(InputKind.Focus, default, default, KeyCode.None, focused, KeyModifiers.None, 0, 0));

    void Enqueue(InputEvent e)
    {
        lock (events) events.Enqueue(e);
    }

    internal bool TryDequeue(out InputEvent e)
    {
        lock (events) return events.TryDequeue(out e);
    }
}

public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The node the press landed on.</summary>
    public Node? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>Keyboard focus: the input field being typed into.</summary>
public interface IKeyboardFocus
{
    void OnKey(KeyCode key, KeyModifiers modifiers);
    void OnChar(int codepoint);
    void OnFocusLost();
}

/// <summary>Hit-testing decides which node a pointer lands on.</summary>
public interface IRaycastTarget
{
    /// <summary>Whether the point (in the node's local space) hits this element.</summary>
    bool HitTest(System.Numerics.Vector2 local);
}

/// <summary>A component that changes how a subtree is hit (canvas groups, masks).</summary>
public interface IRaycastFilter
{
    /// <summary>False: nothing in this subtree can be hit.</summary>
    bool BlocksRaycasts { get; }
}
