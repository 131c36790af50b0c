using System.Numerics;
using Raylib_cs;
using SongGuess.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Engine.Raylib;

/// <summary>
/// Turns raylib's mouse and keyboard into the host's input events. The left mouse button is
/// the finger; window pixels map to design space through the letterbox.
/// </summary>
public sealed class RaylibInput
{
    static readonly (KeyboardKey Raylib, KeyCode Game)[] Keys =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.A, KeyCode.A), (KeyboardKey.C, KeyCode.C), (KeyboardKey.V, KeyCode.V), (KeyboardKey.X, KeyCode.X),
        (KeyboardKey.B, KeyCode.B), (KeyboardKey.One, KeyCode.D1), (KeyboardKey.Two, KeyCode.D2), (KeyboardKey.Three, KeyCode.D3),
        (KeyboardKey.Kp1, KeyCode.D1), (KeyboardKey.Kp2, KeyCode.D2), (KeyboardKey.Kp3, KeyCode.D3),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5), (KeyboardKey.F6, KeyCode.F6), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9), (KeyboardKey.F10, KeyCode.F10), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
    ];

    /// <summary>Keys that repeat while held, as text editing expects.</summary>
    static readonly HashSet<KeyCode> Repeating = [KeyCode.Backspace, KeyCode.Delete, KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down];

    Vector2 lastMouse = new(float.NaN);
    bool pressed;
    bool? focused;

    /// <summary>
    /// The pointer's press and release this frame. A press and its release inside one frame (a
    /// touchpad tap) leave the button's state as it was, so raylib reports neither; its gesture
    /// system still saw the touch go down and reports a tap, which then is a whole click.
    /// </summary>
    public static (bool Down, bool Up) PointerEdges(bool wasPressed, bool pressedNow, bool downNow, bool releasedNow, bool tapped)
    {
        bool down = pressedNow || (!wasPressed && !downNow && tapped);
        bool held = wasPressed || down;
        bool up = held && (releasedNow || !downNow);
        return (down, up);
    }

    public static KeyCode Map(KeyboardKey key)
    {
        foreach (var (r, g) in Keys)
            if (r == key) return g;
        return KeyCode.None;
    }

    /// <summary>Reads what raylib saw since the last frame and queues it for the host.</summary>
    public void Poll(InputQueue queue, Letterbox letterbox)
    {
        bool hasFocus = RL.IsWindowFocused();
        if (focused != hasFocus)
        {
            if (focused is not null) queue.Focus(hasFocus);
            focused = hasFocus;
        }

        var mouse = letterbox.WindowToDesign(RL.GetMousePosition());
        var edges = PointerEdges(pressed, RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonDown(MouseButton.Left),
            RL.IsMouseButtonReleased(MouseButton.Left), RL.IsGestureDetected(Gesture.Tap) || RL.IsGestureDetected(Gesture.DoubleTap));
        if (edges.Down)
        {
            pressed = true;
            queue.Pointer(PointerKind.Down, mouse);
        }
        else if (mouse != lastMouse)
        {
            queue.Pointer(PointerKind.Move, mouse);
        }
        if (edges.Up)
        {
            pressed = false;
            queue.Pointer(PointerKind.Up, mouse);
        }
        lastMouse = mouse;

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) queue.Wheel(wheel);

        var mods = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        foreach (var (r, g) in Keys)
        {
            if (RL.IsKeyPressed(r) || (Repeating.Contains(g) && RL.IsKeyPressedRepeat(r))) queue.Key(g, true, mods);
            if (RL.IsKeyReleased(r)) queue.Key(g, false, mods);
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            queue.Char(c);
    }
}

/// <summary>The system clipboard through raylib (GLFW).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var s = RL.GetClipboardText_();
        return string.IsNullOrEmpty(s) ? null : s;
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
