/*
 * Turns the node it sits on by adding a fixed step each frame, and can run two endless tweens
 * beside that. Start reads the switches once and builds the tweens, Update does the turning, and
 * OnDestroy stops the tweens.
 */
using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Song;

/// <summary>Turns a record image steadily; optionally pulses it and cycles its colour.</summary>
public sealed class Disc : Component
{
    public const float PulseScale = 1.1f;
    public const float PulseSeconds = 1f;
    public const float ColorStepSeconds = 0.4f;

    public float rotate;
    /// <summary>Degrees per frame.</summary>
    public float speed = 0.1f;
    public bool isScale;
    public bool isColor;
    /// <summary>Opacity the colour cycle uses.</summary>
    public float a = 0.5f;
    public List<Color> Colors = new();
    public Image? Image;
    public Sequence? mSequence;
    Tween? pulse;

    protected override void Start()
    {
        Image ??= Node.GetComponent<Image>();
        if (isScale)
            pulse = Node.ScaleTo(new Vector2(PulseScale, PulseScale), PulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (isColor && Colors.Count > 0 && Image is not null)
        {
            var seq = Node.Sequence();
            // The opacity of each listed colour is replaced by the field a: 0.5 gives 0.5 * 255 +
            // 0.5 = 128.
            foreach (var c in Colors)
                seq.Append(ColorTween(Image, c with { A = (byte)Math.Clamp(a * 255f + 0.5f, 0f, 255f) }));
            seq.SetLoops(-1, LoopType.Yoyo);
            mSequence = seq;
        }
    }

    static Tween ColorTween(Image image, Color to)
    {
        var t = new ValueTween<Color>(() => image.Color, v => image.Color = v, to, ColorStepSeconds, Lerp.Color);
        t.SetEase(Ease.Linear);
        return t;
    }

    protected override void Update(float dt)
    {
        rotate += speed;
        // One subtraction is enough while speed stays below 360; at 0.1 a full turn takes 3,600
        // frames.
        if (rotate >= 360f) rotate -= 360f;
        Node.Rotation = rotate;
    }

    protected override void OnDestroy()
    {
        // Both tweens loop without end, so they have to be stopped here.
        pulse?.Kill();
        mSequence?.Kill();
    }
}
