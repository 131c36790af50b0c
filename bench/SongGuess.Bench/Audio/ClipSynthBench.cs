using BenchmarkDotNet.Attributes;
using SongGuess.ClipSynth;

namespace SongGuess.Bench.Audio;

/// <summary>
/// Making clips: encoding 20 s of stereo at 128 kbps, one whole clip from seed to MPEG bytes, and
/// the 40 built-in clips as a first build makes them (target: under 10 s) and as later builds find
/// them (target: no time at all).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class ClipSynthBench
{
    float[] twentySeconds = [];
    string fresh = "", current = "";

    [GlobalSetup]
    public void Setup()
    {
        var clip = ClipSynthesizer.Synthesize("小苹果", ClipStyle.Pop, 44100, out _);
        twentySeconds = new float[44100 * 20 * 2];
        for (var i = 0; i < twentySeconds.Length; i += clip.Length)
            clip.AsSpan(0, Math.Min(clip.Length, twentySeconds.Length - i)).CopyTo(twentySeconds.AsSpan(i));

        var root = Path.Combine(Path.GetTempPath(), "clipsynth-bench-" + Environment.ProcessId);
        fresh = Path.Combine(root, "fresh");
        current = Path.Combine(root, "current");
        LocalMusicCache.Ensure(current);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(fresh)!, recursive: true);

    [Benchmark]
    public byte[] Encode20s128k() => MpegEncoder.Encode(twentySeconds, 44100, 2, 128);

    [Benchmark]
    public byte[] SynthesizeAndEncodeOneClip() => ClipSynthesizer.SynthesizeMp3("小苹果", ClipStyle.Pop);

    [Benchmark]
    public void FirstGenerationOf40Clips()
    {
        if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true);
        BuiltInClips.WriteAll(fresh);
    }

    [Benchmark]
    public bool LaterBuildFindsClipsCurrent() => LocalMusicCache.Ensure(current);
}
