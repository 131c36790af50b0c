using System.Numerics;
using SongGuess.Engine.Core;
using SongGuess.Engine.Tweens;

namespace SongGuess.Game.Song;

public enum AnimType
{
    None = 0,
    HuXi = 1,
}

/// <summary>A decorative image that breathes: it grows a little and back, for as long as it is shown.</summary>
public sealed class ImageAnim : Component
{
    public AnimType currAnimType = AnimType.HuXi;
    public float animValue = 1.1f;
    public float animDuration = 1.2f;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        if (currAnimType != AnimType.HuXi) return;
        Node.ScaleTo(new Vector2(animValue, animValue), animDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
