using SongGuess.Engine.Core;
using SongGuess.Engine.UI;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// The desktop's keys: 1–3 (or A–C) pick an answer, Escape presses the close button of the
/// window or sheet on top, Enter or Space its main button. A key presses the button the way a
/// click does (a press and release over it), so what happens is exactly what a click does, and
/// only a button a click could reach (on screen, not covered) is pressed.
/// </summary>
public sealed class KeyboardShortcuts
{
    /// <summary>Names of the buttons that carry a window's main action.</summary>
    public static readonly string[] MainButtonNames =
    [
        "ConfirmBtn", "NextBtn", "nextBtn", "ContinueBtn", "ClaimBtn", "EnterGameBtn", "SelectBtn",
        "ReconnectionBtn", "PlayButton", "StartButton", "OkBtn",
    ];

    readonly GameHost host;

    KeyboardShortcuts(GameHost host)
    {
        this.host = host;
        host.KeyPressed += OnKey;
    }

    /// <summary>Listens to the host's keys, once per run.</summary>
    public static void Install(GameHost host)
    {
        if (SingletonScope.Current.Get<KeyboardShortcuts>() is { } existing && existing.host == host) return;
        SingletonScope.Current.Set(new KeyboardShortcuts(host));
    }

    void OnKey(KeyCode key, KeyModifiers modifiers)
    {
        if ((modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) != 0) return;
        var target = key switch
        {
            KeyCode.D1 or KeyCode.A => Frontmost(n => n.Name == "SoundItem0"),
            KeyCode.D2 or KeyCode.B => Frontmost(n => n.Name == "SoundItem1"),
            KeyCode.D3 or KeyCode.C => Frontmost(n => n.Name == "SoundItem2"),
            KeyCode.Escape => Frontmost(n => n.Name.Contains("close", StringComparison.OrdinalIgnoreCase)),
            KeyCode.Enter or KeyCode.Space => Frontmost(n => Array.IndexOf(MainButtonNames, n.Name) >= 0),
            _ => null,
        };
        if (target is null) return;
        var p = target.WorldCenter;
        host.Input.Pointer(PointerKind.Down, p);
        host.Input.Pointer(PointerKind.Up, p);
    }

    /// <summary>The button drawn last (on top) among those a click at their centre would reach.</summary>
    Node? Frontmost(Func<Node, bool> wanted)
    {
        Node? found = null;
        Walk(host.Root, wanted, ref found);
        return found;
    }

    void Walk(Node node, Func<Node, bool> wanted, ref Node? found)
    {
        if (!node.ActiveSelf) return;
        if (wanted(node) && node.GetComponent<Button>() is { Interactable: true } && Reachable(node)) found = node;
        foreach (var child in node.Children) Walk(child, wanted, ref found);
    }

    bool Reachable(Node node)
    {
        for (var hit = host.HitTest(node.WorldCenter); hit is not null; hit = hit.Parent)
            if (hit == node) return true;
        return false;
    }
}
