using System.Collections;
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Settle;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The coin burst when a level reward closes: five to nine coins, a tenth of a second apart, each
/// spinning along its own curve into the cash bar, which bumps as each one lands.
/// </summary>
/// <remarks>
/// The layer sits above both screens, so a burst is seen whichever screen its target is on; it
/// is raised over everything when a burst starts.
/// </remarks>
public sealed class GoldMoveManager : SceneSingleton<GoldMoveManager>
{
    public const string NodeName = "GoldMove";
    public const int MinCoins = 5, MaxCoins = 9;
    public const float CoinSize = 56f;
    public const float SpinSeconds = 0.25f;
    public const int SpinLoops = 4;
    public const int PathPoints = 10;
    /// <summary>Design pixels of one unit of the control point's offset.</summary>
    public const float WorldUnit = 100f;
    public const float BumpScale = 1.1f, BumpSeconds = 0.025f;
    public const string ReceiveSound = "ReceiveGold";

    /// <summary>Makes a coin image.</summary>
    public Func<Node> gold = () => SettleTheme.Coin("Gold", 0, 0, CoinSize);
    /// <summary>Where the coins go: the cash bar of the screen that shows one.</summary>
    public Node? endPos;
    public readonly List<Node> golds = new();
    public readonly WaitInstruction wait = Wait.Seconds(0.1f);
    public Tween? scale;

    /// <summary>Raised as each coin lands (tests, and anyone who counts).</summary>
    public event Action<Node>? CoinArrived;

    protected override bool WantsUpdate => false;

    public void GoldMove()
    {
        if (endPos is null)
        {
            Host?.Log.Warning("Coin burst asked for with no cash bar to fly to");
            return;
        }
        Node.SetAsLastSibling();
        StartStep(Burst(endPos));
    }

    IEnumerator Burst(Node target)
    {
        var random = GameServices.Instance.Random;
        int count = random.Range(MinCoins, MaxCoins + 1);
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            Fly(TakeCoin(), target, random.Range(-2, 2));
        }
    }

    Node TakeCoin()
    {
        foreach (var g in golds)
            if (!g.ActiveSelf && !g.IsDestroyed)
            {
                g.SetActive(true);
                return g;
            }
        var coin = Node.Add(gold());
        coin.Position = Vector2.Zero;
        coin.Rotation = 0;
        golds.Add(coin);
        return coin;
    }

    /// <summary>The points a coin passes: the quadratic curve from start through the control point to the end, at t = 1/10 … 1.</summary>
    public static Vector2[] Path(Vector2 start, Vector2 control, Vector2 end)
    {
        var points = new Vector2[PathPoints];
        for (int k = 1; k <= PathPoints; k++)
        {
            float t = k / (float)PathPoints, u = 1 - t;
            points[k - 1] = u * u * start + 2 * t * u * control + t * t * end;
        }
        return points;
    }

    void Fly(Node coin, Node target, int controlX)
    {
        var layer = Node;
        var start = layer.WorldCenter;
        coin.Position = Vector2.Zero;
        var control = new Vector2(Design.Center.X + controlX * WorldUnit, Design.Center.Y);
        var points = Path(start, control, target.WorldCenter);
        var lengths = new float[points.Length];
        float total = 0;
        var from = start;
        for (int i = 0; i < points.Length; i++)
        {
            total += Vector2.Distance(from, points[i]);
            lengths[i] = total;
            from = points[i];
        }

        // A coin turning about its upright axis: its width follows the cosine of the angle.
        float angle = 0;
        var tweens = Host!.Tweens;
        tweens.Add(new ValueTween<float>(() => angle, a =>
            {
                angle = a;
                coin.Scale = new Vector2(MathF.Cos(a * MathF.PI / 180f), 1);
            }, 180f, SpinSeconds, Lerp.Float))
            .SetEase(Ease.InOutQuad).SetLoops(SpinLoops, LoopType.Yoyo).SetTarget(coin);

        // Straight segments between the points at an even pace along the whole path.
        float progress = 0;
        tweens.Add(new ValueTween<float>(() => progress, p =>
            {
                progress = p;
                if (layer.WorldToLocal(PointAlong(start, points, lengths, p * total), out var local)) coin.Position = local;
            }, 1f, GameplayConstants.TimeAwardSpecialCandiesAsync, Lerp.Float))
            .SetEase(Ease.InOutQuad).SetTarget(coin)
            .OnComplete(() => Arrive(coin, target));
    }

    static Vector2 PointAlong(Vector2 start, Vector2[] points, float[] lengths, float distance)
    {
        var from = start;
        float before = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (distance <= lengths[i])
            {
                float span = lengths[i] - before;
                return span <= 0 ? points[i] : Vector2.Lerp(from, points[i], (distance - before) / span);
            }
            before = lengths[i];
            from = points[i];
        }
        return points[^1];
    }

    void Arrive(Node coin, Node target)
    {
        if (scale is not { IsCompleted: false } && !target.IsDestroyed)
            scale = target.ScaleTo(BumpScale, BumpSeconds).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        GameplayConstants.levelGoldNum += 1;
        coin.KillTweens();
        coin.Scale = Vector2.One;
        coin.SetActive(false);
        SoundManager.PlaySound(ReceiveSound);
        CoinArrived?.Invoke(coin);
    }

    /// <summary>The full-screen layer the coins fly on, their start a little below the centre where a reward window's button sits.</summary>
    public static Node Build()
    {
        var layer = new Node(NodeName, 10, 10) { Position = Design.Center + new Vector2(0, 160) };
        layer.AddComponent(new GoldMoveManager());
        return layer;
    }
}
