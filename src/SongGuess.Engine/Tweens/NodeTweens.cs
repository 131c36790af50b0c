/*
 * Extension methods that build a tween for one property of a node, graphic or image and hand it to
 * the TweenRunner of the node's host, which advances it on each tick. The end value is fixed at
 * the call, but the start value is read only when the tween first moves. The node is the target of
 * each tween, which is how KillTweens finds them. Starting a tween on a node without a host
 * throws.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;

namespace SongGuess.Engine.Tweens;

/// <summary>Tweens that read as sentences: <c>node.ScaleTo(1.2f, 0.3f).SetEase(Ease.OutBack)</c>.</summary>
public static class NodeTweens
{
    static TweenRunner RunnerOf(Node node) =>
        node.Host?.Tweens ?? throw new InvalidOperationException($"{node.Name} is not in a running scene, so it cannot be tweened");

    /// <summary>
    /// A negative duration counts as 0. A tween added while the runner is ticking waits in its
    /// pending list and first moves on the next tick.
    /// </summary>
    static ValueTween<T> Start<T>(Node node, object target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        var t = new ValueTween<T>(get, set, end, duration, lerp);
        t.SetTarget(target);
        return RunnerOf(node).Add(t);
    }

    public static Tween ScaleTo(this Node node, float scale, float duration) => node.ScaleTo(new Vector2(scale, scale), duration);

    public static Tween ScaleTo(this Node node, Vector2 scale, float duration) =>
        Start(node, node, () => node.Scale, v => node.Scale = v, scale, duration, Lerp.Vector);

    /// <summary>Rotation in degrees, clockwise.</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration) =>
        Start(node, node, () => node.Rotation, v => node.Rotation = v, degrees, duration, Lerp.Float);

    public static Tween MoveTo(this Node node, Vector2 position, float duration) =>
        Start(node, node, () => node.Position, v => node.Position = v, position, duration, Lerp.Vector);

    /// <summary>
    /// The destination is computed now, not when the tween starts: two calls with offset 5 from X =
    /// 10 both end at 15, even when appended to one sequence.
    /// </summary>
    public static Tween MoveBy(this Node node, Vector2 offset, float duration) => node.MoveTo(node.Position + offset, duration);

    public static Tween MoveXTo(this Node node, float x, float duration) =>
        Start(node, node, () => node.X, v => node.X = v, x, duration, Lerp.Float);

    public static Tween MoveYTo(this Node node, float y, float duration) =>
        Start(node, node, () => node.Y, v => node.Y = v, y, duration, Lerp.Float);

    /// <summary>Fades the node's canvas group (added if missing), which fades its whole subtree.</summary>
    public static Tween FadeTo(this Node node, float alpha, float duration)
    {
        var group = node.GetOrAddComponent<CanvasGroup>();
        return Start(node, node, () => group.Alpha, v => group.Alpha = v, alpha, duration, Lerp.Float);
    }

    /// <summary>
    /// Changes this graphic's own Alpha and needs no canvas group.
    /// </summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Start(graphic.Node, graphic.Node, () => graphic.Alpha, v => graphic.Alpha = v, alpha, duration, Lerp.Float);

    /// <summary>
    /// Lerp.Color clamps each channel to 0..255, so an overshooting ease saturates instead of
    /// wrapping round.
    /// </summary>
    public static Tween ColorTo(this Graphic graphic, Color color, float duration) =>
        Start(graphic.Node, graphic.Node, () => graphic.Color, v => graphic.Color = v, color, duration, Lerp.Color);

    public static Tween FillTo(this Image image, float amount, float duration) =>
        Start(image.Node, image.Node, () => image.FillAmount, v => image.FillAmount = v, amount, duration, Lerp.Float);

    /// <summary>An empty sequence that belongs to the node (killed with the node's other tweens).</summary>
    public static Sequence Sequence(this Node node)
    {
        // An empty sequence has length 0 and finishes on its first advance, so append to it before
        // the next tick; tweens added after that never play.
        var s = new Sequence();
        s.SetTarget(node);
        return RunnerOf(node).Add(s);
    }

    /// <summary>
    /// Returns how many were killed, or 0 without a host. A tween placed in a sequence has left the
    /// runner, so it stops only when the sequence itself is killed.
    /// </summary>
    public static int KillTweens(this Node node, bool complete = false) => node.Host?.Tweens.KillTarget(node, complete) ?? 0;
}
