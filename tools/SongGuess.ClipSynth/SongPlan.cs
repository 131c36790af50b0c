/*
 * Turns a seed text, a style and a sample rate into a SongPlan: a score of note and drum lists
 * plus sound settings, with no audio rendered here. Compose first settles tempo, bar count and
 * loop length, then scale, voices and one chord per bar. It builds the plan from these and hands
 * it to four writers, which append melody, bass, harmony and drums. The writers read the plan's
 * settings and chords, so those must be set before they run. Randomness comes from forked Rng
 * streams, so the order and number of draws are part of the result.
 */
namespace SongGuess.ClipSynth;

/// <summary>Broad flavour of a clip; the catalogue gives each song type its own.</summary>
public enum ClipStyle
{
    Pop = 0,
    Ballad = 1,
    Dance = 2,
    Folk = 3,
}

internal enum LeadVoice { SoftSaw, Pulse, EPiano, Bell, Pluck, Flute, Marimba }

internal enum BassVoice { Sub, Saw, Fm, Pluck }

internal enum PadVoice { Warm, Strings, Comp, Arp }

internal enum Drum { Kick, Snare, Clap, ClosedHat, OpenHat, Shaker, Rim, Block, Tom }

/// <summary>A note; times in beats from the loop start.</summary>
internal readonly record struct NoteEvent(double Start, double Length, int Midi, float Velocity);

/// <summary>
/// Start is in beats from the loop start, as in NoteEvent; a hit carries no length.
/// </summary>
internal readonly record struct DrumHit(double Start, Drum Kind, float Velocity);

/// <summary>
/// Steps holds the semitones above the tonic that the melody may use, while chords are stacked from
/// Parent, which must have seven entries because ChordTones indexes it modulo 7. A five-note scale
/// therefore still gets full triads. Minor selects the progression table.
/// </summary>
internal sealed record Scale(string Name, int[] Steps, int[] Parent, bool Minor);

/// <summary>Everything decided about one clip before a sample is rendered.</summary>
internal sealed class SongPlan
{
    public ClipStyle Style { get; init; }
    /// <summary>
    /// Compose stores the tempo recomputed from the rounded loop length, not the one first drawn,
    /// so it agrees with SamplesPerBeat.
    /// </summary>
    public double Bpm { get; set; }
    public int BeatsPerBar { get; init; }
    public int Bars { get; init; }
    /// <summary>
    /// A whole multiple of MpegEncoder.SamplesPerFrame when set by Compose; changing it alone would
    /// break the gapless loop and the match with Bpm.
    /// </summary>
    public int TotalSamples { get; init; }
    public int SampleRate { get; init; }
    /// <summary>
    /// Pitch class from 0 to 11, not a MIDI note; each part picks its own octave.
    /// </summary>
    public int Tonic { get; init; }
    public Scale Scale { get; init; } = null!;
    /// <summary>
    /// One zero-based scale degree per bar, so the length must equal Bars; the writers index it by
    /// bar number.
    /// </summary>
    public int[] ChordDegrees { get; init; } = [];
    public LeadVoice Lead { get; init; }
    public BassVoice Bass { get; init; }
    public PadVoice Pad { get; init; }
    public bool ArpLayer { get; init; }
    public double Swing { get; init; }
    public float Brightness { get; init; }
    public double EchoBeats { get; init; }
    public float EchoFeedback { get; init; }
    public float EchoSend { get; init; }
    public float ReverbSize { get; init; }
    public float ReverbSend { get; init; }
    /// <summary>The drum kit's tuning: each clip gets its own kick, snare and hats.</summary>
    public float KickHz { get; init; } = 45f;
    public float KickSweepHz { get; init; } = 110f;
    public float KickDecay { get; init; } = 0.32f;
    public float SnareTune { get; init; } = 1f;
    public float HatHz { get; init; } = 8000f;
    public List<NoteEvent> Melody { get; } = [];
    public List<NoteEvent> BassLine { get; } = [];
    public List<NoteEvent> PadNotes { get; } = [];
    /// <summary>
    /// Stays empty unless ArpLayer is set. When Pad itself is Arp, the arpeggio goes into PadNotes
    /// instead.
    /// </summary>
    public List<NoteEvent> ArpNotes { get; } = [];
    public List<DrumHit> Drums { get; } = [];

    public int TotalBeats => Bars * BeatsPerBar;
    /// <summary>
    /// The cast keeps the fraction, since the loop length need not divide evenly by the beats. Bars
    /// and BeatsPerBar must be non-zero for a usable value.
    /// </summary>
    public double SamplesPerBeat => (double)TotalSamples / TotalBeats;
}

/// <summary>Composes a <see cref="SongPlan"/> from a seed: form, harmony, melody, bass and drums.</summary>
internal static class Composer
{
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    private static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    private static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];

    private static readonly Scale[] WesternMajor =
    [
        new("major", Major, Major, false),
        new("major pentatonic", [0, 2, 4, 7, 9], Major, false),
        new("mixolydian", Mixolydian, Mixolydian, false),
        new("lydian", Lydian, Lydian, false),
    ];

    private static readonly Scale[] WesternMinor =
    [
        new("minor", Minor, Minor, true),
        new("dorian", Dorian, Dorian, true),
        new("harmonic minor", HarmonicMinor, HarmonicMinor, true),
        new("minor pentatonic", [0, 3, 5, 7, 10], Minor, true),
    ];

    // Five-note modes built on different degrees of the same pentatonic set.
    private static readonly Scale[] Pentatonic =
    [
        new("gong", [0, 2, 4, 7, 9], Major, false),
        new("zhi", [0, 2, 5, 7, 9], Mixolydian, false),
        new("yu", [0, 3, 5, 7, 10], Minor, true),
        new("shang", [0, 2, 5, 7, 10], Dorian, true),
    ];

    /// <summary>
    /// Each row holds four zero-based degrees, one per bar: [0, 4, 5, 3] is I, V, vi, IV in a major
    /// key. Compose relies on the row length being four.
    /// </summary>
    private static readonly int[][] MajorProgressions =
    [
        [0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 4, 3], [0, 3, 5, 4],
        [0, 2, 3, 4], [3, 4, 2, 5], [0, 4, 3, 4], [0, 5, 1, 4], [3, 0, 4, 5],
    ];

    private static readonly int[][] MinorProgressions =
    [
        [0, 5, 2, 6], [0, 3, 4, 0], [0, 6, 5, 6], [0, 5, 3, 4], [0, 3, 6, 2],
        [0, 2, 5, 6], [5, 6, 0, 0], [0, 3, 0, 4],
    ];

    /// <summary>
    /// The same text, style and sample rate give the same plan. Adding, removing or reordering a
    /// draw changes existing clips from that point on in its stream.
    /// </summary>
    public static SongPlan Compose(string seedText, ClipStyle style, int sampleRate)
    {
        var root = Rng.FromText(seedText);
        // Form, scale and progression draw from this fork, while the writers fork from root. The
        // varying number of draws made here therefore can't disturb the notes.
        var rng = root.Fork(1);

        // Tempo and form: an even number of bars that lands near 17.5 s, then the tempo is nudged so the
        // loop is a whole number of codec frames and therefore repeats without a gap.
        var (bpmLo, bpmHi) = style switch
        {
            ClipStyle.Ballad => (80.0, 100.0),
            ClipStyle.Dance => (118.0, 140.0),
            ClipStyle.Folk => (84.0, 124.0),
            _ => (92.0, 132.0),
        };
        double bpm = rng.Range(bpmLo, bpmHi);
        // The pattern covers both styles before the && applies, so Ballad and Folk each have a 30%
        // chance of three beats. Other styles skip the draw altogether.
        int beatsPerBar = style is ClipStyle.Ballad or ClipStyle.Folk && rng.Chance(0.3) ? 3 : 4;
        var (bars, seconds) = ChooseForm(bpm, beatsPerBar);
        // Rounds to the nearest whole frame, with at least one so that the tempo division below
        // can't hit zero.
        int frames = Math.Max(1, (int)Math.Round(seconds * sampleRate / MpegEncoder.SamplesPerFrame));
        int total = frames * MpegEncoder.SamplesPerFrame;
        // Solves the tempo back from the rounded length so that the bars fill the loop exactly.
        // This also absorbs any clamping in ChooseForm, and the result may fall slightly outside
        // the style's range.
        bpm = bars * beatsPerBar * 60.0 * sampleRate / total;

        var scale = style switch
        {
            ClipStyle.Folk => rng.Pick(Pentatonic),
            ClipStyle.Dance => rng.Chance(0.75) ? rng.Pick(WesternMinor) : rng.Pick(WesternMajor),
            ClipStyle.Ballad => rng.Chance(0.5) ? rng.Pick(WesternMinor) : rng.Pick(WesternMajor),
            _ => rng.Chance(0.7) ? rng.Pick(WesternMajor) : rng.Pick(WesternMinor),
        };
        int tonic = rng.Next(12);

        var voices = rng.Fork(2);
        LeadVoice lead = style switch
        {
            ClipStyle.Ballad => voices.Pick(new[] { LeadVoice.EPiano, LeadVoice.Flute, LeadVoice.Bell, LeadVoice.SoftSaw }),
            ClipStyle.Dance => voices.Pick(new[] { LeadVoice.Pulse, LeadVoice.SoftSaw, LeadVoice.Bell, LeadVoice.Pluck }),
            ClipStyle.Folk => voices.Pick(new[] { LeadVoice.Flute, LeadVoice.Pluck, LeadVoice.Marimba, LeadVoice.Flute }),
            _ => voices.Pick(new[] { LeadVoice.SoftSaw, LeadVoice.Pulse, LeadVoice.EPiano, LeadVoice.Pluck, LeadVoice.Marimba, LeadVoice.Bell }),
        };
        BassVoice bass = style switch
        {
            ClipStyle.Ballad => voices.Pick(new[] { BassVoice.Sub, BassVoice.Fm, BassVoice.Pluck }),
            ClipStyle.Dance => voices.Pick(new[] { BassVoice.Saw, BassVoice.Fm, BassVoice.Sub }),
            ClipStyle.Folk => voices.Pick(new[] { BassVoice.Sub, BassVoice.Pluck }),
            _ => voices.Pick(new[] { BassVoice.Saw, BassVoice.Sub, BassVoice.Fm, BassVoice.Pluck }),
        };
        PadVoice pad = style switch
        {
            ClipStyle.Ballad => voices.Pick(new[] { PadVoice.Strings, PadVoice.Warm, PadVoice.Arp }),
            ClipStyle.Dance => voices.Pick(new[] { PadVoice.Comp, PadVoice.Warm, PadVoice.Arp }),
            ClipStyle.Folk => voices.Pick(new[] { PadVoice.Arp, PadVoice.Warm }),
            _ => voices.Pick(new[] { PadVoice.Warm, PadVoice.Comp, PadVoice.Arp, PadVoice.Strings }),
        };
        // A second arpeggio is ruled out when the pad is already one or the lead is plucked;
        // otherwise it appears in 40% of clips.
        bool arpLayer = pad != PadVoice.Arp && lead != LeadVoice.Pluck && voices.Chance(0.4);

        var progression = scale.Minor ? rng.Pick(MinorProgressions) : rng.Pick(MajorProgressions);
        // Compares array references, so it matches scales built on the shared Mixolydian field,
        // including "zhi". Degree 6 is that mode's flat seventh, the chord that gives it its
        // colour.
        if (scale.Parent == Mixolydian && rng.Chance(0.5)) progression = [0, 6, 3, 0];
        var chords = new int[bars];
        // Whole four-bar cycles come first and leftover bars take the progression's last two
        // chords. With 10 bars of [0, 4, 5, 3], bars 8 and 9 get 5 and 3. Three leftover bars
        // would index past the end, which the even bar counts from ChooseForm prevent.
        int body = bars - bars % 4;
        for (int b = 0; b < bars; b++)
            chords[b] = b < body ? progression[b % 4] : progression[2 + (b - body)];

        // The initialiser below draws from fx and kit in written order, so moving its lines
        // changes the sound. Swing takes one or two fx draws for Pop and Folk and none for other
        // styles.
        var fx = rng.Fork(3);
        var kit = rng.Fork(4);
        var plan = new SongPlan
        {
            Style = style,
            Bpm = bpm,
            BeatsPerBar = beatsPerBar,
            Bars = bars,
            TotalSamples = total,
            SampleRate = sampleRate,
            Tonic = tonic,
            Scale = scale,
            ChordDegrees = chords,
            Lead = lead,
            Bass = bass,
            Pad = pad,
            ArpLayer = arpLayer,
            Swing = style is ClipStyle.Pop or ClipStyle.Folk && fx.Chance(0.3) ? fx.Range(0.08, 0.2) : 0,
            Brightness = (float)fx.Range(0.7, 1.3),
            EchoBeats = fx.Pick(new[] { 0.75, 0.5, 1.0, 0.75 }),
            EchoFeedback = (float)fx.Range(0.25, 0.45),
            EchoSend = (float)fx.Range(0.12, 0.3),
            ReverbSize = (float)(style == ClipStyle.Ballad ? fx.Range(0.8, 0.9) : fx.Range(0.65, 0.85)),
            ReverbSend = (float)(style == ClipStyle.Dance ? fx.Range(0.08, 0.16) : fx.Range(0.14, 0.28)),
            KickHz = (float)kit.Range(38, 60),
            KickSweepHz = (float)kit.Range(70, 150),
            KickDecay = (float)(style == ClipStyle.Dance ? kit.Range(0.3, 0.5) : kit.Range(0.22, 0.38)),
            SnareTune = (float)kit.Range(0.8, 1.25),
            HatHz = (float)kit.Range(6500, 10000),
        };

        // Each fork also advances root, so these four calls must keep their order; the salt alone
        // does not fix a stream. Draws inside one writer do not affect the next, because each
        // works on its own copy of the struct.
        WriteMelody(plan, root.Fork(10));
        WriteBass(plan, root.Fork(11));
        WriteHarmony(plan, root.Fork(12));
        WriteDrums(plan, root.Fork(13));
        return plan;
    }

    /// <summary>
    /// Tries even bar counts from 4 to 16 and keeps the one closest to the target. At 120 bpm in
    /// four, 8 bars last 16 s (1.5 off) and 10 last 20 s (2.5 off), so 8 wins. WriteMelody needs
    /// the even count because it works in two-bar pairs.
    /// </summary>
    private static (int Bars, double Seconds) ChooseForm(double bpm, int beatsPerBar)
    {
        const double target = 17.5, lo = 15.4, hi = 19.6;
        int best = 8;
        double bestErr = double.MaxValue;
        for (int bars = 4; bars <= 16; bars += 2)
        {
            double s = bars * beatsPerBar * 60.0 / bpm;
            double err = Math.Abs(s - target);
            if (err < bestErr) { bestErr = err; best = bars; }
        }
        double seconds = best * beatsPerBar * 60.0 / bpm;
        // The clamp bends the tempo when no count fits well. At 95 bpm in four, 6 bars last about
        // 15.16 s and are stretched to 15.4 s, which Compose turns into roughly 93.5 bpm.
        return (best, Math.Clamp(seconds, lo, hi));
    }

    /// <summary>Pitch classes of the triad (and sometimes seventh) on a degree of the parent scale.</summary>
    internal static int[] ChordTones(SongPlan plan, int degree, bool seventh = false)
    {
        var p = plan.Scale.Parent;
        int n = seventh ? 4 : 3;
        var tones = new int[n];
        for (int i = 0; i < n; i++)
        {
            // Stacks thirds by taking every second degree and wrapping past the seventh. With
            // tonic 2, a major parent and degree 4, d is 4, 6, 8 and the tones are 9, 1, 4. The
            // order stays root, third, fifth, and WriteBass depends on that, so don't sort it.
            int d = degree + 2 * i;
            tones[i] = (plan.Tonic + p[d % 7] + 12 * (d / 7)) % 12;
        }
        return tones;
    }

    private static int ChordAt(SongPlan plan, double beat)
    {
        int bar = (int)Math.Floor(beat / plan.BeatsPerBar);
        // Wraps in both directions, so a beat past the end or before the start still finds a
        // chord: in 8 bars of four, beat 33 falls in bar 8 and reads bar 0.
        return plan.ChordDegrees[((bar % plan.Bars) + plan.Bars) % plan.Bars];
    }

    /// <summary>Melody scale as an ascending list of MIDI notes over the lead's range.</summary>
    private static List<int> MelodyNotes(SongPlan plan, int lo, int hi)
    {
        var notes = new List<int>();
        // Adding 12 before the second modulo keeps the pitch class non-negative when m is below
        // the tonic. The ascending result lets the melody code treat an index difference as a
        // number of scale steps.
        for (int m = lo; m <= hi; m++)
            if (Array.IndexOf(plan.Scale.Steps, ((m - plan.Tonic) % 12 + 12) % 12) >= 0)
                notes.Add(m);
        return notes;
    }

    /// <summary>
    /// Inclusive MIDI limits. Each range spans more than an octave, so every pitch class of the
    /// scale, the closing tonic included, occurs in it at least once.
    /// </summary>
    private static (int Lo, int Hi) LeadRange(LeadVoice v) => v switch
    {
        LeadVoice.Flute => (69, 88),
        LeadVoice.Bell => (67, 86),
        LeadVoice.Marimba => (62, 84),
        LeadVoice.Pluck => (60, 81),
        _ => (62, 82),
    };

    /// <summary>
    /// A two-bar phrase without fixed pitches. Rhythm is in sixteenths from the phrase start, and
    /// Offsets runs parallel to it in scale steps rather than semitones, so both lists must have
    /// equal length.
    /// </summary>
    private sealed record Motif(List<(int Step, int Len)> Rhythm, List<int> Offsets);

    /// <summary>
    /// Builds two motifs and alternates them over two-bar pairs, fitting each statement to the
    /// chords under it. The last pair returns to the first motif, so 8 bars run a, b, a, a.
    /// </summary>
    private static void WriteMelody(SongPlan plan, Rng rng)
    {
        int stepsPerBar = plan.BeatsPerBar * 4;
        var (lo, hi) = LeadRange(plan.Lead);
        var scaleNotes = MelodyNotes(plan, lo, hi);
        double density = plan.Style switch
        {
            ClipStyle.Ballad => 0.42,
            ClipStyle.Dance => 0.62,
            ClipStyle.Folk => 0.5,
            _ => 0.55,
        } * rng.Range(0.85, 1.15);
        bool sixteenths = plan.Style is ClipStyle.Dance or ClipStyle.Pop && rng.Chance(0.5);

        var a = MakeMotif(rng.Fork(1), stepsPerBar, density, sixteenths);
        var b = MakeMotif(rng.Fork(2), stepsPerBar, density * 0.9, sixteenths);
        int pairs = plan.Bars / 2;
        int centre = scaleNotes.Count / 2;
        int prevIndex = centre;

        for (int pair = 0; pair < pairs; pair++)
        {
            bool last = pair == pairs - 1;
            var motif = last ? a : pair % 2 == 0 ? a : b;
            int barStart = pair * 2;
            // Later statements of a motif drift by a degree or two so repeats are recognisable but not copies.
            int shift = pair == 0 || last ? 0 : rng.Range(-2, 2);
            double firstBeat = barStart * plan.BeatsPerBar + motif.Rhythm[0].Step / 4.0;
            // The opening note is moved to a nearby chord tone, and the rest of the phrase is
            // placed relative to it.
            int startIndex = NearestChordTone(plan, scaleNotes, Math.Clamp(centre + motif.Offsets[0] + shift, 0, scaleNotes.Count - 1), ChordAt(plan, firstBeat));
            // A jump of more than five scale steps from the previous phrase is replaced by a start
            // near the note just played.
            if (pair > 0 && Math.Abs(startIndex - prevIndex) > 5)
                startIndex = NearestChordTone(plan, scaleNotes, prevIndex, ChordAt(plan, firstBeat));
            int baseOffset = motif.Offsets[0];

            for (int i = 0; i < motif.Rhythm.Count; i++)
            {
                var (step, len) = motif.Rhythm[i];
                double beat = barStart * plan.BeatsPerBar + step / 4.0;
                // Subtracting the first offset keeps the contour while moving it to the chosen
                // start: offsets 1, 3, 2 from index 7 give 7, 9, 8. The clamp flattens the line at
                // the edges of the range.
                int idx = Math.Clamp(startIndex + motif.Offsets[i] - baseOffset, 0, scaleNotes.Count - 1);
                bool strong = step % 4 == 0;
                // Notes on a beat are pulled to the chord; those between beats keep their scale
                // step and act as passing notes.
                if (strong) idx = NearestChordTone(plan, scaleNotes, idx, ChordAt(plan, beat));
                bool final = last && i == motif.Rhythm.Count - 1;
                if (final)
                {
                    // Ends on the tonic whatever the chord, overriding the chord tone chosen
                    // above.
                    idx = NearestPitchClass(scaleNotes, idx, plan.Tonic);
                    // Leave a breath before the loop comes round again.
                    int end = 2 * stepsPerBar - 2;
                    // Holds the last note for at least a beat, but stops it half a beat before the
                    // loop end when there is room. In four, a note at step 24 of length 8 is cut
                    // to 6 and ends at step 30; one at step 31 still gets length 1.
                    len = Math.Max(1, Math.Min(Math.Max(len, 4), end - step));
                }
                float vel = (float)Math.Clamp((strong ? 0.9 : 0.75) + rng.Gaussian() * 0.05, 0.5, 1.0);
                plan.Melody.Add(new NoteEvent(beat, len / 4.0, scaleNotes[idx], vel));
                prevIndex = idx;
            }
        }
    }

    /// <summary>
    /// Chooses onsets, then lengths, then a contour. At least three onsets come out, so callers may
    /// read the first entry without checking.
    /// </summary>
    private static Motif MakeMotif(Rng rng, int stepsPerBar, double density, bool sixteenths)
    {
        var onsets = new List<int>();
        for (int bar = 0; bar < 2; bar++)
        {
            bool ending = bar == 1;
            for (int s = 0; s < stepsPerBar; s++)
            {
                // Weights favour half-bar positions, then beats, then eighths; odd sixteenths are
                // possible only when enabled. At density 0.55 an eighth gets 0.55 * 0.5 * 1.6 =
                // 0.44, or 0.154 late in the second bar, where the phrase thins out. A product
                // above 1 is simply a certain hit.
                double strength = s % 8 == 0 ? 0.95 : s % 4 == 0 ? 0.75 : s % 2 == 0 ? 0.5 : sixteenths ? 0.22 : 0;
                double p = density * strength * 1.6;
                if (ending && s > stepsPerBar / 2) p *= 0.35;
                if (bar == 0 && s == 0) p = 0.9;
                if (rng.Chance(p)) onsets.Add(bar * stepsPerBar + s);
            }
        }
        // A first onset up to one beat late is kept as a delayed entry; anything later gets a note
        // added at step 0.
        if (onsets.Count == 0 || onsets[0] != 0 && onsets[0] > 4) onsets.Insert(0, 0);
        // Sparse phrases gain notes on the first two beats of the second bar. These may already
        // exist or fall before others, hence the removal of duplicates and the sort that the
        // length calculation needs.
        if (onsets.Count < 3) { onsets.Add(stepsPerBar); onsets.Add(stepsPerBar + 4); onsets = onsets.Distinct().Order().ToList(); }

        var rhythm = new List<(int, int)>();
        for (int i = 0; i < onsets.Count; i++)
        {
            // A note lasts until the next onset, and the last one until the end of the two bars.
            int next = i + 1 < onsets.Count ? onsets[i + 1] : 2 * stepsPerBar;
            int len = next - onsets[i];
            // Long gaps become a held note plus a rest rather than one endless note.
            if (len > 6) len = rng.Chance(0.5) ? len : Math.Max(2, len / 2);
            rhythm.Add((onsets[i], len));
        }

        // Contour: mostly steps, an occasional leap, drifting up then down over the phrase.
        var offsets = new List<int>();
        int pos = rng.Range(-2, 2);
        for (int i = 0; i < rhythm.Count; i++)
        {
            // Stored before moving, so the first offset is the random start and the final move
            // goes unused.
            offsets.Add(pos);
            double phase = (double)i / rhythm.Count;
            double up = phase < 0.5 ? 0.6 : 0.38;
            // The index is the move in scale steps: 12% repeat, 55% one step, 23% two, and 10%
            // become a leap of three or four.
            int size = rng.Weighted([0.12, 0.55, 0.23, 0.1]);
            if (size == 3) size = rng.Range(3, 4);
            pos += rng.Chance(up) ? size : -size;
            // Holds the contour within six steps of the centre so that it seldom runs out of the
            // lead's range.
            pos = Math.Clamp(pos, -6, 6);
        }
        return new Motif(rhythm, offsets);
    }

    /// <summary>
    /// Searches outwards from idx, trying the higher note first at equal distance. It looks at most
    /// four positions away and returns idx unchanged if nothing fits.
    /// </summary>
    private static int NearestChordTone(SongPlan plan, List<int> notes, int idx, int degree)
    {
        var tones = ChordTones(plan, degree);
        for (int d = 0; d < notes.Count; d++)
        {
            foreach (int cand in d == 0 ? [idx] : new[] { idx + d, idx - d })
                if (cand >= 0 && cand < notes.Count && Array.IndexOf(tones, notes[cand] % 12) >= 0)
                    return cand;
            if (d > 3) break;
        }
        return idx;
    }

    /// <summary>
    /// Prefers the lower note at equal distance, unlike NearestChordTone, and searches the whole
    /// list.
    /// </summary>
    private static int NearestPitchClass(List<int> notes, int idx, int pitchClass)
    {
        for (int d = 0; d < notes.Count; d++)
            foreach (int cand in new[] { idx - d, idx + d })
                if (cand >= 0 && cand < notes.Count && notes[cand] % 12 == pitchClass)
                    return cand;
        return idx;
    }

    private static int BassRoot(SongPlan plan, int degree)
    {
        int pc = ChordTones(plan, degree)[0];
        // Maps the pitch class into 36 to 47, then drops anything above 43 by an octave, for a
        // final range of 32 to 43. Pitch class 7 stays at 43, while 8 goes from 44 to 32.
        int m = 36 + ((pc - 36) % 12 + 12) % 12; // C2..B2
        return m > 43 ? m - 12 : m;              // keep it low: G1..G2
    }

    /// <summary>
    /// One pattern is drawn for the whole clip and repeated on each bar's chord.
    /// </summary>
    private static void WriteBass(SongPlan plan, Rng rng)
    {
        int bpb = plan.BeatsPerBar;
        var pattern = plan.Style switch
        {
            ClipStyle.Dance => rng.Pick(new[] { "octaves", "eighths", "offbeat" }),
            ClipStyle.Ballad => rng.Pick(new[] { "whole", "halves", "halves" }),
            ClipStyle.Folk => rng.Pick(new[] { "halves", "walk", "whole" }),
            _ => rng.Pick(new[] { "syncopated", "eighths", "halves", "walk" }),
        };
        // "syncopated" has notes up to beat 3.5, which would spill into the next bar in three.
        if (bpb == 3 && pattern is "syncopated" or "offbeat") pattern = "halves";

        for (int bar = 0; bar < plan.Bars; bar++)
        {
            int degree = plan.ChordDegrees[bar];
            int rootNote = BassRoot(plan, degree);
            // The modulo puts the interval above the root even when the pitch classes wrap: for
            // tones 9, 1, 4 the fifth is (4 - 9) mod 12 = 7 semitones up and the third is 4.
            int fifth = rootNote + ((ChordTones(plan, degree)[2] - ChordTones(plan, degree)[0]) % 12 + 12) % 12;
            int third = rootNote + ((ChordTones(plan, degree)[1] - ChordTones(plan, degree)[0]) % 12 + 12) % 12;
            double t0 = bar * bpb;
            // Takes beats relative to the bar and shifts them by t0. Lengths are kept slightly
            // short of the next onset so that repeated notes are separated.
            void Add(double beat, double len, int midi, float vel) => plan.BassLine.Add(new NoteEvent(t0 + beat, len, midi, vel));

            switch (pattern)
            {
                case "whole":
                    Add(0, bpb - 0.1, rootNote, 0.95f);
                    break;
                case "halves":
                    Add(0, bpb == 3 ? 1.9 : 1.9, rootNote, 0.95f);
                    // In three the second note has only one beat left, so it is shortened to stay
                    // inside the bar.
                    Add(bpb == 3 ? 2 : 2, bpb == 3 ? 0.9 : 1.9, fifth, 0.8f);
                    break;
                case "eighths":
                    for (int e = 0; e < bpb * 2; e++) Add(e * 0.5, 0.42, rootNote, e % 2 == 0 ? 0.95f : 0.75f);
                    break;
                case "octaves":
                    for (int e = 0; e < bpb * 2; e++) Add(e * 0.5, 0.4, e % 2 == 0 ? rootNote : rootNote + 12, e % 2 == 0 ? 0.95f : 0.8f);
                    break;
                case "offbeat":
                    for (int e = 0; e < bpb; e++) Add(e + 0.5, 0.4, rootNote, 0.9f);
                    break;
                case "syncopated":
                    Add(0, 0.7, rootNote, 0.95f);
                    Add(0.75, 0.7, rootNote, 0.75f);
                    Add(1.5, 0.45, fifth, 0.8f);
                    Add(2, 0.7, rootNote, 0.9f);
                    Add(2.75, 0.7, rootNote + 12, 0.7f);
                    Add(3.5, 0.45, fifth, 0.75f);
                    break;
                default: // walk
                    int[] line = [rootNote, third, fifth, rootNote + 12];
                    // In three only root, third and fifth are played; the octave needs the fourth
                    // beat.
                    for (int q = 0; q < bpb; q++) Add(q, 0.9, line[q % 4], q == 0 ? 0.95f : 0.8f);
                    break;
            }
        }
    }

    private static void WriteHarmony(SongPlan plan, Rng rng)
    {
        int bpb = plan.BeatsPerBar;
        bool sevenths = plan.Style is ClipStyle.Ballad or ClipStyle.Pop && rng.Chance(0.4);
        int[] prevVoicing = [];
        // Beat offsets of the chord stabs. The draw happens for every pad voice, which keeps the
        // later draws independent of the pad.
        var comp = plan.Style == ClipStyle.Dance
            ? rng.Pick(new[] { new[] { 0.5, 1.5, 2.5, 3.5 }, [0, 0.75, 2, 2.75], [0.5, 1.25, 2.5, 3.25] })
            : rng.Pick(new[] { new[] { 0, 1.5, 2.5 }, [0, 1, 2, 3], [0.5, 1.5, 2.5, 3.5], [0, 2.5] });
        var arpOrder = rng.Pick(new[] { new[] { 0, 1, 2, 3 }, [0, 2, 1, 3], [0, 1, 2, 1], [2, 1, 0, 1] });
        // Fast clips and ballads stay on eighths; the others choose sixteenths half the time.
        double arpStep = plan.Bpm > 115 || plan.Style == ClipStyle.Ballad ? 0.5 : rng.Chance(0.5) ? 0.25 : 0.5;

        for (int bar = 0; bar < plan.Bars; bar++)
        {
            var tones = ChordTones(plan, plan.ChordDegrees[bar], sevenths);
            var voicing = Voice(tones, prevVoicing, 55, 72);
            // Feeds the next bar's voicing, so bars must be processed in order.
            prevVoicing = voicing;
            double t0 = bar * bpb;
            switch (plan.Pad)
            {
                case PadVoice.Warm:
                case PadVoice.Strings:
                    foreach (int m in voicing) plan.PadNotes.Add(new NoteEvent(t0, bpb, m, 0.8f));
                    break;
                case PadVoice.Comp:
                    // Offsets at or past the bar's end are dropped, so in three the stab at 3.5 is
                    // left out.
                    foreach (double c in comp)
                        if (c < bpb)
                            foreach (int m in voicing) plan.PadNotes.Add(new NoteEvent(t0 + c, 0.35, m, c % 1 == 0 ? 0.85f : 0.75f));
                    break;
                case PadVoice.Arp:
                    WriteArp(plan.PadNotes, voicing, t0, bpb, arpStep, arpOrder);
                    break;
            }
            if (plan.ArpLayer)
                WriteArp(plan.ArpNotes, voicing.Select(m => m + 12).ToArray(), t0, bpb, arpStep, arpOrder);
        }
    }

    private static void WriteArp(List<NoteEvent> into, int[] voicing, double t0, int bpb, double step, int[] order)
    {
        // Fills the bar exactly for the steps used here: 3 beats at 0.25 give 12 notes.
        int count = (int)Math.Round(bpb / step);
        for (int i = 0; i < count; i++)
        {
            // An index beyond the voicing wraps, and every second pass through the order rises an
            // octave for triads. Order 0, 1, 2, 3 on 60, 64, 67 gives 60, 64, 67, 60, then 72, 76,
            // 79, 72. Four-note voicings stay in place. Each note lasts 1.8 steps and so overlaps
            // the next.
            int m = voicing[order[i % order.Length] % voicing.Length];
            if (i / order.Length % 2 == 1) m += voicing.Length > 3 ? 0 : 12;
            into.Add(new NoteEvent(t0 + i * step, step * 1.8, m, i % 2 == 0 ? 0.85f : 0.7f));
        }
    }

    /// <summary>Places chord tones in [lo, hi], closest to the previous chord so the harmony moves smoothly.</summary>
    private static int[] Voice(int[] pitchClasses, int[] previous, int lo, int hi)
    {
        // The first chord aims at the middle of the range, 63.5 for 55 to 72, where tones 0, 4, 7
        // become 60, 64, 67. Later chords aim at the previous average, so 5, 9, 0 then become 60,
        // 65, 69.
        double centre = previous.Length == 0 ? (lo + hi) / 2.0 : previous.Average();
        var notes = new List<int>();
        foreach (int pc in pitchClasses)
        {
            // The range must span at least 12 semitones, or a tone could go unfound and leave -1
            // as a note. On a tie the lower note stays.
            int best = -1;
            for (int m = lo; m <= hi; m++)
                if (m % 12 == pc && (best < 0 || Math.Abs(m - centre) < Math.Abs(best - centre)))
                    best = m;
            notes.Add(best);
        }
        // Ascending order gives the arpeggio indices their meaning, with 0 as the lowest note.
        notes.Sort();
        return notes.ToArray();
    }

    private static void WriteDrums(SongPlan plan, Rng rng)
    {
        int bpb = plan.BeatsPerBar;
        // Patterns have one character per sixteenth, with x for a hit, and are read by step
        // number. Each needs at least this many characters: 12 in three, 16 in four.
        int steps = bpb * 4;
        string kick, snare, hat, extra;
        Drum snareKind = Drum.Snare, hatKind = Drum.ClosedHat, extraKind = Drum.OpenHat;
        if (bpb == 3)
        {
            kick = "x...........";
            snare = rng.Chance(0.5) ? "....x...x..." : "........x...";
            hat = "x.x.x.x.x.x.";
            extra = "............";
            snareKind = rng.Chance(0.5) ? Drum.Rim : Drum.Snare;
            if (plan.Style == ClipStyle.Folk) { hatKind = Drum.Shaker; extraKind = Drum.Block; extra = "..x.......x."; }
        }
        else
        {
            switch (plan.Style)
            {
                case ClipStyle.Dance:
                    kick = rng.Pick(new[] { "x...x...x...x...", "x...x...x...x...", "x...x...x...x.x.", "x...x..xx...x..." });
                    snare = "....x.......x...";
                    hat = rng.Pick(new[] { "xxxxxxxxxxxxxxxx", "x.x.x.x.x.x.x.x.", "xx.xxx.xxx.xxx.x" });
                    extra = rng.Pick(new[] { "..x...x...x...x.", "..x...x...x...x.", "......x.......x." });
                    snareKind = rng.Chance(0.6) ? Drum.Clap : Drum.Snare;
                    break;
                case ClipStyle.Ballad:
                    kick = rng.Pick(new[] { "x.......x.......", "x.........x.....", "x......x..x....." });
                    snare = rng.Chance(0.5) ? "........x......." : "....x.......x...";
                    hat = rng.Chance(0.5) ? "x.x.x.x.x.x.x.x." : "x...x...x...x...";
                    extra = "................";
                    snareKind = rng.Chance(0.5) ? Drum.Rim : Drum.Snare;
                    hatKind = rng.Chance(0.4) ? Drum.Shaker : Drum.ClosedHat;
                    break;
                case ClipStyle.Folk:
                    kick = rng.Pick(new[] { "x.......x.......", "x.....x.x......." });
                    snare = rng.Chance(0.5) ? "....x.......x..." : "........x.......";
                    hat = "x.x.x.x.x.x.x.x.";
                    extra = rng.Pick(new[] { "x..x..x...x..x..", "..x...x...x.x.x.", "x..x..x.x..x..x." });
                    snareKind = Drum.Rim;
                    hatKind = Drum.Shaker;
                    extraKind = Drum.Block;
                    break;
                default:
                    kick = rng.Pick(new[] { "x.......x.x.....", "x.....x...x.....", "x..x....x.x.....", "x.......x..x..x." });
                    snare = "....x.......x...";
                    hat = rng.Pick(new[] { "x.x.x.x.x.x.x.x.", "xxx.xxx.xxx.xxx.", "..x...x...x...x." });
                    extra = rng.Chance(0.4) ? "..............x." : "................";
                    snareKind = rng.Chance(0.25) ? Drum.Clap : Drum.Snare;
                    break;
            }
        }

        for (int bar = 0; bar < plan.Bars; bar++)
        {
            double t0 = bar * bpb;
            // Fills close each four-bar group and the loop itself, which matters when the bar
            // count is not a multiple of four.
            bool fill = bar % 4 == 3 || bar == plan.Bars - 1;
            for (int s = 0; s < steps; s++)
            {
                double t = t0 + s / 4.0;
                // Shapes the hats only: beats loudest, then eighths, then sixteenths.
                float accent = s % 4 == 0 ? 1f : s % 2 == 0 ? 0.8f : 0.65f;
                bool inFill = fill && s >= steps - 4 && plan.Style != ClipStyle.Ballad;
                // Placed before the fill check so that the kick carries on through a fill.
                if (kick[s] == 'x') plan.Drums.Add(new DrumHit(t, Drum.Kick, 1f));
                if (inFill)
                {
                    // Even steps always sound and odd ones half the time, growing louder over the
                    // last beat: 0.5, 0.62, 0.74, 0.86. Folk uses toms, and a clap kit switches to
                    // the snare.
                    if (s % 2 == 0 || rng.Chance(0.5))
                        plan.Drums.Add(new DrumHit(t, plan.Style == ClipStyle.Folk ? Drum.Tom : snareKind == Drum.Clap ? Drum.Snare : snareKind, 0.5f + 0.12f * (s - steps + 4)));
                    // Skips the regular snare, hat and extra patterns so that they don't play on
                    // top of the fill.
                    continue;
                }
                if (snare[s] == 'x') plan.Drums.Add(new DrumHit(t, snareKind, 0.95f));
                if (hat[s] == 'x') plan.Drums.Add(new DrumHit(t, hatKind, accent * (float)rng.Range(0.8, 1.0)));
                if (extra[s] == 'x') plan.Drums.Add(new DrumHit(t, extraKind, 0.8f));
            }
        }
    }
}
