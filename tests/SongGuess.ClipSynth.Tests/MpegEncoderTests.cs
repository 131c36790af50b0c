/*
 * Tests the MPEG audio encoder by decoding its output with two independent decoders and by parsing
 * its frame headers. Encode yields a plain stream whose audio comes out CodecDelay samples late,
 * while EncodeLoop yields one that lines up with its source at lag 0. Signals makes the test tones
 * and measures lag, noise and pitch, and FrameHeader walks the stream frame by frame. The
 * remaining tests cover tiny, overloud and non-finite input, repeatability and the formats that
 * are refused.
 */
namespace SongGuess.ClipSynth.Tests;

public class MpegEncoderTests
{
    /// <summary>
    /// Each row is sample rate, channel count and bitrate in kbit/s, and every row must be a
    /// combination the encoder accepts.
    /// </summary>
    public static TheoryData<int, int, int> Formats => new()
    {
        { 44100, 2, 128 },
        { 44100, 1, 128 },
        { 48000, 2, 192 },
        { 32000, 1, 64 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Both_decoders_give_back_the_tones_after_the_codec_delay(int rate, int channels, int kbps)
    {
        // Tones multiplies the frequencies by the channel number, so the second channel carries
        // 880, 2500 and 6000 Hz and swapped channels would be noticed.
        var source = Signals.Tones(rate, channels, 1.5, 440, 1250, 3000);
        var mp3 = MpegEncoder.Encode(source, rate, channels, kbps);

        foreach (var decoded in new[] { Decoders.NLayer(mp3), Decoders.Raylib(mp3) })
        {
            Assert.Equal(rate, decoded.SampleRate);
            Assert.Equal(channels, decoded.Channels);
            // The audio is shifted by the delay, so the stream must run at least that much longer
            // than the source or its last samples would be cut off.
            Assert.True(decoded.Frames >= source.Length / channels + MpegEncoder.CodecDelay);
            for (int ch = 0; ch < channels; ch++)
            {
                var src = Signals.Channel(source, channels, ch);
                var dec = decoded.Channel(ch);
                Assert.Equal(MpegEncoder.CodecDelay, Signals.BestLag(src, dec, 1200, 2000, 2000));
                // The first and last 1000 samples are left out, where the signal starts and stops
                // abruptly.
                double snr = Signals.SnrDb(src, dec, MpegEncoder.CodecDelay, 1000, src.Length - 1000);
                Assert.True(snr > 25, $"channel {ch}: SNR {snr:F1} dB");
                // The expected peak is 440 Hz on the first channel and 880 Hz on the second. The
                // search from 300 to 1000 Hz leaves out the higher tones of both.
                Assert.Equal(440 * (ch + 1), Signals.PeakHz(dec, rate, MpegEncoder.CodecDelay + 2000, 300, 1000), 1.0);
            }
        }
    }

    [Fact]
    public void A_looped_clip_decodes_in_place_with_no_delay_and_the_same_length()
    {
        var pcm = ClipSynthesizer.Synthesize("回环测试", ClipStyle.Pop, 44100, out int channels);
        var mp3 = MpegEncoder.EncodeLoop(pcm, 44100, channels);
        // The same samples encoded as a plain stream show how much noise the codec itself adds to
        // this material, which gives the loop a fair yardstick.
        var plain = Decoders.NLayer(MpegEncoder.Encode(pcm, 44100, channels));

        foreach (var decoded in new[] { Decoders.NLayer(mp3), Decoders.Raylib(mp3) })
        {
            Assert.Equal(pcm.Length / channels, decoded.Frames);
            for (int ch = 0; ch < channels; ch++)
            {
                var src = Signals.Channel(pcm, channels, ch);
                var dec = decoded.Channel(ch);
                // The decoder starts from silence, so only its first few hundred samples are not yet exact.
                // Past them the loop must match the source at lag 0 as closely as a plain stream does after its delay.
                int from = 1024, to = src.Length - 1024;
                // Lags from 0 to 600 are tried, so a leftover delay within that range would be
                // found in place of 0.
                Assert.Equal(0, Signals.BestLag(src, dec, 600, from, 20000));
                double loop = Signals.SnrDb(src, dec, 0, from, to);
                double reference = Signals.SnrDb(src, plain.Channel(ch), MpegEncoder.CodecDelay, from, to);
                // Half a decibel of slack is allowed against the plain stream; the fixed floor
                // below guards against both being poor.
                Assert.True(loop > reference - 0.5, $"channel {ch}: loop SNR {loop:F1} dB, plain stream {reference:F1} dB");
                Assert.True(loop > 8, $"channel {ch}: SNR {loop:F1} dB");
                // The spans run to the end of the clip, so this also covers the last 1024 samples
                // that the noise measurement leaves out.
                Assert.True(Signals.Correlation(src.AsSpan(from), dec.AsSpan(from)) > 0.9);
            }
        }
    }

    /// <summary>
    /// The last value is the header's two-bit mode field: 0b11 is mono and 0b00 is plain stereo.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 128, 0b11)]
    [InlineData(44100, 2, 128, 0b00)]
    [InlineData(48000, 2, 256, 0b00)]
    [InlineData(32000, 2, 128, 0b00)]
    public void Every_frame_header_is_valid_and_the_frames_chain_to_the_end(int rate, int channels, int kbps, int mode)
    {
        var mp3 = MpegEncoder.Encode(Signals.Tones(rate, channels, 3.0, 500), rate, channels, kbps);
        var frames = FrameHeader.ParseAll(mp3);

        Assert.All(frames, f =>
        {
            Assert.Equal(1, f.Version);
            Assert.Equal(2, f.Layer);
            Assert.False(f.Protected);
            Assert.Equal(kbps, f.BitrateKbps);
            Assert.Equal(rate, f.SampleRate);
            Assert.Equal(mode, f.Mode);
        });
        // Padding spreads the fractional byte so the stream keeps its nominal rate.
        double seconds = frames.Count * (double)MpegEncoder.SamplesPerFrame / rate;
        // At 44100 Hz and 128 kbit/s a frame should take 144 * 128000 / 44100 = 417.96 bytes, so
        // frames of 417 and 418 bytes are mixed. The average rate must stay within 0.2 percent of
        // the nominal one.
        Assert.Equal(kbps * 1000.0, mp3.Length * 8 / seconds, kbps * 1000.0 * 0.002);
        // The rows at 48000 and 32000 Hz divide evenly, to 768 and 576 bytes, so no frame there
        // may be padded.
        Assert.Equal(rate == 44100, frames.Any(f => f.Padding));
    }

    /// <summary>
    /// The lengths are per channel: empty, a single sample, one short of a full frame, and exactly
    /// one frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1151)]
    [InlineData(1152)]
    public void Tiny_inputs_give_a_stream_that_decodes(int samples)
    {
        var input = new float[samples * 2];
        if (samples > 0) input[0] = 0.5f;
        var mp3 = MpegEncoder.Encode(input, 44100, 2);

        var decoded = Decoders.NLayer(mp3);
        // Decoders only accept a frame followed by another, so the shortest stream is two frames.
        Assert.True(FrameHeader.ParseAll(mp3).Count >= 2);
        // For an empty input the two-frame minimum decides; for longer ones the samples plus the
        // delay may.
        Assert.True(decoded.Frames >= Math.Max(samples + MpegEncoder.CodecDelay, 2 * MpegEncoder.SamplesPerFrame));
        // The input peaks at 0.5, so 0.6 leaves a little room for coding error but none for a loud
        // burst.
        Assert.All(decoded.Samples, s => Assert.True(Math.Abs(s) < 0.6f));
        Assert.True(Decoders.Raylib(mp3).Frames > 0);
    }

    [Fact]
    public void Out_of_range_samples_are_limited_not_wrapped()
    {
        var loud = Signals.Tones(44100, 1, 0.5, 300);
        // A single tone peaks at 0.6, so four times that reaches 2.4, well beyond full scale.
        for (int i = 0; i < loud.Length; i++) loud[i] *= 4f;
        loud[100] = float.PositiveInfinity;
        loud[200] = float.NaN;
        var decoded = Decoders.NLayer(MpegEncoder.Encode(loud, 44100, 1));
        // Wrong handling of the infinity or the NaN could spread through the filter into
        // neighbouring samples, so every decoded sample is checked. The bound of 2.1 lies below
        // the 2.4 of the input.
        Assert.All(decoded.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 2.1f));
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes()
    {
        var x = Signals.Tones(44100, 2, 1.0, 220, 660);
        Assert.Equal(MpegEncoder.Encode(x, 44100, 2), MpegEncoder.Encode(x, 44100, 2));
    }

    /// <summary>
    /// The first three rows each have one value that is refused by itself: the rate, the channel
    /// count and the bitrate. The last two pair a bitrate with a channel count it does not go with:
    /// 64 is accepted for mono and 256 for stereo, but not the other way round.
    /// </summary>
    [Theory]
    [InlineData(22050, 2, 128)]
    [InlineData(44100, 3, 128)]
    [InlineData(44100, 2, 100)]
    [InlineData(44100, 2, 64)]
    [InlineData(44100, 1, 256)]
    public void Unsupported_formats_are_refused(int rate, int channels, int kbps)
    {
        // 4608 values divide evenly by one, two and three channels, so the buffer length gives no
        // reason for the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => MpegEncoder.Encode(new float[4608], rate, channels, kbps));
    }

    [Fact]
    public void A_loop_must_be_whole_frames()
    {
        Assert.Throws<ArgumentException>(() => MpegEncoder.EncodeLoop(new float[1000 * 2], 44100, 2));
        Assert.Throws<ArgumentException>(() => MpegEncoder.EncodeLoop([], 44100, 2));
        // A whole number of frames is not enough: one single frame is refused as well.
        Assert.Throws<ArgumentException>(() => MpegEncoder.EncodeLoop(new float[MpegEncoder.SamplesPerFrame * 2], 44100, 2));
    }
}
