namespace SongGuess.ClipSynth;

/// <summary>
/// The game's own sound effects and its home tune, made from code at build time like the
/// built-in clips. Effect names are the names the game plays them by.
/// </summary>
public static class GameSounds
{
    public const string Click = "click";
    public const string Right = "ture";
    public const string Wrong = "false";
    public const string Coin = "ReceiveGold";
    public const string Reward = "finish";
    public const string HomeTune = "BGM_Game";

    public const string FolderName = "Sounds";
    public const string Extension = ".mp3";
    const int Rate = ClipSynthesizer.DefaultSampleRate;

    /// <summary>Every sound the game packages, effects first.</summary>
    public static IReadOnlyList<string> Names { get; } = [Click, Right, Wrong, Coin, Reward, HomeTune];

    public static string FileName(string name) => name + Extension;

    /// <summary>Stereo samples, interleaved, in [-1, 1].</summary>
    public static float[] Samples(string name) => name switch
    {
        Click => Stereo(ClickSound()),
        Right => Stereo(Chime([72, 76, 79, 84], 0.07f, 0.55f)),
        Wrong => Stereo(Buzz()),
        Coin => Stereo(CoinSound()),
        Reward => Stereo(Fanfare()),
        HomeTune => ClipSynthesizer.Synthesize("猜歌达人 首页 BGM_Game", ClipStyle.Folk, Rate, out _),
        _ => throw new ArgumentException($"No game sound is called '{name}'.", nameof(name)),
    };

    /// <summary>One sound as an MPEG audio stream; the home tune loops seamlessly.</summary>
    public static byte[] Mp3(string name)
    {
        var pcm = Samples(name);
        return name == HomeTune ? MpegEncoder.EncodeLoop(pcm, Rate, 2) : MpegEncoder.Encode(pcm, Rate, 2);
    }

    /// <summary>Writes every sound into <paramref name="directory"/>.</summary>
    public static void WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        Parallel.ForEach(Names, n => ClipFiles.WriteAtomically(Path.Combine(directory, FileName(n)), Mp3(n)));
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    // A short wooden tap: a pitched blip that drops fast, over a few samples of noise.
    static float[] ClickSound()
    {
        var s = Buffer(0.06f);
        var rng = Rng.FromText("click");
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 1500f * MathF.Exp(-t * 30f) + 700f;
            phase += f / Rate;
            float body = Fast.Sin(phase) * MathF.Exp(-t * 90f);
            float tap = (rng.NextFloat() * 2 - 1) * MathF.Exp(-t * 900f) * 0.5f;
            s[i] = 0.55f * (body + tap);
        }
        return s;
    }

    // Bell-like notes one after the other, each ringing on under the next.
    static float[] Chime(int[] notes, float step, float ring)
    {
        var s = Buffer(step * notes.Length + ring);
        for (int n = 0; n < notes.Length; n++)
            Bell(s, (int)(n * step * Rate), Midi(notes[n]), ring, 0.32f);
        return Normalised(s, 0.7f);
    }

    static void Bell(float[] s, int start, float freq, float seconds, float gain)
    {
        int len = Math.Min(s.Length - start, (int)(seconds * Rate));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float attack = Math.Min(1f, t * 400f);
            float env = attack * MathF.Exp(-t * 6f);
            float v = Fast.Sin(freq * t) + 0.35f * Fast.Sin(freq * 2.76f * t) * MathF.Exp(-t * 12f) + 0.2f * Fast.Sin(freq * 4.1f * t) * MathF.Exp(-t * 20f);
            s[start + i] += gain * env * v;
        }
    }

    // Two low, falling square tones, softened by a low-pass: the "not quite" of a wrong answer.
    static float[] Buzz()
    {
        var s = Buffer(0.55f);
        var filter = new Svf();
        filter.Set(1400f, 0.8f, Rate);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            bool second = t >= 0.22f;
            float local = second ? t - 0.22f : t;
            float f = (second ? 196f : 247f) * (1f - 0.08f * local);
            phase += f / Rate;
            if (phase >= 1f) phase -= 1f;
            float env = Math.Min(1f, local * 300f) * MathF.Exp(-local * (second ? 5f : 9f));
            if (!second && t > 0.2f) env *= (0.22f - t) / 0.02f;
            s[i] = filter.Low(Osc.Square(phase, f / Rate)) * env;
        }
        return Normalised(s, 0.6f);
    }

    // The classic coin: a short high note jumping up a fourth.
    static float[] CoinSound()
    {
        var s = Buffer(0.4f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.07f ? Midi(83) : Midi(88);
            phase += f / Rate;
            if (phase >= 1f) phase -= 1f;
            float env = Math.Min(1f, t * 500f) * (t < 0.07f ? 1f : MathF.Exp(-(t - 0.07f) * 9f));
            s[i] = 0.5f * Osc.Square(phase, f / Rate, 0.25f) * env + 0.3f * Fast.Sin(f * t) * env;
        }
        return Normalised(s, 0.55f);
    }

    // A rising arpeggio landing on a sustained major chord with a shimmer on top.
    static float[] Fanfare()
    {
        var s = Buffer(1.6f);
        int[] run = [67, 72, 76, 79];
        for (int n = 0; n < run.Length; n++) Bell(s, (int)(n * 0.09f * Rate), Midi(run[n]), 0.5f, 0.3f);
        int chordAt = (int)(0.38f * Rate);
        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            float f = Midi(note), phase = 0;
            for (int i = chordAt; i < s.Length; i++)
            {
                float t = (i - chordAt) / (float)Rate;
                phase += f / Rate;
                if (phase >= 1f) phase -= 1f;
                float env = Math.Min(1f, t * 40f) * MathF.Exp(-t * 2.2f);
                s[i] += 0.12f * env * (Osc.Saw(phase, f / Rate) * 0.5f + Fast.Sin(phase));
            }
        }
        for (int k = 0; k < 6; k++) Bell(s, chordAt + (int)(k * 0.11f * Rate), Midi(91 + (k % 3) * 2), 0.4f, 0.12f);
        return Normalised(s, 0.75f);
    }

    static float[] Normalised(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        // A few milliseconds of fade at the end, so no effect stops on a click.
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return s;
    }

    static float[] Stereo(float[] mono)
    {
        var st = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) st[2 * i] = st[2 * i + 1] = mono[i];
        return st;
    }
}
