namespace SongGuess.ClipSynth;

/// <summary>State-variable filter (trapezoidal form): stable under fast cutoff sweeps.</summary>
internal struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public void Set(float cutoffHz, float q, int sampleRate)
    {
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / Math.Max(q, 0.3f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Returns the low-pass output; <paramref name="band"/> and <paramref name="high"/> give the others.</summary>
    public float Process(float x, out float band, out float high)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        band = v1;
        high = x - _k * v1 - v2;
        return v2;
    }

    public float Low(float x) => Process(x, out _, out _);
}

internal static class Osc
{
    /// <summary>Correction that rounds off a saw or square step so it does not alias.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float p2 = phase + (1f - width);
        if (p2 >= 1f) p2 -= 1f;
        // Difference of two band-limited saws; any DC offset of narrow pulses is removed at the master.
        return 0.5f * (Saw(phase, dt) - Saw(p2, dt));
    }
}

/// <summary>Envelope shape in seconds (sustain as a level): linear attack, exponential decay, linear release.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release);

/// <summary>Feedback delay lines read circularly so echoes of the loop's end land on its start.</summary>
internal static class Effects
{
    /// <summary>Ping-pong echo of a mono send into a stereo return, darkening each repeat.</summary>
    public static void Echo(float[] send, float[] outL, float[] outR, int delay, float feedback, float gain, int sampleRate)
    {
        int n = send.Length;
        if (delay <= 0 || delay >= n) return;
        var dl = new float[delay];
        var dr = new float[delay];
        float lpL = 0, lpR = 0;
        float damp = 1f - MathF.Exp(-2f * MathF.PI * 3500f / sampleRate);
        int pos = 0;
        // Two passes round the loop: the first builds up the echo tail, the second is kept.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float yl = dl[pos], yr = dr[pos];
                lpL += damp * (yl - lpL);
                lpR += damp * (yr - lpR);
                dl[pos] = send[i] + lpR * feedback;
                dr[pos] = lpL * feedback;
                if (++pos == delay) pos = 0;
                if (pass == 1)
                {
                    outL[i] += yl * gain;
                    outR[i] += yr * gain;
                }
            }
    }

    private static readonly int[] CombLengths = [1103, 1171, 1259, 1327, 1409, 1481, 1553, 1621];
    private static readonly int[] AllpassLengths = [557, 439, 347, 223];

    /// <summary>Parallel damped combs then series all-passes per channel, the right channel slightly longer for width.</summary>
    public static void Reverb(float[] sendL, float[] sendR, float[] outL, float[] outR, float size, float gain, int sampleRate)
    {
        int n = sendL.Length;
        // The tail has died away (below -60 dB) within about five seconds, so warming up on the loop's
        // last seconds gives the same start as a full extra lap.
        int warm = Math.Min(n, 6 * sampleRate);
        float scale = sampleRate / 44100f;
        var wetL = new float[n];
        var wetR = new float[n];
        Channel(sendL, wetL, 0);
        Channel(sendR, wetR, 19);
        for (int i = 0; i < n; i++)
        {
            outL[i] += wetL[i] * gain;
            outR[i] += wetR[i] * gain;
        }

        void Channel(float[] input, float[] wet, int spread)
        {
            float feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
            const float damping = 0.3f;
            var combs = CombLengths.Select(l => new float[Math.Max(1, (int)((l + spread) * scale))]).ToArray();
            var combPos = new int[combs.Length];
            var combLp = new float[combs.Length];
            var aps = AllpassLengths.Select(l => new float[Math.Max(1, (int)((l + spread) * scale))]).ToArray();
            var apPos = new int[aps.Length];
            for (int pass = 0; pass < 2; pass++)
                for (int j = pass == 0 ? n - warm : 0; j < n; j++)
                {
                    int i = j;
                    float x = input[i] * 0.015f;
                    float acc = 0;
                    for (int c = 0; c < combs.Length; c++)
                    {
                        var buf = combs[c];
                        float y = buf[combPos[c]];
                        combLp[c] = y * (1 - damping) + combLp[c] * damping;
                        buf[combPos[c]] = x + combLp[c] * feedback;
                        if (++combPos[c] == buf.Length) combPos[c] = 0;
                        acc += y;
                    }
                    for (int a = 0; a < aps.Length; a++)
                    {
                        var buf = aps[a];
                        float b = buf[apPos[a]];
                        buf[apPos[a]] = acc + b * 0.5f;
                        acc = b - acc;
                        if (++apPos[a] == buf.Length) apPos[a] = 0;
                    }
                    if (pass == 1) wet[i] = acc;
                }
        }
    }
}

internal static class Fast
{
    /// <summary>sin(2πx) for any x, to about 4e-6: folded to a quarter wave, then a ninth-order series.</summary>
    public static float Sin(float cycles)
    {
        float x = cycles - MathF.Floor(cycles + 0.5f);   // [-0.5, 0.5)
        float t = x * (2f * MathF.PI);
        if (t > MathF.PI / 2) t = MathF.PI - t;
        else if (t < -MathF.PI / 2) t = -MathF.PI - t;
        float t2 = t * t;
        return t * (1f + t2 * (-1f / 6 + t2 * (1f / 120 + t2 * (-1f / 5040 + t2 * (1f / 362880)))));
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float Decay(float tau, int sampleRate) => MathF.Exp(-1f / (Math.Max(tau, 1e-5f) * sampleRate));
}

/// <summary>Sample-by-sample <see cref="Adsr"/>: no exponentials in the inner loop.</summary>
internal struct Envelope
{
    private readonly int _attack, _off, _releaseSamples;
    private readonly float _decayK, _sustain;
    private float _level, _releaseStep;
    private int _i;

    public Envelope(Adsr a, float noteLength, int sampleRate)
    {
        _attack = Math.Max(1, (int)(a.Attack * sampleRate));
        _off = Math.Max(1, (int)(noteLength * sampleRate));
        _releaseSamples = Math.Max(1, (int)(a.Release * sampleRate));
        // The decay time spans three time constants.
        _decayK = MathF.Exp(-3f / (Math.Max(a.Decay, 1e-4f) * sampleRate));
        _sustain = a.Sustain;
        _level = 0;
        _releaseStep = 0;
        _i = 0;
    }

    public float Next()
    {
        if (_i < _off)
        {
            if (_i < _attack) _level = (_i + 1) / (float)_attack;
            else _level = _sustain + (_level - _sustain) * _decayK;
        }
        else
        {
            if (_i == _off) _releaseStep = _level / _releaseSamples;
            _level = Math.Max(0f, _level - _releaseStep);
        }
        _i++;
        return _level;
    }
}
