using System.Collections;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Core;
using SongGuess.Game.Platform;

namespace SongGuess.Game.Shell;

/// <summary>
/// The app's sound-effect player: button clicks and the results of a level. Clips are looked up
/// by name; each effect plays on a player taken from a small pool and handed back shortly after
/// the clip ends. The "sound_enabled" setting silences effects, never the level clip.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    public const string NodeName = "SoundManager";
    public const string Click = "click";
    /// <summary>Seconds a player is kept after its clip ends before it goes back to the pool.</summary>
    public const float ReturnDelay = 0.1f;

    /// <summary>The clips made at start (names are the clips' names).</summary>
    public static readonly string[] ClipNames = [Click, "ture", "false", "finish", "ReceiveGold"];

    /// <summary>The clips by name; the packaged ones are in once their decoding has finished.</summary>
    public Dictionary<string, AudioClip> sounds
    {
        get
        {
            TakeDecoded();
            return clips;
        }
    }

    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    Task<List<AudioClip>>? decoding;
    readonly Stack<AudioSource> pool = new();
    readonly List<AudioSource> playing = new();
    // Which play a sounding player is on, so a late hand-back never cuts a newer play short.
    readonly Dictionary<AudioSource, int> playOf = new();
    int plays;

    /// <summary>The kept instance, or null when the game has none (a bare test scene): never made on demand.</summary>
    public static SoundManager? instance => IsInstantiated() ? Instance : null;

    static Engine.Storage.IPreferences? Prefs => GameServices.Current?.Prefs;

    protected override bool WantsUpdate => false;

    protected override void AwakeValidly()
    {
        if (GameServices.Current is not { } services) return;
        // Decoding the effects would hold the first frame up by a tenth of a second; the first
        // effect plays well after it, and whatever asks for the clips waits for them.
        var (files, log) = (services.Files, services.Log);
        decoding = Task.Run(() => PackagedSounds.Load(files, ClipNames, log));
    }

    void TakeDecoded()
    {
        if (decoding is not { } task) return;
        decoding = null;
        try
        {
            foreach (var c in task.GetAwaiter().GetResult()) clips.TryAdd(c.Name, c);
        }
        catch (Exception e)
        {
            (GameServices.Current?.Log ?? Host?.Log)?.Warning("Sound effects could not be decoded: " + e.Message);
        }
    }

    /// <summary>Puts the sound effect player on the game's host; effects play from then on, launcher included.</summary>
    public static SoundManager? Install(GameHost host)
    {
        if (instance is { } kept) return kept;
        host.Root.Add(new Node(NodeName)).AddComponent(new SoundManager());
        // A player's click on any button sounds; automated presses go through the same clicks.
        host.ButtonClicked += _ => PlaySound(Click);
        return instance;
    }

    public void AddSounds(IEnumerable<AudioClip> added)
    {
        foreach (var c in added) sounds[c.Name] = c;
    }

    public void RemoveSounds(IEnumerable<string> names)
    {
        foreach (var n in names) sounds.Remove(n);
    }

    /// <summary>Plays an effect when it is known and sounds are on; returns the player it plays on.</summary>
    public static AudioSource? PlaySound(string soundName, bool loop = false) => instance?.Play(soundName, loop);

    /// <summary>Stores "sound_enabled" as the opposite of what it was.</summary>
    public static void ToggleSound()
    {
        if (Prefs is { } prefs) prefs.SetInt(Main.SoundKey, 1 - prefs.GetInt(Main.SoundKey, 1));
    }

    public static void SetSoundEnabled(bool enabled) => Prefs?.SetInt(Main.SoundKey, enabled ? 1 : 0);

    public static bool SoundEnabled => (Prefs?.GetInt(Main.SoundKey, 1) ?? 1) == 1;

    /// <summary>Stops every player of <paramref name="soundName"/> and hands it back.</summary>
    public static void StopSound(string soundName) => instance?.Stop(soundName);

    /// <summary>The players sounding now (tests look at the mixer through here).</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    AudioSource? Play(string soundName, bool loop)
    {
        if (!sounds.TryGetValue(soundName, out var clip) || !SoundEnabled || Host is not { } host) return null;
        var source = pool.Count > 0 ? pool.Pop() : host.Audio.CreateSource();
        source.Volume = 1f;
        source.Mute = false;
        source.Play(clip, loop);
        playing.Add(source);
        playOf[source] = ++plays;
        if (!loop) StartStep(HandBack(source, plays, (float)clip.Length + ReturnDelay));
        return source;
    }

    IEnumerator HandBack(AudioSource source, int play, float after)
    {
        yield return Wait.Seconds(after);
        if (playOf.TryGetValue(source, out var now) && now == play) Return(source);
    }

    void Stop(string soundName)
    {
        foreach (var s in playing.ToArray())
            if (s.Clip?.Name == soundName) Return(s);
    }

    void Return(AudioSource source)
    {
        source.Stop();
        playing.Remove(source);
        playOf.Remove(source);
        pool.Push(source);
    }

    protected override void OnDestroyed()
    {
        foreach (var s in playing) s.Mixer.Remove(s);
        foreach (var s in pool) s.Mixer.Remove(s);
        playing.Clear();
        pool.Clear();
    }
}
