using BenchmarkDotNet.Attributes;
using SongGuess.ClipSynth;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;

namespace SongGuess.Bench.Audio;

/// <summary>Decoding a level clip: 15 s of stereo at 128 kbps, as the song server hands them out. Target: under 100 ms.</summary>
[MemoryDiagnoser]
public class MpegDecodeBench
{
    byte[] clip = [];
    AudioSource source = null!;
    readonly float[] bins = new float[512];

    [GlobalSetup]
    public void Setup()
    {
        const int rate = 44100, seconds = 15;
        var pcm = new float[rate * seconds * 2];
        for (var i = 0; i < rate * seconds; i++)
        {
            var t = (double)i / rate;
            // A chord with a beat, so every subband carries something to code.
            var beat = 0.6 + 0.4 * Math.Abs(Math.Sin(Math.PI * 2 * t));
            var v = beat * (0.25 * Math.Sin(2 * Math.PI * 110 * t) + 0.15 * Math.Sin(2 * Math.PI * 440 * t) + 0.08 * Math.Sin(2 * Math.PI * 1760 * t))
                + 0.02 * Math.Sin(2 * Math.PI * 6000 * t * (1 + 0.1 * Math.Sin(t)));
            pcm[2 * i] = (float)v;
            pcm[2 * i + 1] = (float)(v * 0.9);
        }
        clip = MpegEncoder.Encode(pcm, rate, 2, 128);

        var mixer = new AudioMixer(rate);
        source = mixer.CreateSource();
        source.Play(MpegDecoder.Decode(clip, "bench", Logger.Null), loop: true);
        mixer.Advance(rate * 3);
    }

    [Benchmark]
    public AudioClip Decode15s128k() => MpegDecoder.Decode(clip, "bench", Logger.Null);

    /// <summary>What the bars read five times a second.</summary>
    [Benchmark]
    public float Spectrum512Triangle()
    {
        source.GetSpectrumData(bins, 0, FftWindow.Triangle);
        return bins[10];
    }
}
