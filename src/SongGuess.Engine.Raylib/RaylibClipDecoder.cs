using Raylib_cs;
using SongGuess.Engine.Audio;

namespace SongGuess.Engine.Raylib;

/// <summary>
/// raylib's own MP3 decoder, in front of the managed one: about half the wall time and a sixth of
/// the CPU for a level clip. It needs no window or audio device, so any thread may call it.
/// </summary>
public sealed class RaylibClipDecoder : IClipDecoder
{
    public static readonly RaylibClipDecoder Instance = new();

    public unsafe AudioClip? TryDecode(byte[] bytes, string name)
    {
        // The file type only picks the decoder: our clips are MPEG audio whatever they are called.
        // (Raylib-cs calls the wave's frame count SampleCount.)
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".mp3", bytes);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2 || wave.SampleRate == 0) return null;
            var values = checked((int)(wave.SampleCount * wave.Channels));
            var pcm = new float[values];
            if (wave.SampleSize == 32)
            {
                new ReadOnlySpan<float>(wave.Data, values).CopyTo(pcm);
            }
            else
            {
                float* samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
                try { new ReadOnlySpan<float>(samples, values).CopyTo(pcm); }
                finally { Raylib_cs.Raylib.UnloadWaveSamples(samples); }
            }
            return AudioClip.Create(name, pcm, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
