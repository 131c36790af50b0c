using SongGuess.Engine.Audio;
using SongGuess.Game.Song;

namespace SongGuess.Game.Shell;

/// <summary>
/// The home screen's music. It stops while the game screen plays its level clip and starts again
/// back on the main screen; the "music_enabled" setting keeps it muted, and losing the app's
/// focus pauses it.
/// </summary>
[SceneComponent(GameBoot.MainNodeName)]
public sealed class BackgroundMusic : SceneSingleton<BackgroundMusic>
{
    public const string HomeMusic = "BGM_Game";

    /// <summary>The clips of the table (names are the clips' names).</summary>
    public static readonly string[] ClipNames = [HomeMusic];

    public static BackgroundMusic? instance => Instance;

    public readonly Dictionary<string, AudioClip> musics = new(StringComparer.Ordinal);
    AudioSource? source;
    // Stopped for the game screen: giving the sound back after an ad must not start it over the level clip.
    bool suspended;

    public AudioSource audioSource => source ??= Host?.Audio.CreateSource() ?? throw new InvalidOperationException("the music is not in a running scene");

    static Engine.Storage.IPreferences Prefs => GameServices.Instance.Prefs;

    static bool MusicEnabled => Prefs.GetInt(Main.MusicKey, 1) == 1;

    protected override bool WantsUpdate => false;

    protected override void Created()
    {
        var prefs = Prefs;
        if (!prefs.HasKey(Main.SoundKey)) prefs.SetInt(Main.SoundKey, 1);
        if (!prefs.HasKey(Main.MusicKey)) prefs.SetInt(Main.MusicKey, 1);
        var services = GameServices.Instance;
        foreach (var clip in PackagedSounds.Load(services.Files, ClipNames, services.Log)) musics[clip.Name] = clip;
    }

    protected override void Start()
    {
        if (!MusicEnabled) audioSource.Mute = true;
        SwitchMusic(HomeMusic);
        HandToBars();
    }

    protected override void Destroyed()
    {
        source?.Mixer.Remove(source);
        source = null;
    }

    public void SwitchMusic(string name)
    {
        if (!MusicEnabled) audioSource.Mute = true;
        if (!musics.TryGetValue(name, out var clip)) return;
        if (suspended)
        {
            // The new tune waits for the main screen.
            audioSource.Clip = clip;
            return;
        }
        audioSource.Play(clip, loop: true);
    }

    /// <summary>The settings' music switch; <paramref name="enabled"/> is whether the music was on until now.</summary>
    public void OnMusicButtonPressed(bool enabled)
    {
        if (enabled)
        {
            Prefs.SetInt(Main.MusicKey, 0);
            audioSource.Stop();
            return;
        }
        Prefs.SetInt(Main.MusicKey, 1);
        audioSource.Mute = false;
        if (!suspended) PlayFromStart();
        HandToBars();
    }

    /// <summary>The game's sound given back (true) or held for an ad (false).</summary>
    public void SetVolume(bool on)
    {
        if (!on)
        {
            audioSource.Volume = 0f;
            return;
        }
        audioSource.Volume = 1f;
        if (!suspended && MusicEnabled && !audioSource.IsPlaying && !audioSource.IsPaused) PlayFromStart();
    }

    /// <summary>The app lost (true) or regained (false) its focus.</summary>
    public void SetMute(bool paused)
    {
        if (!MusicEnabled) return;
        if (paused) audioSource.Pause();
        else audioSource.UnPause();
    }

    /// <summary>Entering the game screen.</summary>
    public void Suspend()
    {
        suspended = true;
        audioSource.Stop();
    }

    /// <summary>Back on the main screen.</summary>
    public void Continue()
    {
        suspended = false;
        if (MusicEnabled) audioSource.Mute = false;
        PlayFromStart();
        HandToBars();
    }

    void PlayFromStart()
    {
        var s = audioSource;
        if (!MusicEnabled) s.Mute = true;
        if (s.Clip is { } clip) s.Play(clip, loop: true);
    }

    void HandToBars() => BarVisulization.Instance?.SetAudioAudioSource(audioSource);
}
