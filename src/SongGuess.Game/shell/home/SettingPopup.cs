/*
 * Shows the sound and music settings as two switches and flips them on a click. Each click handler
 * changes its setting first and then calls Refresh, which redraws both switches from the stored
 * preferences, so the pop-up keeps no on/off state of its own.
 */
using SongGuess.Engine.Core;
using SongGuess.Engine.Rendering;
using SongGuess.Engine.UI;

namespace SongGuess.Game.Shell;

/// <summary>The settings pop-up of the main screen: its two switches drive the sound-effect player and the music.</summary>
public sealed class SettingPopup : Component
{
    public const string NodeName = "SettingPopup";
    public const string SoundOn = "音效：开", SoundOff = "音效：关", MusicOn = "音乐：开", MusicOff = "音乐：关";

    public Button MusicBtn = null!, SoundBtn = null!;
    /// <summary>0 = sound off, 1 = sound on.</summary>
    public TextureData[] SoundSprites = HomeArt.SoundSprites;
    /// <summary>0 = music on, 1 = music off.</summary>
    public TextureData[] MusicSprites = HomeArt.MusicSprites;

    /// <summary>
    /// With no per-frame update, a setting changed elsewhere shows here only after a call to
    /// Refresh.
    /// </summary>
    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        SoundBtn = Node.Get<Button>("SoundBtn");
        MusicBtn = Node.Get<Button>("MusicBtn");
        SoundBtn.OnClick.AddListener(SoundHandler);
        MusicBtn.OnClick.AddListener(MusicHandler);
    }

    protected override void Start() => Refresh();

    void SoundHandler()
    {
        SoundManager.ToggleSound();
        Refresh();
    }

    void MusicHandler()
    {
        // Read before anything is written, because OnMusicButtonPressed takes the old state and
        // stores the opposite itself: 1 gives true, and 0 is saved.
        bool wasOn = Prefs.GetInt(Main.MusicKey, 1) == 1;
        // Without a music player the setting is flipped directly.
        if (BackgroundMusic.instance is { } music) music.OnMusicButtonPressed(wasOn);
        else Prefs.SetInt(Main.MusicKey, wasOn ? 0 : 1);
        Refresh();
    }

    /// <summary>Draws both switches as the settings stand.</summary>
    public void Refresh()
    {
        // A setting not yet stored counts as on.
        bool sound = Prefs.GetInt(Main.SoundKey, 1) == 1, music = Prefs.GetInt(Main.MusicKey, 1) == 1;
        Draw(SoundBtn.Node, SoundSprites[sound ? 1 : 0], sound ? SoundOn : SoundOff);
        Draw(MusicBtn.Node, MusicSprites[music ? 0 : 1], music ? MusicOn : MusicOff);
    }

    static void Draw(Node button, TextureData picture, string label)
    {
        button.Get<Image>("Icon").Sprite = picture;
        button.TextOf().Content = label;
    }

    static Engine.Storage.IPreferences Prefs => GameServices.Instance.Prefs;
}
