namespace SongGuess.Engine.Audio;

/// <summary>
/// The device without sound (CI, servers, machines without a sound card): it plays nothing
/// but moves every source on by exactly the frames a sound card would have taken.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    double pendingFrames;
    float[] scratch = [];

    public NullAudioDevice(int sampleRate = 44100)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public string Name => "null";
    public int SampleRate { get; }

    /// <summary>Total frames handed out so far.</summary>
    public long FramesPumped { get; private set; }

    public void Pump(IAudioMixer mixer, double elapsedSeconds)
    {
        if (!(elapsedSeconds > 0) || double.IsInfinity(elapsedSeconds)) return;
        // The fraction of a frame carries over, so uneven frame times add up exactly.
        pendingFrames += elapsedSeconds * SampleRate;
        var frames = (long)Math.Floor(pendingFrames);
        pendingFrames -= frames;
        if (frames == 0) return;
        FramesPumped += frames;

        if (mixer is AudioMixer ours)
        {
            // The device sets the pace; a mixer built for another rate would resample wrongly.
            if (ours.SampleRate != SampleRate) ours.SampleRate = SampleRate;
            ours.Advance(frames);
            return;
        }
        // Someone else's mixer only knows Mix: feed it in bounded chunks.
        const int chunk = 4096;
        if (scratch.Length == 0) scratch = new float[chunk * 2];
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, chunk);
            mixer.Mix(scratch, n);
            frames -= n;
        }
    }

    public void Dispose() { }
}
