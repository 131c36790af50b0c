/*
 * Renders one song plan into an interleaved stereo loop of exactly TotalSamples per channel.
 * Render builds an instance and Run walks the plan: each voice method writes a note into the
 * shared scratch buffer from index 0 and returns its sample count, and Mix then adds that many
 * samples to the dry, echo and reverb buses. Because the scratch is reused, a voice must be mixed
 * before the next one is rendered. Once the notes and drums are in, the two effects run and Master
 * turns the dry pair into the finished samples.
 */
namespace SongGuess.ClipSynth;

/// <summary>Turns a <see cref="SongPlan"/> into stereo samples. Every write wraps round the loop.</summary>
internal sealed class Renderer
{
    private readonly SongPlan _plan;
    private readonly int _sr;
    private readonly int _n;
    /// <summary>
    /// Every bus is one loop long and only ever added to while notes are mixed. The echo send is
    /// mono and the reverb send stereo; Master reads the dry pair alone.
    /// </summary>
    private readonly float[] _dryL, _dryR, _echo, _revL, _revR;
    /// <summary>
    /// Six seconds of mono work space, the ceiling that Length enforces. Voices overwrite it
    /// without clearing, so samples past the returned count are leftovers from earlier notes.
    /// </summary>
    private readonly float[] _scratch;
    /// <summary>
    /// Shared by pans, pad phases and the noise of plucks, flutes and drums, so adding or
    /// reordering draws changes what later notes receive.
    /// </summary>
    private Rng _rng;

    private Renderer(SongPlan plan, Rng rng)
    {
        _plan = plan;
        _sr = plan.SampleRate;
        _n = plan.TotalSamples;
        _dryL = new float[_n];
        _dryR = new float[_n];
        _echo = new float[_n];
        _revL = new float[_n];
        _revR = new float[_n];
        _scratch = new float[_sr * 6];
        _rng = rng;
    }

    /// <summary>
    /// Takes a fresh instance per call because the buses accumulate and Run does not clear them.
    /// </summary>
    public static float[] Render(SongPlan plan, Rng rng) => new Renderer(plan, rng).Run();

    private float[] Run()
    {
        var p = _plan;
        // Drawn once, so the whole melody keeps one position; the arpeggio below draws a new pan
        // for each note.
        float leadPan = (float)_rng.Range(-0.15, 0.15);
        foreach (var note in p.Melody)
            Mix(RenderLead(note), Start(note.Start), 0.3f, leadPan, p.EchoSend, p.ReverbSend);

        foreach (var note in p.BassLine)
            Mix(RenderBass(note), Start(note.Start), 0.38f, 0f, 0f, 0.03f);

        // Pad notes take these positions in list order, whatever their pitch: the fifth note is
        // back at -0.45.
        float[] spread = [-0.45f, 0.1f, 0.45f, -0.15f];
        int k = 0;
        foreach (var note in p.PadNotes)
        {
            float pan = spread[k++ % spread.Length];
            switch (p.Pad)
            {
                case PadVoice.Warm: Mix(RenderPad(note, 3, 8f, 1400f, new Adsr(0.35f, 0.6f, 0.85f, 0.5f)), Start(note.Start), 0.085f, pan, 0f, p.ReverbSend * 1.2f); break;
                case PadVoice.Strings: Mix(RenderPad(note, 4, 11f, 2600f, new Adsr(0.25f, 0.5f, 0.9f, 0.45f)), Start(note.Start), 0.065f, pan, 0f, p.ReverbSend * 1.3f); break;
                case PadVoice.Comp: Mix(RenderEPiano(note, 0.9f), Start(note.Start), 0.1f, pan * 0.6f, p.EchoSend * 0.3f, p.ReverbSend); break;
                default: Mix(RenderArpVoice(note), Start(note.Start), 0.13f, pan * 0.7f, p.EchoSend * 0.5f, p.ReverbSend); break;
            }
        }
        // The arpeggio gets a different timbre from the lead: plucked under a bell lead, bell
        // under any other. Arguments run left to right, so the voice is rendered before its pan is
        // drawn.
        foreach (var note in p.ArpNotes)
            Mix(p.Lead == LeadVoice.Bell ? RenderPluck(note, 0.994f, 0.7f) : RenderBell(note, 2.0f, 1.4f), Start(note.Start), 0.06f, (float)_rng.Range(-0.5, 0.5), p.EchoSend, p.ReverbSend);

        // Drum hits call Mix themselves, since gain, pan and reverb depend on the kind of hit.
        foreach (var hit in p.Drums)
            RenderDrum(hit);

        // The delay follows the tempo: 0.75 beats at 22050 samples per beat gives 16538 samples.
        // Both effects must run after the last Mix, when their sends are complete, and before
        // Master.
        Effects.Echo(_echo, _dryL, _dryR, (int)Math.Round(p.EchoBeats * p.SamplesPerBeat), p.EchoFeedback, 1f, _sr);
        Effects.Reverb(_revL, _revR, _dryL, _dryR, p.ReverbSize, 1f, _sr);
        return Master();
    }

    /// <summary>Sample index of a beat position, with optional swing of the off-beat eighths.</summary>
    private long Start(double beat)
    {
        // Swing stretches the first half of a beat and squeezes the second, keeping whole beats in
        // place. With a swing of 0.2, beat 2.5 moves to 2.6 and 2.75 to 2.8. Floor keeps the
        // fraction in 0..1 for negative beats too, and Mix wraps whatever index results.
        double whole = Math.Floor(beat);
        double f = beat - whole;
        double s = _plan.Swing;
        if (s > 0) f = f < 0.5 ? f * (1 + s) : 0.5 * (1 + s) + (f - 0.5) * (1 - s);
        return (long)Math.Round((whole + f) * _plan.SamplesPerBeat);
    }

    /// <summary>
    /// Swing moves only the start of a note; its length is converted at the plain tempo.
    /// </summary>
    private float Seconds(double beats) => (float)(beats * 60.0 / _plan.Bpm);

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 81 gives 880 Hz and 57 gives 220 Hz.
    /// </summary>
    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds the first <paramref name="count"/> scratch samples into the buses, panned by equal power.</summary>
    private void Mix(int count, long start, float gain, float pan, float echoSend, float reverbSend)
    {
        // Pan -1 gives angle 0, left only, and +1 gives right only. In the centre both cosine and
        // sine are about 0.707, so the factor 1.414 brings each side back to the plain gain.
        float angle = (pan + 1f) * MathF.PI / 4f;
        float gl = MathF.Cos(angle) * gain * 1.414f, gr = MathF.Sin(angle) * gain * 1.414f;
        // The remainder of a negative start is negative, hence the second step: -10 in a loop of
        // 100 becomes 90. The loop length must be above zero.
        int pos = (int)(((start % _n) + _n) % _n);
        for (int i = 0; i < count; i++)
        {
            float x = _scratch[i];
            _dryL[pos] += x * gl;
            _dryR[pos] += x * gr;
            // The echo send is taken before panning, with the plain gain, while the reverb send
            // below keeps the note's stereo position.
            if (echoSend > 0) _echo[pos] += x * gain * echoSend;
            if (reverbSend > 0)
            {
                _revL[pos] += x * gl * reverbSend;
                _revR[pos] += x * gr * reverbSend;
            }
            // A tail that passes the end continues at the start of the loop, which is what makes
            // the seam continuous. A note longer than the loop overlaps itself.
            if (++pos == _n) pos = 0;
        }
    }

    /// <summary>
    /// At least one sample and never more than the scratch holds, so a voice can loop to this count
    /// without a bounds check. Longer notes stop at six seconds.
    /// </summary>
    private int Length(float seconds) => Math.Min(_scratch.Length, Math.Max(1, (int)(seconds * _sr)));

    /// <summary>Envelope of a note held for <paramref name="held"/> seconds, and the samples it spans with its release.</summary>
    private int Held(float held, Adsr adsr, out Envelope env)
    {
        // The envelope gets the held time alone, while the count adds the release. The callers
        // advance it with one Next per sample, so skipping a call would shift the release.
        env = new Envelope(adsr, held, _sr);
        return Length(held + adsr.Release);
    }

    /// <summary>Linear fade-in over the first <paramref name="attack"/> samples.</summary>
    private static float Attack(int i, int attack) => i < attack ? (float)i / attack : 1f;

    /// <summary>Vibrato depth: none until <paramref name="start"/>, then rising to <paramref name="max"/> over <paramref name="ramp"/> samples.</summary>
    private static float Vibrato(int i, int start, int ramp, float max) =>
        i < start ? 0f : Math.Min(1f, (i - start) / (float)ramp) * max;

    // ---- lead voices ----

    private int RenderLead(NoteEvent note) => _plan.Lead switch
    {
        LeadVoice.SoftSaw => RenderSawLead(note),
        LeadVoice.Pulse => RenderPulseLead(note),
        LeadVoice.EPiano => RenderEPiano(note, 1f),
        LeadVoice.Bell => RenderBell(note, 3.5f, 2.2f),
        LeadVoice.Pluck => RenderPluck(note, 0.997f, 1f),
        LeadVoice.Flute => RenderFlute(note),
        _ => RenderMarimba(note),
    };

    /// <summary>
    /// Two saws 0.2% above and below the pitch beat against each other, about 1.8 times a second at
    /// 440 Hz. Their different start phases keep them from beginning in step. The note is held for
    /// 92% of its written length, then released.
    /// </summary>
    private int RenderSawLead(NoteEvent note)
    {
        float len = Seconds(note.Length) * 0.92f;
        int count = Held(len, new Adsr(0.012f, 0.25f, 0.65f, 0.15f), out var env);
        float f = (float)Hz(note.Midi);
        float p1 = 0, p2 = 0.37f, lfo = 0, lfoDt = 5.5f / _sr;
        var filter = new Svf();
        float bright = _plan.Brightness;
        float sweep = 1f, sweepK = Fast.Decay(0.12f, _sr);
        int vibStart = (int)(0.2f * _sr), vibRamp = (int)(0.3f * _sr);
        for (int i = 0; i < count; i++)
        {
            // The cutoff is recomputed every 32 samples rather than each one, and at i = 0 so the
            // filter is set before first use. At 440 Hz and brightness 1 it falls from 2728 Hz
            // towards 968 Hz.
            if ((i & 31) == 0)
                filter.Set(Math.Min(f * (2.2f + 4f * sweep) * bright, 9000f), 0.8f, _sr);
            sweep *= sweepK;
            float depth = Vibrato(i, vibStart, vibRamp, 0.004f);
            float vib = 1f + depth * Fast.Sin(lfo);
            // Phases count cycles, not radians. This one is not wrapped, but at 5.5 cycles a
            // second it stays within 33 over the longest note.
            lfo += lfoDt;
            float dt1 = f * 1.002f * vib / _sr, dt2 = f * 0.998f * vib / _sr;
            float x = 0.5f * (Osc.Saw(p1, dt1) + Osc.Saw(p2, dt2));
            // One subtraction is enough because a step is far below a whole cycle.
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            _scratch[i] = filter.Low(x) * env.Next() * note.Velocity;
        }
        return count;
    }

    private int RenderPulseLead(NoteEvent note)
    {
        float len = Seconds(note.Length) * 0.85f;
        int count = Held(len, new Adsr(0.006f, 0.15f, 0.6f, 0.08f), out var env);
        float f = (float)Hz(note.Midi);
        float phase = 0, lfo = 0, lfoDt = 5f / _sr;
        var filter = new Svf();
        // Unlike the saw lead, the cutoff is set once and stays fixed for the note: 1980 Hz at 440
        // Hz and brightness 1.
        filter.Set(Math.Min(f * 4.5f * _plan.Brightness, 7000f), 0.7f, _sr);
        int vibStart = (int)(0.25f * _sr), vibRamp = (int)(0.3f * _sr);
        for (int i = 0; i < count; i++)
        {
            float depth = Vibrato(i, vibStart, vibRamp, 0.003f);
            float dt = f * (1f + depth * Fast.Sin(lfo)) / _sr;
            lfo += lfoDt;
            float x = Osc.Square(phase, dt, 0.5f);
            phase += dt; if (phase >= 1) phase -= 1;
            _scratch[i] = filter.Low(x) * env.Next() * note.Velocity * 0.8f;
        }
        return count;
    }

    /// <summary>
    /// Frequency modulation with carrier and modulator at the same pitch, so a single phase drives
    /// both. It shapes its own decay and release instead of using Envelope, and also serves as the
    /// Comp pad with a lower level.
    /// </summary>
    private int RenderEPiano(NoteEvent note, float level)
    {
        float len = Seconds(note.Length);
        float f = (float)Hz(note.Midi);
        const float release = 0.18f;
        int count = Length(len + release);
        float dt = f / _sr, ph = 0;
        // Low notes ring longer: the decay time is about 1.89 s at 110 Hz and 1.07 s at 440 Hz.
        float decay = 0.8f + 120f / f;
        // The seventh harmonic is left out once it would pass 45% of the sample rate, where it
        // would soon fold back as a false pitch. At 44100 Hz that happens from 2835 Hz up.
        bool tine = f * 7 < _sr * 0.45f;
        float amp = 1f, ampK = Fast.Decay(decay, _sr);
        float idx = 1f, idxK = Fast.Decay(0.35f, _sr);
        float tineEnv = 0.07f, tineK = Fast.Decay(0.012f, _sr);
        int attack = Math.Max(1, _sr / 500), off = (int)(len * _sr), rel = (int)(release * _sr);
        for (int i = 0; i < count; i++)
        {
            // Velocity acts twice, here on the modulation depth and below on the level, so harder
            // notes are brighter as well as louder. The depth is in radians, and the factor 1/(2π)
            // on the next line turns it into cycles.
            float index = (1.5f * idx + 0.15f) * note.Velocity;
            float x = Fast.Sin(ph + index * Fast.Sin(ph) * (1f / (2f * MathF.PI)));
            if (tine) x += tineEnv * Fast.Sin(7f * ph);
            ph += dt; if (ph >= 1) ph -= 1;
            float a = amp * Attack(i, attack);
            // The release is a straight ramp on top of the running decay, reaching zero after rel
            // samples; Max stops it from going negative.
            if (i > off) a *= Math.Max(0f, 1f - (float)(i - off) / rel);
            amp *= ampK; idx *= idxK; tineEnv *= tineK;
            _scratch[i] = x * a * note.Velocity * level;
        }
        return count;
    }

    private int RenderBell(NoteEvent note, float ratio, float depth)
    {
        float len = Seconds(note.Length);
        float f = (float)Hz(note.Midi);
        // A bell is not damped at note end: it rings 0.7 s past it, up to 2.2 s in all, and the
        // last 50 ms are faded so the cut does not click.
        float tail = Math.Min(len + 0.7f, 2.2f);
        int count = Length(tail);
        // The modulator keeps its own phase because the ratio need not be whole: 3.5 * ph would
        // jump half a cycle whenever ph wraps.
        float dt = f / _sr, ph = 0, mph = 0, mdt = ratio * dt;
        float amp = 1f, ampK = Fast.Decay(0.9f, _sr);
        float idx = depth / (2f * MathF.PI), idxK = Fast.Decay(0.5f, _sr);
        int attack = Math.Max(1, _sr / 1000), fade = (int)(0.05f * _sr);
        for (int i = 0; i < count; i++)
        {
            float x = Fast.Sin(ph + idx * Fast.Sin(mph));
            ph += dt; if (ph >= 1) ph -= 1;
            mph += mdt; if (mph >= 1) mph -= 1;
            float a = amp * Attack(i, attack);
            if (i > count - fade) a *= (float)(count - i) / fade;
            amp *= ampK; idx *= idxK;
            _scratch[i] = x * a * note.Velocity * 0.8f;
        }
        return count;
    }

    /// <summary>Plucked string: a noise burst circulating in a tuned, slowly darkening delay line.</summary>
    private int RenderPluck(NoteEvent note, float sustain, float brightness)
    {
        float len = Seconds(note.Length);
        double f = Hz(note.Midi);
        int count = Length(Math.Min(len, 2.5f) + 0.25f);
        // One trip round the line must last one period, and the two-point average below already
        // delays by half a sample. For 440 Hz at 44100 Hz the delay is 99.73: 99 whole samples in
        // the line and 0.73 left to the all-pass, whose coefficient is then about 0.16.
        double delay = _sr / f - 0.5;
        int size = Math.Max(2, (int)delay);
        float frac = (float)(delay - size);
        float ap = (1 - frac) / (1 + frac);
        var line = new float[size];
        var noise = _rng.Fork((ulong)note.Midi);
        float lp = 0;
        // Coefficient of the one-pole low-pass that shapes the noise burst: a smaller value gives
        // a duller pluck. The clamp keeps a very dark or bright plan within a usable range.
        float b = Math.Clamp(brightness * _plan.Brightness * 0.6f, 0.15f, 0.95f);
        for (int i = 0; i < size; i++)
        {
            lp += b * ((float)(noise.NextDouble() * 2 - 1) - lp);
            line[i] = lp;
        }
        float prev = 0, apState = 0, apIn = 0;
        int pos = 0;
        float gain = sustain;
        int off = (int)(len * _sr), attack = Math.Max(1, (int)(0.0015f * _sr));
        for (int i = 0; i < count; i++)
        {
            // After note end the string loses 4% on each trip instead of under 1%, so at 440 Hz it
            // drops to about a sixth within 0.1 s. For notes longer than 2.75 s this point lies
            // past the count, and only the closing fade ends them.
            if (i == off) gain = 0.96f;
            // The slot is read before it is overwritten, so each value returns one full trip
            // later.
            float cur = line[pos];
            float avg = 0.5f * (cur + prev) * gain;
            prev = cur;
            // First-order all-pass for the fractional part of the period keeps high notes in tune.
            float y = ap * avg + apIn - ap * apState;
            apIn = avg;
            apState = y;
            line[pos] = y;
            if (++pos == size) pos = 0;
            _scratch[i] = cur * Attack(i, attack) * note.Velocity * 0.9f;
        }
        // The string may still be sounding at the last sample, so it is faded to zero.
        FadeTail(count, 0.02f);
        return count;
    }

    private int RenderFlute(NoteEvent note)
    {
        float len = Seconds(note.Length) * 0.95f;
        int count = Held(len, new Adsr(0.05f, 0.12f, 0.85f, 0.12f), out var env);
        float f = (float)Hz(note.Midi);
        // In this style the pitch starts 3.4% low, about 60 cents, and rises in a straight line to
        // the true note over 50 ms.
        bool folk = _plan.Style == ClipStyle.Folk;
        var noise = _rng.Fork((ulong)(note.Midi * 7919));
        var breath = new Svf();
        // The breath is noise band-passed around twice the note's pitch, so it follows the melody
        // instead of hissing at a fixed height.
        breath.Set(Math.Min(f * 2, 8000f), 1.5f, _sr);
        float phase = 0, lfo = 0, lfoDt = 5f / _sr;
        int bendLen = (int)(0.05f * _sr), vibStart = (int)(0.2f * _sr), vibRamp = (int)(0.3f * _sr);
        for (int i = 0; i < count; i++)
        {
            // A bamboo flute slides up into its notes.
            float bend = folk && i < bendLen ? 1f - 0.034f * (1f - (float)i / bendLen) : 1f;
            float depth = Vibrato(i, vibStart, vibRamp, 0.005f);
            float vib = 1f + depth * Fast.Sin(lfo);
            lfo += lfoDt;
            phase += f * bend * vib / _sr;
            if (phase >= 1) phase -= 1;
            float x = Fast.Sin(phase) + 0.15f * Fast.Sin(2 * phase) + 0.05f * Fast.Sin(3 * phase);
            breath.Process((float)(noise.NextDouble() * 2 - 1), out float band, out _);
            _scratch[i] = (x + band * 0.25f) * env.Next() * note.Velocity * 0.75f;
        }
        return count;
    }

    /// <summary>
    /// Three decaying partials, the higher ones dying sooner. There is no release stage: the note
    /// length, capped at 0.6 s, only decides where the decaying sound is cut and faded.
    /// </summary>
    private int RenderMarimba(NoteEvent note)
    {
        float len = Math.Min(Seconds(note.Length), 0.6f);
        int count = Length(len + 0.45f);
        float f = (float)Hz(note.Midi);
        float dt = f / _sr, ph = 0;
        // Each upper partial is dropped when it would pass 45% of the sample rate. At 44100 Hz
        // that is above about 4961 Hz for the second and 2005 Hz for the third.
        bool p2 = 4 * f < _sr * 0.45f, p3 = 9.9f * f < _sr * 0.45f;
        float e1 = 1, k1 = Fast.Decay(0.32f, _sr), e2 = 0.3f, k2 = Fast.Decay(0.05f, _sr), e3 = 0.08f, k3 = Fast.Decay(0.015f, _sr);
        int attack = Math.Max(1, _sr / 1000);
        for (int i = 0; i < count; i++)
        {
            float x = Fast.Sin(ph) * e1;
            if (p2) x += e2 * Fast.Sin(4 * ph);
            if (p3) x += e3 * Fast.Sin(9.9f * ph);
            ph += dt; if (ph >= 1) ph -= 1;
            e1 *= k1; e2 *= k2; e3 *= k3;
            _scratch[i] = x * Attack(i, attack) * note.Velocity;
        }
        FadeTail(count, 0.03f);
        return count;
    }

    /// <summary>
    /// Voices the default pad branch of Run, not the plan's ArpNotes. It is plucked except under a
    /// plucked lead outside the Folk style, where a marimba keeps the two apart.
    /// </summary>
    private int RenderArpVoice(NoteEvent note) =>
        _plan.Style == ClipStyle.Folk || _plan.Lead != LeadVoice.Pluck ? RenderPluck(note, 0.995f, 0.8f) : RenderMarimba(note);

    // ---- bass ----

    private int RenderBass(NoteEvent note)
    {
        float len = Seconds(note.Length);
        float f = (float)Hz(note.Midi);
        // Leaves before the envelope is chosen, so the default arms below never stand for a
        // plucked bass.
        if (_plan.Bass == BassVoice.Pluck) return RenderPluck(note, 0.996f, 0.45f);
        var adsr = _plan.Bass switch
        {
            BassVoice.Sub => new Adsr(0.004f, 0.2f, 0.8f, 0.06f),
            BassVoice.Saw => new Adsr(0.003f, 0.2f, 0.7f, 0.05f),
            _ => new Adsr(0.003f, 0.25f, 0.65f, 0.06f),
        };
        int count = Held(len, adsr, out var env);
        float dt = f / _sr, ph = 0;
        var filter = new Svf();
        float sweep = 1f, sweepK = Fast.Decay(0.1f, _sr), idx = 1f, idxK = Fast.Decay(0.15f, _sr);
        // Scales the saturated sine so that an input of 1 still comes out as 1.
        float norm = 1f / MathF.Tanh(1.5f);
        for (int i = 0; i < count; i++)
        {
            float x;
            switch (_plan.Bass)
            {
                case BassVoice.Sub:
                    x = MathF.Tanh(1.5f * (Fast.Sin(ph) + 0.2f * Fast.Sin(2 * ph))) * norm;
                    break;
                case BassVoice.Saw:
                    if ((i & 31) == 0)
                        filter.Set((150f + 1100f * sweep) * _plan.Brightness + f * 1.5f, 1.2f, _sr);
                    // The added sine bypasses the filter, so the fundamental stays firm as the
                    // cutoff sweeps down.
                    x = filter.Low(Osc.Saw(ph, dt)) + 0.5f * Fast.Sin(ph);
                    break;
                default:
                    // Modulation depth falls from 2.6 towards 0.4 radians, converted to cycles: a
                    // bright start that settles near a sine.
                    float index = (2.2f * idx + 0.4f) / (2f * MathF.PI);
                    x = Fast.Sin(ph + index * Fast.Sin(ph));
                    break;
            }
            ph += dt; if (ph >= 1) ph -= 1;
            sweep *= sweepK; idx *= idxK;
            _scratch[i] = x * env.Next() * note.Velocity;
        }
        return count;
    }

    // ---- pads ----

    private int RenderPad(NoteEvent note, int voices, float detuneCents, float cutoff, Adsr adsr)
    {
        float len = Seconds(note.Length);
        int count = Held(len, adsr, out var env);
        double f = Hz(note.Midi);
        Span<float> phases = stackalloc float[voices];
        Span<float> dts = stackalloc float[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly over plus and minus the detune: three voices at 8 cents
            // get -8, 0 and +8. A single voice is handled apart because the formula would divide
            // by zero.
            double cents = voices == 1 ? 0 : detuneCents * (2.0 * v / (voices - 1) - 1);
            dts[v] = (float)(f * Math.Pow(2, cents / 1200) / _sr);
            phases[v] = (float)_rng.NextDouble();
        }
        var filter = new Svf();
        // Adding the note's own frequency keeps the cutoff above the fundamental, so high pads are
        // not muffled.
        filter.Set((float)(cutoff * _plan.Brightness + f), 0.7f, _sr);
        float inv = 1f / voices;
        for (int i = 0; i < count; i++)
        {
            float x = 0;
            for (int v = 0; v < voices; v++)
            {
                x += Osc.Saw(phases[v], dts[v]);
                phases[v] += dts[v];
                if (phases[v] >= 1) phases[v] -= 1;
            }
            _scratch[i] = filter.Low(x * inv) * env.Next() * note.Velocity;
        }
        return count;
    }

    // ---- drums ----

    private void RenderDrum(DrumHit hit)
    {
        // Each case fills the scratch and sets the count, gain and, where needed, pan and reverb;
        // the shared ending fades and mixes it.
        var noise = _rng.Fork((ulong)hit.Kind + 17);
        int count;
        float gain, pan = 0, reverb = 0.05f;
        var svf = new Svf();
        float sr = _sr;
        switch (hit.Kind)
        {
            case Drum.Kick:
            {
                float decay = _plan.KickDecay;
                count = Length(decay * 2.2f);
                float phase = 0, sweep = 1f, sweepK = Fast.Decay(0.035f, _sr), amp = 1f, ampK = Fast.Decay(decay, _sr);
                int click = (int)(0.004f * sr);
                for (int i = 0; i < count; i++)
                {
                    // The pitch falls from KickHz plus KickSweepHz towards KickHz. Accumulating
                    // the phase keeps the wave continuous while the frequency changes.
                    phase += (_plan.KickHz + _plan.KickSweepHz * sweep) / sr;
                    if (phase >= 1) phase -= 1;
                    sweep *= sweepK;
                    float c = i < click ? (float)(noise.NextDouble() * 2 - 1) * (1 - (float)i / click) * 0.3f : 0f;
                    // The decay sits inside the tanh, so the loud start is driven and the tail
                    // turns into a cleaner sine. The noise click is added afterwards and is not
                    // saturated.
                    _scratch[i] = MathF.Tanh(1.4f * Fast.Sin(phase) * amp) + c;
                    amp *= ampK;
                }
                gain = 0.62f;
                reverb = 0.02f;
                break;
            }
            case Drum.Snare:
            case Drum.Clap:
            {
                bool clap = hit.Kind == Drum.Clap;
                count = Length(clap ? 0.35f : 0.3f);
                svf.Set(clap ? 1300f : 2500f, clap ? 1.2f : 0.6f, _sr);
                float toneEnv = 1f, toneK = Fast.Decay(0.05f, _sr), noiseEnv = 1f, noiseK = Fast.Decay(clap ? 0.11f : 0.12f, _sr);
                float burstK = Fast.Decay(0.003f, _sr);
                int burst = (int)(0.01f * sr), bursts = 3 * burst, attack = Math.Max(1, (int)(0.0008f * sr));
                float bEnv = 1f, p1 = 0, p2 = 0;
                for (int i = 0; i < count; i++)
                {
                    float n = (float)(noise.NextDouble() * 2 - 1);
                    svf.Process(n, out float band, out float high);
                    float x;
                    if (clap)
                    {
                        float e;
                        // A clap is three 10 ms bursts and then a tail. At 44100 Hz the envelope
                        // restarts at samples 0, 441 and 882, and the tail begins at 1323, still
                        // at full level because its own decay has not run until then.
                        if (i < bursts) { if (i % burst == 0) bEnv = 1f; e = bEnv; bEnv *= burstK; }
                        else { e = noiseEnv; noiseEnv *= noiseK; }
                        x = band * 1.6f * e;
                    }
                    else
                    {
                        float tone = (Fast.Sin(p1) + 0.5f * Fast.Sin(p2)) * toneEnv;
                        p1 += 185f * _plan.SnareTune / sr; p2 += 330f * _plan.SnareTune / sr;
                        if (p1 >= 1) p1 -= 1;
                        if (p2 >= 1) p2 -= 1;
                        x = tone * 0.55f + high * 0.8f * noiseEnv;
                        toneEnv *= toneK; noiseEnv *= noiseK;
                    }
                    _scratch[i] = x * Attack(i, attack);
                }
                gain = clap ? 0.34f : 0.36f;
                reverb = 0.25f;
                break;
            }
            case Drum.ClosedHat:
            case Drum.OpenHat:
            case Drum.Shaker:
            {
                bool shaker = hit.Kind == Drum.Shaker;
                float decay = hit.Kind switch { Drum.ClosedHat => 0.028f, Drum.OpenHat => 0.2f, _ => 0.05f };
                count = Length(decay * 5f);
                svf.Set(shaker ? 5500f : _plan.HatHz, shaker ? 1.5f : 0.7f, _sr);
                float env = 1f, k = Fast.Decay(decay, _sr);
                // The shaker swells in over 12 ms, while the hats start almost at once.
                int attack = Math.Max(1, (int)((shaker ? 0.012f : 0.0005f) * sr));
                for (int i = 0; i < count; i++)
                {
                    float n = (float)(noise.NextDouble() * 2 - 1);
                    svf.Process(n, out float band, out float high);
                    _scratch[i] = (shaker ? band * 2f : high) * env * Attack(i, attack);
                    env *= k;
                }
                gain = hit.Kind switch { Drum.ClosedHat => 0.11f, Drum.OpenHat => 0.08f, _ => 0.12f };
                pan = hit.Kind == Drum.OpenHat ? -0.25f : 0.3f;
                reverb = 0.1f;
                break;
            }
            case Drum.Rim:
            case Drum.Block:
            {
                bool rim = hit.Kind == Drum.Rim;
                float f1 = rim ? 1700f : 1050f, f2 = rim ? 620f : 1050f * 2.7f;
                count = Length(0.12f);
                float e1 = 1f, k1 = Fast.Decay(rim ? 0.012f : 0.035f, _sr), e2 = 0.4f, k2 = Fast.Decay(0.01f, _sr);
                int click = (int)(0.002f * sr), attack = Math.Max(1, (int)(0.0005f * sr));
                for (int i = 0; i < count; i++)
                {
                    // With fixed pitches the phase can be computed straight from the sample index,
                    // with no accumulator to wrap.
                    float x = Fast.Sin(f1 * i / sr) * e1 + Fast.Sin(f2 * i / sr) * e2;
                    if (rim && i < click) x += (float)(noise.NextDouble() * 2 - 1) * 0.5f;
                    e1 *= k1; e2 *= k2;
                    _scratch[i] = x * Attack(i, attack);
                }
                gain = rim ? 0.22f : 0.2f;
                pan = rim ? 0.1f : -0.3f;
                reverb = 0.2f;
                break;
            }
            default: // tom
            {
                count = Length(0.45f);
                float phase = 0, sweep = 1f, sweepK = Fast.Decay(0.05f, _sr), amp = 1f, ampK = Fast.Decay(0.16f, _sr);
                int attack = Math.Max(1, (int)(0.001f * sr));
                for (int i = 0; i < count; i++)
                {
                    phase += (105f + 60f * sweep) / sr;
                    if (phase >= 1) phase -= 1;
                    sweep *= sweepK;
                    _scratch[i] = Fast.Sin(phase) * amp * Attack(i, attack);
                    amp *= ampK;
                }
                gain = 0.4f;
                pan = -0.2f;
                reverb = 0.2f;
                break;
            }
        }
        // Exponential decays never quite reach zero, so every hit gets a 5 ms fade to avoid a
        // click at the cut.
        FadeTail(count, 0.005f);
        Mix(count, Start(hit.Start), gain * hit.Velocity, pan, 0f, reverb);
    }

    /// <summary>
    /// Works backwards from the end: the last sample is multiplied by 0, the one before by 1/fade,
    /// and so on. The fade is never longer than the sound, and a fade of zero samples leaves it
    /// untouched.
    /// </summary>
    private void FadeTail(int count, float seconds)
    {
        int fade = Math.Min(count, (int)(seconds * _sr));
        for (int i = 0; i < fade; i++)
            _scratch[count - 1 - i] *= (float)i / fade;
    }

    // ---- master ----

    private float[] Master()
    {
        // DC blocker run twice round the loop so its state at the start matches the end.
        float r = 1f - 2f * MathF.PI * 20f / _sr;
        foreach (var ch in new[] { _dryL, _dryR })
        {
            float x1 = 0, y1 = 0;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < _n; i++)
                {
                    // The first pass only reads, to bring the filter state to what it is at the
                    // loop's end. Writing in both passes would filter the signal twice.
                    float x = ch[i];
                    float y = x - x1 + r * y1;
                    x1 = x;
                    y1 = y;
                    if (pass == 1) ch[i] = y;
                }
        }

        double sum = 0;
        for (int i = 0; i < _n; i++) sum += _dryL[i] * _dryL[i] + _dryR[i] * _dryR[i];
        double rms = Math.Sqrt(sum / (2.0 * Math.Max(1, _n)));
        // Brings the loudness to an RMS of 0.15 over both channels, so a mix at 0.3 is halved. A
        // silent mix keeps a gain of 1 instead of dividing by almost zero.
        float norm = rms > 1e-9 ? (float)(0.15 / rms) : 1f;

        var outp = new float[_n * 2];
        float peak = 0;
        for (int i = 0; i < _n; i++)
        {
            // Clipping follows the loudness step because its threshold is absolute: the gain
            // decides which peaks get rounded.
            float l = SoftClip(_dryL[i] * norm), rr = SoftClip(_dryR[i] * norm);
            outp[2 * i] = l;
            outp[2 * i + 1] = rr;
            peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(rr)));
        }
        // Headroom for the codec: its reconstruction can overshoot the source a little.
        const float ceiling = 0.89f;
        // Only ever turns the level down, with one gain for both channels so the stereo balance
        // holds. A peak of 0.95 gives a gain of about 0.937.
        if (peak > ceiling)
        {
            float g = ceiling / peak;
            for (int i = 0; i < outp.Length; i++) outp[i] *= g;
        }
        return outp;
    }

    /// <summary>Transparent below 0.7, then rounds peaks off towards 0.95.</summary>
    private static float SoftClip(float x)
    {
        float a = Math.Abs(x);
        if (a <= 0.7f) return x;
        // The curve leaves the straight part with slope 1, so there is no corner at 0.7. An input
        // of 1.0 comes out at about 0.91, and the sign is restored afterwards.
        float y = 0.7f + 0.25f * MathF.Tanh((a - 0.7f) / 0.25f);
        return x < 0 ? -y : y;
    }
}
