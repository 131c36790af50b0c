/*
 * Steps through a list of pictures on an Image by keeping an index and a timer. Begin resets both
 * and shows the first picture, Update moves the index on each time the timer passes one picture's
 * share of speed, and the last pass ends in OnAnimComplete. The picture count is taken from the
 * list only in Begin, so sprites must be filled before an animation is started.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Economy;

public interface IAnim
{
    void DoAnim(int loopTime, float _speed);
    void StopAnim();
    void KillAnim();
    void SetFrame(int _frame);
}

/// <summary>
/// Plays a list of pictures on the image of its node: each picture for speed ÷ count seconds,
/// forwards or backwards, a number of passes or for ever, with an action at the end.
/// </summary>
public sealed class Red2ImageFrameAnim : Component, IAnim
{
    public List<TextureData> sprites = new();
    public Image? image;
    public bool isAutoPlay;
    public bool isLoop;
    public int frame;
    public int count;
    public float countTimer;
    public float speed = 1f;
    public int loopTime;
    public int loopCount;
    public bool isPlay;
    public bool isReverse;
    public Action? completeAction;

    protected override void Awake() => image = Node.GetComponent<Image>();

    protected override void Start()
    {
        if (isAutoPlay && sprites.Count > 0) Begin(isLoop ? -1 : 1, 1f, reverse: false);
    }

    /// <summary>
    /// Holds one action: a new one replaces the last, and it is dropped once it has run.
    /// </summary>
    public void AddCompleteAction(Action? _action) => completeAction = _action;

    public void DoAnim(int _loopTime, float _Speed) => Begin(_loopTime, _Speed, reverse: false);

    public void DoAnimReverse(int _loopTime, float _Speed) => Begin(_loopTime, _Speed, reverse: true);

    void Begin(int passes, float seconds, bool reverse)
    {
        if (sprites.Count == 0) return;
        frame = sprites.Count;
        loopTime = passes;
        speed = seconds;
        loopCount = 0;
        countTimer = 0;
        isReverse = reverse;
        count = reverse ? frame - 1 : 0;
        isPlay = true;
        Show(count);
    }

    public void SetFrame(int _frame)
    {
        if (sprites.Count == 0) return;
        Show(Math.Clamp(_frame, 0, sprites.Count - 1));
    }

    /// <summary>
    /// Neither this nor KillAnim runs the completion action; the picture shown and the stored
    /// action stay.
    /// </summary>
    public void StopAnim() => isPlay = false;

    public void KillAnim() => isPlay = false;

    public void OnAnimComplete()
    {
        isPlay = false;
        // Cleared before the call, so the action can register a successor or start a new run
        // without losing it afterwards.
        var action = completeAction;
        completeAction = null;
        action?.Invoke();
    }

    void Show(int index)
    {
        if (image is not null && index >= 0 && index < sprites.Count) image.Sprite = sprites[index];
    }

    protected override void Update(float dt)
    {
        if (!isPlay || frame <= 0) return;
        Show(count);
        countTimer += dt;
        // Eight pictures at speed 1.2 change after more than 0.15 seconds each. At most one
        // picture is passed per call, however large dt is.
        if (countTimer <= speed / frame) return;
        countTimer = 0;
        if (!isReverse)
        {
            count++;
            if (count >= frame)
            {
                loopCount++;
                // With two passes of eight pictures, the first wrap goes back to 0 and the second
                // holds at 7, so the last picture stays on the image. A loopTime of -1 always
                // wraps.
                count = loopTime != -1 && loopCount >= loopTime ? frame - 1 : 0;
            }
        }
        else
        {
            count--;
            if (count < 0)
            {
                loopCount++;
                count = loopTime != -1 && loopCount >= loopTime ? 0 : frame - 1;
            }
        }
        Show(count);
        if (loopTime != -1 && loopCount >= loopTime) OnAnimComplete();
    }
}
