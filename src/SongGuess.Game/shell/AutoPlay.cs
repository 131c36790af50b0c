using SongGuess.Engine.Core;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Shell;

/// <summary>What the unattended player does on a window this tick: press a button, wait, or end the run.</summary>
public readonly record struct AutoMove
{
    /// <summary>The node to press, through hit-testing like a player's finger.</summary>
    public Node? Press { get; init; }
    /// <summary>Why the run ends here (the journey is over, no lives left).</summary>
    public string? Stop { get; init; }

    public static readonly AutoMove Wait = default;

    public static AutoMove Tap(Node node) => new() { Press = node };

    public static AutoMove Tap(Component button) => new() { Press = button.Node };

    public static AutoMove End(string reason) => new() { Stop = reason };
}

/// <summary>
/// A window (game window or framework window) that tells the unattended player how to get past
/// it when one button is not the whole story. Most windows only need <see cref="AutoPlayPressAttribute"/>.
/// </summary>
public interface IAutoPlayable
{
    AutoMove NextMove(AutoPlayer player);
}

/// <summary>A framework window that lies over the game without standing in its way (a strip of entries): the unattended player plays on under it.</summary>
public interface IAutoPlayOverlay;

/// <summary>
/// The buttons the unattended player presses to get past a window, in order of preference, by
/// child name: <c>[AutoPlayPress("ConfirmBtn", "CloseBtn")]</c>. The first one shown and
/// enabled is pressed; while none is, the player waits.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoPlayPressAttribute(params string[] buttons) : Attribute
{
    public IReadOnlyList<string> Buttons { get; } = buttons;

    /// <summary>The move for a window whose tree is <paramref name="window"/>.</summary>
    public AutoMove MoveIn(Node window)
    {
        foreach (var name in Buttons)
            if (window.FindDeep(name) is { ActiveInHierarchy: true } n && n.GetComponent<Button>() is not { Interactable: false })
                return AutoMove.Tap(n);
        return AutoMove.Wait;
    }
}
