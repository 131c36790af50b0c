/*
 * Checks that MpegDecoder turns MPEG bytes into clips with the right shape, pitch and loudness,
 * and that bad input gives silence and a logged error instead of an exception. The input is
 * synthesised by TestSignals or the clip encoder, so the expected rate, length and tone are known.
 * Some tests compare with the NLayer decoder or with the source samples, to show that decoding in
 * parts and priming the loop start leave the sound intact. The last group passes in a fake native
 * decoder and checks when its clip is used and when the managed decode replaces it.
 */
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Tests.Audio;

public class MpegDecoderTests
{
    /// <summary>
    /// The extensions are wrong or missing on purpose: the format has to come from the bytes, while
    /// the clip's name is the file name without its extension.
    /// </summary>
    [Theory]
    [InlineData("3_1.jpg", 44100, 2)]
    [InlineData("2_7.text", 32000, 1)]
    [InlineData("clip", 48000, 2)]
    public void Decodes_mpeg_audio_whatever_the_file_is_named(string fileName, int rate, int channels)
    {
        var path = Path.Combine(TestSignals.TempDir(), fileName);
        File.WriteAllBytes(path, TestSignals.Mp3Sine(440, 1.0, rate, channels));
        var sink = new MemoryLogSink();

        var clip = MpegDecoder.DecodeFile(path, new Logger(sink));

        // A good file must decode without logging anything.
        Assert.Empty(sink.Lines);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(Path.GetFileNameWithoutExtension(fileName), clip.Name);
        // Whole frames of 1152 plus the codec delay: a little over the second that went in.
        Assert.InRange(clip.Length, 1.0, 1.1);
        // Samples counts frames per channel, while Data holds the channels interleaved.
        Assert.Equal(clip.Samples * channels, clip.Data.Length);

        // The tone survives: count zero crossings of channel 0 over the steady middle part.
        var data = clip.Data;
        // Covers 0.1 s to 0.9 s, away from the codec's start and end. A sine crosses zero twice
        // per period, so 440 Hz gives about 704 crossings in 0.8 s, and 704 / 2 / 0.8 = 440.
        int from = rate / 10, to = rate * 9 / 10, crossings = 0;
        for (var i = from + 1; i < to; i++)
            if (Math.Sign(data[(i - 1) * channels]) != Math.Sign(data[i * channels])) crossings++;
        var hz = crossings / 2.0 / ((to - from) / (double)rate);
        Assert.InRange(hz, 430, 450);
        // The sine was made with amplitude 0.5, so a peak near that shows that the level survived
        // too.
        var peak = 0f;
        for (var i = from; i < to; i++) peak = Math.Max(peak, Math.Abs(data[i * channels]));
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    /// <summary>
    /// A null entry means that no file is written, so the decoder is given a path that does not
    /// exist.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "empty", [] },
        { "an error page", "<html><body>404 Not Found</body></html>"u8.ToArray() },
        { "noise", Noise(20000) },
        { "cut inside its first frame", TestSignals.Mp3Sine(440, 0.5).AsSpan(0, 300).ToArray() },
        { "missing", null },
    };

    /// <summary>
    /// The caller still gets a usable clip: not empty, with a valid rate and channel count, and all
    /// zeros. The failure shows only in the log, as a single error that names the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_decode_plays_as_logged_silence(string what, byte[]? bytes)
    {
        var path = Path.Combine(TestSignals.TempDir(), "3_12.jpg");
        if (bytes is not null) File.WriteAllBytes(path, bytes);
        var sink = new MemoryLogSink();

        var clip = MpegDecoder.DecodeFile(path, new Logger(sink));

        Assert.NotNull(clip);
        Assert.True(clip.Samples > 0, what);
        Assert.True(clip.SampleRate > 0 && clip.Channels is 1 or 2, what);
        Assert.All(clip.Data.ToArray(), s => Assert.Equal(0f, s));
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message);
    }

    [Fact]
    public void A_cut_off_file_hands_on_what_was_decoded()
    {
        // Half the bytes of a two-second file should give about one second.
        var whole = TestSignals.Mp3Sine(440, 2.0);
        var clip = MpegDecoder.Decode(whole.AsSpan(0, whole.Length / 2).ToArray(), "cut", Logger.Null);

        Assert.InRange(clip.Length, 0.9, 1.1);
        // Samples above 0.3 show that this is the decoded tone and not the silent clip given for
        // unreadable files.
        Assert.Contains(clip.Data.ToArray(), s => Math.Abs(s) > 0.3f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void Decoding_in_parts_matches_a_decode_in_one_pass(int channels)
    {
        // Long enough to be split over several cores; a chord so every seam carries signal.
        var pcm = TestSignals.Sine(220, 12.0, 44100, channels, 0.3f);
        // The amplitudes 0.3 and 0.1 add up to at most 0.4, so the chord cannot clip.
        var treble = TestSignals.Sine(3520, 12.0, 44100, channels, 0.1f);
        for (var i = 0; i < pcm.Length; i++) pcm[i] += treble[i];
        var bytes = SongGuess.ClipSynth.MpegEncoder.Encode(pcm, 44100, channels);

        var clip = MpegDecoder.Decode(bytes, "parts", Logger.Null);

        using var reference = new NLayer.MpegFile(new MemoryStream(bytes));
        // NLayer gives its length in bytes of float samples, hence the division.
        var expected = new float[reference.Length / sizeof(float)];
        // ReadSamples may return fewer samples than asked for, so reading goes on until the array
        // is full or a call returns nothing.
        var read = 0;
        while (read < expected.Length && reference.ReadSamples(expected.AsSpan(read)) is var n and > 0) read += n;
        Assert.Equal(expected.Length, read);
        Assert.Equal(expected.Length, clip.Data.Length);
        // The first frame is primed round the loop (see below); from the second on the output is the same.
        var worst = 0f;
        // Skips one frame of 1152 samples per channel. After that the tolerance is zero: a
        // difference in a single sample at any seam fails the test.
        for (var i = 1152 * channels; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - clip.Data[i]));
        Assert.Equal(0f, worst);
    }

    [Fact]
    public void A_looping_clip_starts_as_the_continuation_of_its_end()
    {
        // A whole number of periods and frames: 441 Hz repeats every 100 samples, 50 frames hold 576 periods.
        var pcm = TestSignals.Sine(441, 50 * 1152 / 44100.0, 44100, 2, 0.4f);
        var bytes = SongGuess.ClipSynth.MpegEncoder.EncodeLoop(pcm, 44100, 2);

        var clip = MpegDecoder.Decode(bytes, "loop", Logger.Null);

        // The loop encoding must come back at exactly the input's length, with no codec delay
        // added, or the sample-by-sample comparison below would be out of step.
        Assert.Equal(pcm.Length, clip.Data.Length);
        // A decoder started cold gives a few milliseconds of near-silence here, a click on every round.
        double signal = 0, error = 0;
        // Covers 1024 frames of two interleaved channels, summing the energy of the signal and of
        // the decoder's deviation from it.
        for (var i = 0; i < 1024 * 2; i++)
        {
            signal += pcm[i] * (double)pcm[i];
            error += (clip.Data[i] - pcm[i]) * (double)(clip.Data[i] - pcm[i]);
        }
        // 20 dB means that the error carries less than a hundredth of the signal's energy.
        Assert.True(10 * Math.Log10(signal / error) > 20, $"SNR over the first 1024 samples: {10 * Math.Log10(signal / error):F1} dB");
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so the noise case cannot pass one time and
    /// fail the next.
    /// </summary>
    static byte[] Noise(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>A platform decoder standing in for the native one: answers with a clip it makes from the managed decode.</summary>
    sealed class FakeNative(Func<AudioClip, AudioClip?> answer) : IClipDecoder
    {
        /// <summary>
        /// This inner Decode gets no native decoder, so it runs the managed path and does not call
        /// back into the fake. The answer function can then return, alter or refuse a correct clip.
        /// </summary>
        public AudioClip? TryDecode(byte[] bytes, string name) => answer(MpegDecoder.Decode(bytes, name));
    }

    /// <summary>
    /// Fills the clip with a constant 0.25, which makes samples from the fake easy to tell from
    /// decoded ones. The frame count can differ from the source clip's to imitate a wrong length.
    /// </summary>
    static AudioClip Marked(AudioClip clip, int frames) =>
        AudioClip.Create(clip.Name, Enumerable.Repeat(0.25f, frames * clip.Channels).ToArray(), clip.Channels, clip.SampleRate);

    /// <summary>
    /// The third value is text the warning must contain, or null where nothing may be logged:
    /// returning null is an ordinary refusal, while an exception, a clip one frame of 1152 short or
    /// a 48000 rate on a 44100 file is reported.
    /// </summary>
    public static TheoryData<string, Func<AudioClip, AudioClip?>, string?> NativeAnswers => new()
    {
        { "refuses", _ => null, null },
        { "throws", _ => throw new InvalidOperationException("unsupported"), "the native decoder failed (InvalidOperationException: unsupported)" },
        { "misses a frame", c => Marked(c, c.Samples - 1152), "frames of the file" },
        { "gets the rate wrong", c => AudioClip.Create(c.Name, c.Data.ToArray(), c.Channels, 48000), "frames of the file" },
    };

    [Theory]
    [MemberData(nameof(NativeAnswers))]
    public void What_the_native_decoder_refuses_or_gets_wrong_is_decoded_here(string what, Func<AudioClip, AudioClip?> answer, string? warning)
    {
        var bytes = TestSignals.Mp3Sine(440, 1.0);
        var sink = new MemoryLogSink();
        var clip = MpegDecoder.Decode(bytes, "1_1", new Logger(sink), new FakeNative(answer));
        // Whatever the fake did, the result must equal the managed decode sample for sample.
        Assert.Equal(MpegDecoder.Decode(bytes, "1_1").Data.ToArray(), clip.Data.ToArray());
        if (warning is null) Assert.Empty(sink.Lines);
        else Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(warning, StringComparison.Ordinal)
                                                 && l.Message.Contains("decoding it here", StringComparison.Ordinal));
        // The managed decode succeeds, so the native failure counts as a warning and not as an
        // error.
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_native_clip_keeps_its_samples_but_starts_as_our_own_decode_does_so_the_loop_has_no_click()
    {
        var bytes = TestSignals.Mp3Sine(440, 1.0);
        var ours = MpegDecoder.Decode(bytes, "1_1").Data.ToArray();
        // The fake keeps the frame count, channels and rate, so its clip is accepted although its
        // samples are plainly not the tone.
        var clip = MpegDecoder.Decode(bytes, "1_1", Logger.Null, new FakeNative(c => Marked(c, c.Samples)));
        var data = clip.Data.ToArray();
        Assert.Equal(ours.Length, data.Length);
        // The first four frames are ours (primed with the clip's end); the rest is the native decoder's.
        var start = 4 * 1152 * 2;
        Assert.Equal(ours[..start], data[..start]);
        Assert.All(data[start..], v => Assert.Equal(0.25f, v));
    }
}
