using Raylib_cs;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace SongGuess.Engine.Raylib;

/// <summary>
/// Sound through one raylib audio stream, refilled from the mixer on the main thread. No
/// callback into managed code runs on the audio thread: the stream's two buffers are topped up
/// from <see cref="Pump"/> whenever raylib has played one.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int Rate = 44100;
    /// <summary>Frames per stream buffer: two of them give about 90 ms of slack for a slow frame.</summary>
    public const int BufferFrames = 2048;

    readonly float[] buffer = new float[BufferFrames * 2];
    AudioStream stream;
    bool playing;
    bool disposed;

    RaylibAudioDevice(AudioStream stream) => this.stream = stream;

    public string Name => "raylib";
    public int SampleRate => Rate;

    /// <summary>Opens the sound card, or returns null (and says why) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(Logger log)
    {
        RL.InitAudioDevice();
        // Without a sound card raylib comes back with no backend; attaching anything to a stream
        // then takes the process down, so nothing else is touched.
        if (!RL.IsAudioDeviceReady())
        {
            log.Warning("Audio: no sound device, the game plays silently");
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream(Rate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            log.Warning("Audio: the sound device refused a 44100 Hz float stream, the game plays silently");
            RL.CloseAudioDevice();
            return null;
        }
        log.Info("Audio: raylib stream, 44100 Hz stereo");
        return new RaylibAudioDevice(stream);
    }

    public unsafe void Pump(IAudioMixer mixer, double elapsedSeconds)
    {
        if (disposed) return;
        // At most both buffers per pump; the stream reports one free buffer at a time.
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer, BufferFrames);
            fixed (float* p = buffer) RL.UpdateAudioStream(stream, p, BufferFrames);
        }
        if (!playing)
        {
            RL.PlayAudioStream(stream);
            playing = true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
