using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>One rival's head picture; <see cref="pos"/> = (answer it stands under, row).</summary>
public sealed class AIItem : Component
{
    public Vector2 pos;
    public Image image = null!;
    /// <summary>On its way to a row; the row lines it up when it lands.</summary>
    public bool flying;

    protected override bool WantsUpdate => false;

    protected override void Awake() => image = Node.Get<Image>("Head");

    public int Answer => (int)pos.X;
    public int Row => (int)pos.Y;
}

/// <summary>
/// One row of rival pictures under an answer. Pictures line up from the row's origin along
/// <see cref="PosCurve"/>, sized by <see cref="ScaleCurve"/>; the more there are, the closer they stand.
/// </summary>
public sealed class AIContainer : Component
{
    public const float FlySeconds = 0.5f;
    /// <summary>Half the height of the band a new rival flies in from, in the arrival point's units.</summary>
    public const float ArrivalSpread = 5.5f;

    public AnimationCurve ScaleCurve = AnimationCurve.Constant(1f);
    public AnimationCurve PosCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public readonly List<AIItem> AiItems = new();
    public Node? startPos;
    public int Count = 3;
    public int vertical = 1;
    public float MaxScale = 1f;
    public float Width = 50f;

    protected override bool WantsUpdate => false;

    public bool Receive(AIItem item, bool isChange)
    {
        if (AiItems.Count >= Count) return false;
        AiItems.Add(item);
        var node = item.Node;
        if (!isChange)
        {
            float y = Host!.Random.Range(-ArrivalSpread, ArrivalSpread);
            node.Position = ArrivalPoint(vertical, y);
            node.SetParent(Host.Root);
        }
        // Re-parent keeping the picture where it is on screen, then fly it home.
        var world = node.Parent is { } p ? p.LocalToWorld(node.Position) : node.Position;
        node.SetParent(Node);
        node.Position = Node.WorldToLocal(world, out var local) ? local : Vector2.Zero;
        node.Scale = Vector2.One;
        node.SetActive(true);
        node.KillTweens();
        item.flying = true;
        node.MoveTo(Vector2.Zero, FlySeconds).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            item.flying = false;
            if (node.Parent != Node) return;
            node.SetAsLastSibling();
            Refresh();
        });
        return true;
    }

    /// <summary>
    /// Where a new rival starts, in screen units: just outside the screen's side given by
    /// <paramref name="side"/>, at height <paramref name="y"/> of ±<see cref="ArrivalSpread"/> across the screen.
    /// </summary>
    public static Vector2 ArrivalPoint(int side, float y) =>
        new(Design.Center.X + 2f * side * (Design.Width * 0.3f), Design.Center.Y - y / ArrivalSpread * (Design.Height / 2f));

    /// <summary>Seconds the pictures take to step to their new places when the row changes.</summary>
    public const float SettleSeconds = 0.15f;

    public void Refresh()
    {
        int n = AiItems.Count;
        for (int k = 0; k < n; k++)
        {
            float t = (k + 1) / (float)n;
            float s = GetScale(t);
            var node = AiItems[k].Node;
            if (node.Parent != Node || AiItems[k].flying) continue;
            // A short glide rather than a jump.
            node.KillTweens();
            node.MoveTo(new Vector2(GetPosition(t) * vertical, 0f), SettleSeconds);
            node.ScaleTo(new Vector2(s, s), SettleSeconds);
        }
    }

    public float GetScale(float v) => ScaleCurve.Evaluate(v) * MaxScale;

    public float GetPosition(float v) => PosCurve.Evaluate(v) * Width;
}

/// <summary>
/// The crowd of rivals that gathers under the answers during the countdown. Pure decoration:
/// their picks never change the result.
/// </summary>
public sealed class AIAnswerManager : SceneSingleton<AIAnswerManager>
{
    public const int PoolSize = 5;
    public const int MinRivals = 3, MaxRivals = 5;
    /// <summary>Draws before a placement gives up on luck and takes the first free row.</summary>
    const int MaxDraws = 64;

    public AIContainer[] One = [], Two = [], Three = [];
    public List<AIContainer[]> AIContainers = new();
    public TextureData[] headIcon = [];
    public Func<Node> Obj = LevelScreen.BuildRival;
    public readonly List<AIItem> Objs = new();
    public readonly List<AIItem> TempObjs = new();
    public int randomCount;
    public int index;

    readonly List<int> drawnHeads = new();

    protected override bool WantsUpdate => false;

    GameRandom Random => Host!.Random;

    public void Init()
    {
        AIContainers = [One, Two, Three];
        if (headIcon.Length == 0) headIcon = RivalAvatars.All;
        if (Objs.Count > 0) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var node = Obj();
            node.Name = "Rival" + i;
            node.SetActive(false);
            Node.Add(node);
            Objs.Add(node.GetComponent<AIItem>() ?? node.AddComponent(new AIItem()));
        }
    }

    public void CreatAnswer(int index)
    {
        if (Objs.Count == 0) Init();
        AnswerEnd();
        this.index = index;
        randomCount = Random.Range(MinRivals, MaxRivals + 1);
        randomCount = Math.Min(randomCount, Math.Min(Objs.Count, headIcon.Length));
        drawnHeads.Clear();
        while (drawnHeads.Count < randomCount)
        {
            int h = Random.Next(headIcon.Length);
            if (!drawnHeads.Contains(h)) drawnHeads.Add(h);
        }
        for (int i = 0; i < randomCount; i++)
        {
            var item = Objs[i];
            item.image.Sprite = headIcon[drawnHeads[i]];
            TempObjs.Add(item);
        }
        if (Random.NextFloat() > 0.5f) CorrectGuidance();
        else ErrorGuidance();
    }

    public void CorrectGuidance()
    {
        int toRight = (randomCount + 1) / 2;
        var rows = RowsOf(index);
        for (int i = 0; i < TempObjs.Count; i++)
        {
            var item = TempObjs[i];
            if (i < toRight && rows is not null)
            {
                int row = rows[0].AiItems.Count < 2 ? 0 : 1;
                if (rows[row].Receive(item, false))
                {
                    item.pos = new Vector2(index, row);
                    continue;
                }
            }
            PlaceAtRandom(item);
        }
    }

    public void ErrorGuidance()
    {
        foreach (var item in TempObjs) PlaceAtRandom(item);
    }

    void PlaceAtRandom(AIItem item)
    {
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            int a = Random.Next(3);
            int row = Random.NextFloat() > 0.5f ? 0 : 1;
            if (RowsOf(a) is { } rows && rows[row].Receive(item, false))
            {
                item.pos = new Vector2(a, row);
                return;
            }
        }
        if (!TakeFirstFreeRow(item, except: -1, isChange: false))
            Host?.Log.Warning("Rivals: every row is full; a rival sits this level out");
    }

    public void ChangeAnswer()
    {
        if (TempObjs.Count == 0) return;
        int changes = Random.NextFloat() > 0.5f ? 1 : 2;
        changes = Math.Min(changes, TempObjs.Count);
        int first = Random.Next(TempObjs.Count);
        ChangeOne(TempObjs[first]);
        if (changes == 2)
        {
            int second;
            do second = Random.Next(TempObjs.Count); while (second == first);
            ChangeOne(TempObjs[second]);
        }
    }

    void ChangeOne(AIItem item)
    {
        int current = item.Answer;
        var oldRow = RowOf(item);
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            int a = Random.Next(3);
            int row = Random.NextFloat() > 0.5f ? 0 : 1;
            if (a == current) continue;
            if (RowsOf(a) is not { } rows) continue;
            if (rows[row].AiItems.Count >= rows[row].Count) continue;
            Move(item, oldRow, rows[row], a, row);
            return;
        }
        for (int a = 0; a < 3; a++)
        {
            if (a == current || RowsOf(a) is not { } rows) continue;
            for (int row = 0; row < rows.Length; row++)
                if (rows[row].AiItems.Count < rows[row].Count)
                {
                    Move(item, oldRow, rows[row], a, row);
                    return;
                }
        }
        Host?.Log.Warning("Rivals: no free row under another answer; the rival keeps its pick");
    }

    void Move(AIItem item, AIContainer? oldRow, AIContainer target, int answer, int row)
    {
        // Out of the old row's display first, so the flight starts from where the rival stood.
        var world = item.Node.Parent is { } p ? p.LocalToWorld(item.Node.Position) : item.Node.Position;
        item.Node.SetParent(Node);
        item.Node.Position = Node.WorldToLocal(world, out var local) ? local : item.Node.Position;
        if (!target.Receive(item, true)) return;
        if (oldRow is not null)
        {
            oldRow.AiItems.Remove(item);
            oldRow.Refresh();
        }
        item.pos = new Vector2(answer, row);
    }

    bool TakeFirstFreeRow(AIItem item, int except, bool isChange)
    {
        for (int a = 0; a < AIContainers.Count; a++)
        {
            if (a == except) continue;
            var rows = AIContainers[a];
            for (int row = 0; row < rows.Length; row++)
                if (rows[row].Receive(item, isChange))
                {
                    item.pos = new Vector2(a, row);
                    return true;
                }
        }
        return false;
    }

    AIContainer[]? RowsOf(int answer) =>
        answer >= 0 && answer < AIContainers.Count && AIContainers[answer].Length >= 2 ? AIContainers[answer] : null;

    AIContainer? RowOf(AIItem item)
    {
        foreach (var rows in AIContainers)
            foreach (var row in rows)
                if (row.AiItems.Contains(item)) return row;
        return null;
    }

    public void AnswerEnd()
    {
        foreach (var item in TempObjs)
        {
            item.flying = false;
            item.Node.KillTweens();
            item.Node.SetActive(false);
            item.Node.SetParent(Node);
        }
        foreach (var rows in AIContainers)
            foreach (var row in rows)
                row.AiItems.Clear();
        TempObjs.Clear();
    }

    /// <summary>How many rivals stand under each answer (tests, the autoplay summary).</summary>
    public int[] CountsPerAnswer()
    {
        var counts = new int[3];
        for (int a = 0; a < Math.Min(3, AIContainers.Count); a++)
            foreach (var row in AIContainers[a]) counts[a] += row.AiItems.Count;
        return counts;
    }
}
