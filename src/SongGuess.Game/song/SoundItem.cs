using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.Tweens;
using SongGuess.Engine.UI;
using SongGuess.Game.Shell;

namespace SongGuess.Game.Song;

/// <summary>The look of an answer button's face: normal (0) or picked (1).</summary>
public readonly record struct ButtonFace(Color Top, Color Bottom);

/// <summary>One answer button: shows a candidate title and reports a tap by its answer index.</summary>
public sealed class SoundItem : Component
{
    public const float FlashSeconds = 0.2f;
    public const float FlashAlpha = 0.4f;

    public Button click = null!;
    public Image flicker = null!;
    public Image exclude = null!;
    public Text name = null!;
    public ButtonFace[] Sprites = [LevelTheme.AnswerFace, LevelTheme.AnswerFacePicked];
    /// <summary>Colours of the title's shadow and outline: normal (0) and picked (1).</summary>
    public Color[] Colors = [LevelTheme.AnswerGlow, LevelTheme.AnswerGlowPicked];
    public int id = -1;
    public Action<int>? call;

    Image face = null!;
    Sequence? flash;

    /// <summary>Whether the button shows the picked face.</summary>
    public bool IsPicked { get; private set; }
    public bool IsExcluded => exclude.Node.ActiveSelf;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        click = Node.GetComponent<Button>()!;
        face = Node.GetComponent<Image>()!;
        flicker = Node.Get<Image>("Flicker");
        exclude = Node.Get<Image>("Exclude");
        name = Node.Get<Text>("Name");
        click.OnClick.AddListener(OnTap);
    }

    /// <summary>Whether the level still takes picks; once it is judged a tap changes nothing.</summary>
    Func<bool> takesPicks = static () => true;

    public void Init(Action<int> call, Func<bool>? takesPicks = null)
    {
        this.call = call;
        if (takesPicks is not null) this.takesPicks = takesPicks;
    }

    void OnTap()
    {
        var prefs = GameServices.Current?.Prefs;
        if (prefs is not null && prefs.GetInt(LivesSystem.LivesKey, GameplayConstants.MaxLives) <= 0)
        {
            UIManager.Instance?.ShowWindow(WindowType.BuyLivesWindow);
            return;
        }
        if (id == -1 || !takesPicks()) return;
        ShowFace(1);
        call?.Invoke(id);
    }

    public void SetData(string name, int id)
    {
        this.name.Content = name;
        this.id = id;
    }

    public void RestSelect() => ShowFace(0);

    public void Rest()
    {
        RestSelect();
        id = -1;
        exclude.Node.SetActive(false);
        click.Interactable = true;
        flash?.Kill();
        flicker.Alpha = 0f;
    }

    /// <summary>Whether the button is marked as the right answer (after a wrong pick).</summary>
    public bool IsMarkedRight { get; private set; }

    /// <summary>Shows this button as the right answer for the rest of the result.</summary>
    public void MarkRight()
    {
        IsMarkedRight = true;
        face.Color = LevelTheme.AnswerFaceRight.Top;
        face.GradientTo = LevelTheme.AnswerFaceRight.Bottom;
        name.ShadowColor = LevelTheme.AnswerGlowRight;
        name.OutlineColor = LevelTheme.AnswerGlowRight;
        name.Color = LevelTheme.AnswerTextPicked;
    }

    public void SetExclude()
    {
        exclude.Node.SetActive(true);
        click.Interactable = false;
    }

    /// <summary>Two quick flashes of the overlay: there and back, twice.</summary>
    public void Fail()
    {
        flash?.Kill();
        flicker.Alpha = 0f;
        flash = Node.Sequence()
            .Append(flicker.FadeTo(FlashAlpha, FlashSeconds))
            .Append(flicker.FadeTo(0f, FlashSeconds))
            .Append(flicker.FadeTo(FlashAlpha, FlashSeconds))
            .Append(flicker.FadeTo(0f, FlashSeconds));
    }

    void ShowFace(int k)
    {
        IsPicked = k == 1;
        IsMarkedRight = false;
        face.Color = Sprites[k].Top;
        face.GradientTo = Sprites[k].Bottom;
        name.ShadowColor = Colors[k];
        name.OutlineColor = Colors[k];
        name.Color = k == 1 ? LevelTheme.AnswerTextPicked : LevelTheme.AnswerText;
    }
}
