using System.Collections;
using System.Numerics;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>
/// The row of bars that jumps with the low end of whatever clip is playing. The spectrum comes
/// from our own PCM at the play position, so the bars move the same with or without a sound card.
/// </summary>
public sealed class BarVisulization : SceneSingleton<BarVisulization>
{
    public const int ValueCount = 44;
    public const int SpectrumSize = 512;
    public const float StepSeconds = 0.2f;
    public const float BarWidth = 22f;
    /// <summary>Height of a bar at rest: a short stub, so the row still reads as a row.</summary>
    public const float RestHeight = 6f;
    /// <summary>How fast stopped bars sink: the part of their height above rest kept after one second.</summary>
    public const float SettleKeptPerSecond = 0.002f;

    public List<Image> barsSprites = new();
    public int barsSpritesCount;
    public AudioSource? AudioSource;
    public AnimationCurve RCurve = AnimationCurve.Constant(1f);
    public AnimationCurve GCurve = AnimationCurve.Constant(1f);
    public AnimationCurve BCurve = AnimationCurve.Constant(1f);
    public AnimationCurve RandomCurve = AnimationCurve.Constant(1f);
    public bool isStart;
    public bool isRandom;
    public Vector2 sizeDelta;

    readonly float[] spectrum = new float[SpectrumSize];
    readonly WaitInstruction step = Wait.Seconds(StepSeconds);

    // Bars sink to rest once the clip stops; a pause holds them where they are.
    bool settling;

    protected override bool WantsUpdate => settling;

    public void SetAudioAudioSource(AudioSource source)
    {
        AudioSource = source;
        isStart = true;
        isRandom = false;
    }

    public void StartRandom()
    {
        isStart = true;
        isRandom = true;
    }

    protected override void Start()
    {
        sizeDelta = new Vector2(BarWidth, 0);
        barsSprites.Clear();
        foreach (var image in Node.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.Node != Node) barsSprites.Add(image);
        barsSpritesCount = barsSprites.Count;
        EnsureRunning();
    }

    StepHandle? running;

    // The screen's steps stop while it is hidden (Home); coming back must start them again.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (barsSpritesCount > 0) EnsureRunning();
    }

    void EnsureRunning()
    {
        if (running is { IsRunning: true }) return;
        running = StartStep(Run());
    }

    IEnumerator Run()
    {
        while (true)
        {
            if (isRandom) RandomDraw();
            else SpectrumDraw();
            yield return step;
        }
    }

    /// <summary>Bar that the k-th value goes to: the centre first, then alternating right and left outwards.</summary>
    public static int BarIndex(int k, int count)
    {
        if (count <= 0) return -1;
        int offset = (k & 1) == 1 ? (k + 1) / 2 : -((k + 1) / 2);
        int i = (count / 2 + offset) % count;
        return i < 0 ? i + count : i;
    }

    /// <summary>Height of a bar for one spectrum sample: loud bins clamp at 250, quiet ones are lifted so they still show.</summary>
    public static float BarHeight(float sample)
    {
        float v = MathF.Min(sample * 5000f, 250f);
        return v > 1f ? v : v * 50f;
    }

    void SpectrumDraw()
    {
        var source = AudioSource;
        if (source is null || !isStart) return;
        if (!source.IsPlaying)
        {
            if (!source.IsPaused) settling = true;
            return;
        }
        settling = false;
        source.GetSpectrumData(spectrum, 0, FftWindow.Triangle);
        for (int k = 0; k < ValueCount; k++) SetBar(k, BarHeight(spectrum[k]));
    }

    protected override void Update(float dt)
    {
        if (isRandom)
        {
            settling = false;
            return;
        }
        float kept = MathF.Pow(SettleKeptPerSecond, dt);
        bool moving = false;
        for (int i = 0; i < barsSpritesCount; i++)
        {
            var node = barsSprites[i].Node;
            float h = node.Height;
            if (h <= RestHeight) continue;
            h = RestHeight + (h - RestHeight) * kept;
            // The last half unit snaps, so the sinking ends instead of creeping forever.
            if (h - RestHeight < 0.5f) h = RestHeight;
            else moving = true;
            sizeDelta.Y = h;
            node.Size = sizeDelta;
        }
        if (!moving) settling = false;
    }

    void RandomDraw()
    {
        if (!isRandom) return;
        var random = Host!.Random;
        for (int k = 0; k < ValueCount; k++)
        {
            float e = RandomCurve.Evaluate(k / (float)ValueCount);
            SetBar(k, random.Range(e * 50f, e * 300f));
        }
    }

    void SetBar(int k, float height)
    {
        int i = BarIndex(k, barsSpritesCount);
        if (i < 0) return;
        var bar = barsSprites[i];
        sizeDelta.Y = height;
        bar.Node.Size = sizeDelta;
        float t = i / (float)ValueCount;
        bar.Color = new Color(Channel(RCurve, t), Channel(GCurve, t), Channel(BCurve, t), 255);
    }

    static byte Channel(AnimationCurve curve, float t) => (byte)Math.Clamp(curve.Evaluate(t) * 255f + 0.5f, 0f, 255f);

    /// <summary>
    /// The bar row of the game screen: 44 rounded bars standing on a base line, coloured from coral
    /// at the ends to gold in the middle. Width and height are on screen; the bars keep their
    /// 22-unit width inside and the row is scaled to fit.
    /// </summary>
    public static Node Build(string name, float x, float y, float width, float height)
    {
        const float gap = 4f;
        float rowWidth = ValueCount * BarWidth + (ValueCount - 1) * gap;
        float scale = width / rowWidth;
        var row = new Node(name, rowWidth, height / scale)
        {
            Position = new Vector2(x, y),
            Scale = new Vector2(scale, scale),
        };
        for (int i = 0; i < ValueCount; i++)
        {
            var bar = new Node("Bar" + i, BarWidth, RestHeight)
            {
                // Bars grow upwards from the row's bottom edge.
                Pivot = new Vector2(0.5f, 1f),
                Position = new Vector2(-rowWidth / 2 + BarWidth / 2 + i * (BarWidth + gap), height / scale / 2),
            };
            bar.AddComponent(new Image { Shape = ImageShape.Rounded, CornerRadius = BarWidth / 2, Color = new Color(255, 200, 120), RaycastTarget = false });
            row.Add(bar);
        }
        var bars = row.AddComponent(new BarVisulization());
        bars.RCurve = AnimationCurve.Constant(1f);
        bars.GCurve = new AnimationCurve(new Keyframe(0f, 0.42f), new Keyframe(0.5f, 0.82f), new Keyframe(1f, 0.42f));
        bars.BCurve = new AnimationCurve(new Keyframe(0f, 0.45f), new Keyframe(0.5f, 0.3f), new Keyframe(1f, 0.45f));
        bars.RandomCurve = new AnimationCurve(new Keyframe(0f, 0.3f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.3f));
        return row;
    }
}
