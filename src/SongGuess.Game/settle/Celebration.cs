/*
 * Runs the win effect: falling confetti and pulsing stars. Build makes all the nodes once and
 * stores random numbers in each node's Tag; OnEnable turns those numbers into positions, speeds
 * and endless tweens, and OnDisable kills the tweens. Showing the effect again thus replays the
 * same scatter without making new nodes.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Settle;

/// <summary>
/// Confetti raining over the win window and a few twinkling stars, started each time the effect
/// is shown and stopped when it is hidden.
/// </summary>
public sealed class Celebration : Component
{
    public const int PieceCount = 40;
    public const int StarCount = 6;

    readonly List<Node> pieces = new();
    readonly List<Node> stars = new();
    float width, height;

    protected override bool WantsUpdate => false;

    public static Node Build(string name, float w, float h)
    {
        var root = Ui.Node(name, 0, 0, w, h);
        var c = root.AddComponent(new Celebration { width = w, height = h });
        // A fixed scatter, so every win looks as lively and a screenshot is repeatable.
        uint seed = 2463534242;
        // A xorshift generator; the low 24 bits divided by 2^24 give a value from 0 up to but not
        // including 1. Calls share one state, so adding or reordering a call changes everything
        // scattered after it.
        float Next()
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            return (seed & 0xFFFFFF) / (float)0x1000000;
        }
        for (int i = 0; i < PieceCount; i++)
        {
            var color = SettleTheme.Confetti[i % SettleTheme.Confetti.Length];
            // Every fourth piece is a circle, 10 of the 40. The others are strips: s = 20 gives 12
            // by 30.
            bool round = i % 4 == 0;
            float s = 12 + Next() * 12;
            var piece = round
                ? Ui.Circle("Confetti" + i, 0, 0, s, color)
                : Ui.Panel("Confetti" + i, 0, 0, s * 0.6f, s * 1.5f, color, 3);
            SettleTheme.NoHit(piece);
            // X sets the column and spin direction, Y the fall time, Z the start height, sideways
            // drift and first angle.
            piece.Tag = new Vector3(Next(), Next(), Next());
            root.Add(piece);
            c.pieces.Add(piece);
        }
        for (int i = 0; i < StarCount; i++)
        {
            // Negative y is up, so stars stay in the upper part: with h = 1000, y runs from -405
            // to -155, and x covers the middle 80% of the width.
            var star = Ui.Node("Star" + i, (Next() - 0.5f) * w * 0.8f, -h * 0.28f + (Next() - 0.5f) * h * 0.25f, 34, 34);
            star.Add(SettleTheme.NoHit(Ui.Panel("A", 0, 0, 34, 8, Color.White, 4)));
            star.Add(SettleTheme.NoHit(Ui.Panel("B", 0, 0, 8, 34, Color.White, 4)));
            star.Add(SettleTheme.NoHit(Ui.Circle("Core", 0, 0, 12, SettleTheme.Gold)));
            star.Tag = new Vector3(Next(), 0, 0);
            root.Add(star);
            c.stars.Add(star);
        }
        return root;
    }

    protected override void OnEnable()
    {
        if (Host is null) return;
        foreach (var piece in pieces)
        {
            var r = (Vector3)piece.Tag!;
            float x = (r.X - 0.5f) * width;
            float fall = 2.2f + r.Y * 1.6f;
            // Clears tweens left from an earlier showing, which would otherwise fight the new ones
            // over the same node.
            piece.KillTweens();
            // The first fall starts anywhere on screen, so the rain is full from the first frame;
            // after that every piece falls again from above the top.
            var top = new Vector2(x, -height / 2 - 40 - r.Z * 200f);
            var bottom = new Vector2(x + (r.Z - 0.5f) * 160f, height / 2 + 40);
            float startY = -height / 2 + r.Z * height * 0.8f;
            piece.Position = new Vector2(x, startY);
            piece.Rotation = r.Z * 360f;
            // The share of the full drop still ahead, which keeps the first, shorter fall at the
            // usual vertical speed. With height 1000 and Z 0.5, top is -640, bottom 540 and start
            // -100, so the share is 640/1180, about 0.54, and a 3 s fall takes 1.6 s.
            float firstPart = (bottom.Y - startY) / (bottom.Y - top.Y);
            var thePiece = piece;
            piece.MoveTo(bottom, fall * firstPart).SetEase(Ease.Linear).OnComplete(() =>
            {
                // Moved above the top before the looping tween is made, so that the loop covers
                // the whole drop.
                thePiece.Position = top;
                thePiece.MoveTo(bottom, fall).SetEase(Ease.Linear).SetLoops(-1);
            });
            // 540 degrees is one and a half turns, after which a plain strip or circle looks as it
            // did at the start, so the loop shows no jump.
            piece.RotateTo(piece.Rotation + (r.X > 0.5f ? 540f : -540f), fall).SetEase(Ease.Linear).SetLoops(-1);
        }
        foreach (var star in stars)
        {
            var r = (Vector3)star.Tag!;
            star.KillTweens();
            // Resets the size, since a killed tween leaves the star at whatever scale it had; it
            // then pulses between 0.2 and 1.1, with X staggering pace and delay.
            star.Scale = new Vector2(0.2f, 0.2f);
            star.ScaleTo(1.1f, 0.5f + r.X * 0.4f).SetEase(Ease.InOutSine).SetDelay(r.X * 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>
    /// The loops have no end of their own, so they must be killed here or they would keep running
    /// while hidden.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var piece in pieces) piece.KillTweens();
        foreach (var star in stars) star.KillTweens();
    }
}
