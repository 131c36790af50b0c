namespace SongGuess.Engine.Audio;

/// <summary>
/// Sums every playing source into interleaved stereo at the device's rate. One lock guards
/// the mixer and all its sources, so a backend may call <see cref="Mix"/> from its own audio
/// thread while the game changes sources on the main thread.
/// </summary>
public sealed class AudioMixer : IAudioMixer
{
    internal readonly object Gate = new();
    AudioSource[] sources = [];
    int sampleRate;

    public AudioMixer(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
    }

    /// <summary>The device's output rate; clips at other rates are resampled to it.</summary>
    public int SampleRate
    {
        get { lock (Gate) return sampleRate; }
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            lock (Gate) sampleRate = value;
        }
    }

    public AudioSource CreateSource() => new(this);

    public IReadOnlyList<AudioSource> Sources { get { lock (Gate) return sources; } }

    internal void Add(AudioSource source)
    {
        lock (Gate) sources = [.. sources, source];
    }

    public void Remove(AudioSource source)
    {
        lock (Gate)
        {
            source.playing = source.paused = false;
            sources = Array.FindAll(sources, s => s != source);
        }
    }

    public void Mix(Span<float> stereo, int frames)
    {
        if (frames <= 0) return;
        if (frames * 2 > stereo.Length) throw new ArgumentException("Buffer shorter than the frames asked for.", nameof(stereo));
        var output = stereo[..(frames * 2)];
        output.Clear();
        lock (Gate)
        {
            foreach (var s in sources)
                if (s.playing && s.clip is not null) MixOne(s, output, frames);
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Moves every playing source on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(long frames)
    {
        if (frames <= 0) return;
        lock (Gate)
        {
            foreach (var s in sources)
                if (s.playing && s.clip is not null) MoveOn(s, frames);
        }
    }

    // Runs under Gate. Wide arithmetic: a long skip of a long clip overflows 64 bits in 32.32 fixed point.
    void MoveOn(AudioSource s, long frames)
    {
        var length = (Int128)s.clip!.Samples << AudioSource.FracBits;
        var next = s.position + (Int128)frames * Step(s.clip);
        if (next < length) s.position = (long)next;
        else if (s.loop) s.position = (long)(next % length);
        else End(s);
    }

    long Step(AudioClip clip) =>
        clip.SampleRate == sampleRate ? AudioSource.One : ((long)clip.SampleRate << AudioSource.FracBits) / sampleRate;

    // Runs under Gate.
    void MixOne(AudioSource s, Span<float> output, int frames)
    {
        var clip = s.clip!;
        var step = Step(clip);
        var length = (long)clip.Samples << AudioSource.FracBits;
        var gain = s.mute ? 0f : s.volume;
        if (gain <= 0f)
        {
            // Nothing to hear, but the time must still move on.
            MoveOn(s, frames);
            return;
        }

        var pcm = clip.Pcm;
        var ch = clip.Channels;
        var last = clip.Samples - 1;
        var pos = s.position;
        for (var i = 0; i < frames; i++)
        {
            var f = (int)(pos >> AudioSource.FracBits);
            float l, r;
            var p = f * ch;
            if (step == AudioSource.One)
            {
                l = pcm[p];
                r = ch > 1 ? pcm[p + 1] : l;
            }
            else
            {
                // Linear interpolation towards the next frame (the first one again when looping).
                var t = (pos & (AudioSource.One - 1)) * (1f / AudioSource.One);
                var g = f < last ? f + 1 : (s.loop ? 0 : f);
                var q = g * ch;
                l = pcm[p] + (pcm[q] - pcm[p]) * t;
                r = ch > 1 ? pcm[p + 1] + (pcm[q + 1] - pcm[p + 1]) * t : l;
            }
            output[2 * i] += l * gain;
            output[2 * i + 1] += r * gain;

            pos += step;
            if (pos >= length)
            {
                if (!s.loop) { End(s); return; }
                pos %= length;
            }
        }
        s.position = pos;
    }

    static void End(AudioSource s)
    {
        s.playing = false;
        s.paused = false;
        s.position = 0;
    }
}
