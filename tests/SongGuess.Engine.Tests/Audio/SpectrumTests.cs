/*
 * Checks the spectrum and waveform data that an audio source gives about what it is playing.
 * Playing starts a clip and moves it forward, then a test reads the bins and compares the peak or
 * magnitude with a tone of known frequency. Other tests cover inputs that must read as zero, sizes
 * that are refused, and that repeated reads allocate nothing.
 */
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Tests.Audio;

public class SpectrumTests
{
    const int Rate = 44100;

    /// <summary>
    /// Moves the clip forward before returning it, because the data is taken from the samples
    /// leading up to the play position. The loop keeps the source playing however far it is moved.
    /// </summary>
    static AudioSource Playing(AudioClip clip, double at = 0.5)
    {
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        source.Play(clip, loop: true);
        new NullAudioDevice(Rate).Pump(mixer, at);
        return source;
    }

    /// <summary>
    /// On equal maxima this gives the first one, so bins that are all zero give 0.
    /// </summary>
    static int Peak(float[] bins) => Array.IndexOf(bins, bins.Max());

    // Bin k covers k × rate / (2 × size) Hz.
    static int BinOf(double hz, int size) => (int)Math.Round(hz * 2 * size / Rate);

    [Theory]
    [InlineData(512, FftWindow.Triangle)]
    [InlineData(512, FftWindow.Rectangular)]
    [InlineData(512, FftWindow.Hamming)]
    [InlineData(512, FftWindow.Hanning)]
    [InlineData(512, FftWindow.Blackman)]
    [InlineData(512, FftWindow.BlackmanHarris)]
    [InlineData(64, FftWindow.Triangle)]
    [InlineData(8192, FftWindow.Hanning)]
    public void A_sine_peaks_in_its_bin(int size, FftWindow window)
    {
        var source = Playing(TestSignals.SineClip(440, 1.0));
        var bins = new float[size];

        source.GetSpectrumData(bins, 0, window);

        // With 512 bins, 440 × 1024 / 44100 is 10.2, so bin 10; with 64 bins it is 1.28, so bin 1.
        Assert.Equal(BinOf(440, size), Peak(bins));
        // Far from the tone there is (next to) nothing.
        Assert.True(bins[BinOf(5000, size)] < bins[Peak(bins)] / 20);
    }

    [Fact]
    public void Magnitudes_are_on_the_scale_the_bars_expect()
    {
        // A tone centred on bin 16 of 512: amplitude / 2 with no window, a quarter with the triangle.
        var hz = 16.0 * Rate / 1024;
        // The tone, about 689 Hz, sits exactly on a bin, so its energy does not spread to the
        // neighbours and the magnitude can be predicted: 0.1 / 2 = 0.05 without a window.
        var source = Playing(TestSignals.SineClip(hz, 1.0, amplitude: 0.1f));
        var bins = new float[512];

        source.GetSpectrumData(bins, 0, FftWindow.Rectangular);
        Assert.Equal(0.05f, bins[16], 0.001f);

        source.GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.Equal(0.025f, bins[16], 0.001f);
        // Times 5000 this tops a bar out at 125 of its 250.
        Assert.InRange(bins[16] * 5000, 120, 130);
    }

    [Fact]
    public void A_decoded_clip_shows_its_tone_on_the_second_channel_too()
    {
        var clip = MpegDecoder.Decode(TestSignals.Mp3Sine(440, 1.0), "tone", Logger.Null);
        var source = Playing(clip);
        var bins = new float[512];

        // Channels count from 0, so 1 is the second channel of the stereo clip.
        source.GetSpectrumData(bins, 1, FftWindow.Triangle);

        Assert.Equal(BinOf(440, 512), Peak(bins));
    }

    [Fact]
    public void Silence_a_stopped_source_and_a_missing_channel_read_zero()
    {
        var bins = new float[256];
        Playing(AudioClip.Silence("quiet", 1.0, Rate, 2)).GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.All(bins, b => Assert.Equal(0f, b));

        var tone = Playing(TestSignals.SineClip(440, 1.0, channels: 2));
        // A two-channel clip has channels 0 and 1, so 2 is out of range and must read as zero
        // without throwing.
        tone.GetSpectrumData(bins, 2, FftWindow.Triangle);
        Assert.All(bins, b => Assert.Equal(0f, b));

        tone.Stop();
        tone.GetSpectrumData(bins, 0, FftWindow.Triangle);
        Assert.All(bins, b => Assert.Equal(0f, b));
    }

    [Fact]
    public void Reading_the_spectrum_allocates_nothing_after_the_first_call()
    {
        var source = Playing(TestSignals.SineClip(440, 1.0, channels: 2));
        var bins = new float[512];
        var output = new float[256];
        // These calls come before the measurement, so buffers set up on first use are not counted.
        source.GetSpectrumData(bins, 0, FftWindow.Triangle);
        source.GetOutputData(output, 0);

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Alternates between the channels, so that switching channel is shown to allocate
                // nothing either.
                source.GetSpectrumData(bins, i % 2, FftWindow.Triangle);
                source.GetOutputData(output, 0);
            }
        }));
    }

    /// <summary>
    /// One size below the smallest that is accepted, one that is no power of two, and one above the
    /// largest. The sine test shows 64 and 8192 working.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(16384)]
    public void Sizes_outside_the_supported_powers_of_two_are_refused(int size)
    {
        var source = Playing(TestSignals.SineClip(440, 1.0));
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[size], 0, FftWindow.Triangle));
    }

    [Fact]
    public void Output_data_ends_at_the_play_position()
    {
        var ramp = TestSignals.Ramp(1000);
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        source.Play(ramp);
        // Moves the source 300 frames without producing output, so the latest 100 samples are ramp
        // frames 200 to 299.
        mixer.Advance(300);
        var output = new float[100];

        source.GetOutputData(output, 0);

        Assert.Equal(ramp.Data[200..300].ToArray(), output);
    }
}
