namespace SongGuess.Engine.Audio;

/// <summary>
/// One voice of the mixer. Its play position is our own sample counter, advanced only by
/// the frames the mixer hands to the device, so Time means the same with a sound card, the
/// null device or a headless test. Every member may be called from any thread.
/// </summary>
public sealed class AudioSource
{
    internal const int FracBits = 32;
    internal const long One = 1L << FracBits;

    readonly AudioMixer mixer;
    readonly object gate;

    // Guarded by gate. Position is in clip frames, 32.32 fixed point, so resampling never drifts.
    internal AudioClip? clip;
    internal long position;
    internal bool playing, paused, loop, mute;
    internal float volume = 1f;

    // Spectrum scratch, grown to the largest size asked for and then reused.
    float[] fftRe = [], fftIm = [];

    public AudioSource(AudioMixer mixer)
    {
        this.mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        gate = mixer.Gate;
        mixer.Add(this);
    }

    public AudioMixer Mixer => mixer;

    /// <summary>Setting a clip stops playback and rewinds, as changing the record does.</summary>
    public AudioClip? Clip
    {
        get { lock (gate) return clip; }
        set { lock (gate) { clip = value; playing = paused = false; position = 0; } }
    }

    public bool Loop
    {
        get { lock (gate) return loop; }
        set { lock (gate) loop = value; }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get { lock (gate) return volume; }
        set { lock (gate) volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>A muted source stays silent but keeps its time.</summary>
    public bool Mute
    {
        get { lock (gate) return mute; }
        set { lock (gate) mute = value; }
    }

    /// <summary>False while paused or stopped.</summary>
    public bool IsPlaying { get { lock (gate) return playing; } }
    public bool IsPaused { get { lock (gate) return paused; } }

    public void Play(AudioClip clip, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            this.clip = clip;
            this.loop = loop;
            position = 0;
            paused = false;
            playing = true;
        }
    }

    /// <summary>Starts the current clip: from the set Time when stopped, from the start when already playing or paused.</summary>
    public void Play()
    {
        lock (gate)
        {
            if (clip is null) return;
            if (playing || paused) position = 0;
            paused = false;
            playing = true;
        }
    }

    public void Stop()
    {
        lock (gate) { playing = paused = false; position = 0; }
    }

    public void Pause()
    {
        lock (gate)
        {
            if (!playing) return;
            playing = false;
            paused = true;
        }
    }

    public void UnPause()
    {
        lock (gate)
        {
            if (!paused) return;
            paused = false;
            playing = true;
        }
    }

    /// <summary>Play position in clip frames.</summary>
    public int TimeSamples
    {
        get { lock (gate) return (int)(position >> FracBits); }
        set
        {
            lock (gate)
            {
                if (clip is null) return;
                position = (long)Math.Clamp(value, 0, clip.Samples - 1) << FracBits;
            }
        }
    }

    /// <summary>Play position in seconds.</summary>
    public double Time
    {
        get
        {
            lock (gate) return clip is null ? 0 : (double)position / One / clip.SampleRate;
        }
        set
        {
            lock (gate)
            {
                if (clip is null || double.IsNaN(value)) return;
                var frames = Math.Clamp(value * clip.SampleRate, 0, clip.Samples - 1);
                position = (long)(frames * One);
            }
        }
    }

    /// <summary>
    /// Magnitude spectrum of channel <paramref name="channel"/> around the play position:
    /// <c>samples.Length</c> bins (a power of two, 64..8192) from 0 Hz up to half the clip's
    /// sample rate, taken from a transform of twice as many samples. Magnitudes are divided
    /// by the transform size, so a full-scale sine reads 0.5 × the window's mean gain (0.25
    /// with <see cref="FftWindow.Triangle"/>) and ordinary music reads about 0.0001..0.05 in
    /// the low bins. Reads the clip as decoded, before volume. Zeros when nothing plays.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bins = samples.Length;
        if (bins < 64 || bins > 8192 || (bins & (bins - 1)) != 0)
            throw new ArgumentException("Spectrum size must be a power of two from 64 to 8192.", nameof(samples));

        var n = bins * 2;
        lock (fftLock)
        {
            if (fftRe.Length < n) { fftRe = new float[n]; fftIm = new float[n]; }
            var re = fftRe.AsSpan(0, n);
            var im = fftIm.AsSpan(0, n);
            if (!ReadAround(re, channel, centred: true))
            {
                Array.Clear(samples);
                return;
            }
            var plan = FftPlan.For(n);
            var w = plan.Window(window);
            for (var i = 0; i < n; i++) re[i] *= w[i];
            im.Clear();
            plan.Forward(re, im);
            var scale = 1f / n;
            for (var k = 0; k < bins; k++)
                samples[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        }
    }

    /// <summary>The last <c>samples.Length</c> samples of <paramref name="channel"/> up to the play position, before volume.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!ReadAround(samples, channel, centred: false)) Array.Clear(samples);
    }

    readonly object fftLock = new();

    /// <summary>
    /// Copies one channel of the clip into <paramref name="dest"/>, either centred on the play
    /// position or ending at it; looping clips wrap, others read zeros outside the clip.
    /// </summary>
    bool ReadAround(Span<float> dest, int channel, bool centred)
    {
        AudioClip? c;
        long frame;
        bool looping;
        lock (gate)
        {
            if (!playing || clip is null) return false;
            c = clip;
            frame = position >> FracBits;
            looping = loop;
        }
        var ch = c.Channels;
        if (channel < 0 || channel >= Math.Max(2, ch)) return false;
        if (channel >= ch) channel = 0; // a mono clip plays the same on both sides

        var len = (long)c.Samples;
        var start = frame - (centred ? dest.Length / 2 : dest.Length);
        var pcm = c.Pcm;
        for (var i = 0; i < dest.Length; i++)
        {
            var f = start + i;
            if (f < 0 || f >= len)
            {
                if (!looping) { dest[i] = 0; continue; }
                f %= len;
                if (f < 0) f += len;
            }
            dest[i] = pcm[f * ch + channel];
        }
        return true;
    }
}
