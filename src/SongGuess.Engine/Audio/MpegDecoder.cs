using NLayer;
using SongGuess.Engine.Logging;

namespace SongGuess.Engine.Audio;

/// <summary>
/// Decodes MPEG audio layers I–III from a file's bytes, whatever the file is called: cached
/// clips are stored as ".jpg" and packaged ones as ".text". Never throws and never returns
/// null: a file that yields nothing becomes a short silent clip, so the level still plays.
/// </summary>
public static class MpegDecoder
{
    /// <summary>Length of the clip handed on when nothing could be decoded.</summary>
    public const double FallbackSeconds = 1.0;

    // Below this many frames per part, splitting costs more than it saves.
    const int MinFramesPerPart = 48;

    /// <param name="native">Tried first when given; whatever it refuses or fails on is decoded here.</param>
    public static AudioClip DecodeFile(string path, Logger? log = null, IClipDecoder? native = null)
    {
        log ??= Logger.Null;
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            log.Error($"Clip decode failed: {path}: cannot read the file ({e.GetType().Name}: {e.Message}); playing silence");
            return AudioClip.Silence(name, FallbackSeconds);
        }
        return Decode(bytes, name, log, path, parallel: true, native);
    }

    public static AudioClip Decode(byte[] bytes, string name, Logger? log = null, IClipDecoder? native = null) =>
        Decode(bytes, name, log ?? Logger.Null, name, parallel: true, native);

    static AudioClip Decode(byte[] bytes, string name, Logger log, string shownAs, bool parallel, IClipDecoder? native)
    {
        if (native is not null && bytes is { Length: > 0 } && TryNative(native, bytes, name, log, shownAs) is { } clip) return clip;
        return Decode(bytes, name, log, shownAs, parallel);
    }

    /// <summary>
    /// The native decoder's clip, with its first frames decoded again here the way our own decode
    /// starts a clip (primed with its last frames, so the loop has no click). A clip whose frames
    /// do not line up with our index, or a decoder that fails, leaves the clip to our decoder.
    /// </summary>
    static AudioClip? TryNative(IClipDecoder native, byte[] bytes, string name, Logger log, string shownAs)
    {
        try
        {
            var index = MpegFrameIndex.Scan(bytes);
            if (index.Count < 2) return null;
            var clip = native.TryDecode(bytes, name);
            if (clip is null) return null;
            if (clip.Channels != index.Channels || clip.SampleRate != index.SampleRate || clip.Samples != index.Count * index.SamplesPerFrame)
            {
                log.Warning($"Clip decode: {shownAs}: the native decoder gave {clip}, not the {index.Count} frames of the file; decoding it here");
                return null;
            }
            PrimeStart(bytes, index, clip.Pcm);
            return clip;
        }
        catch (Exception e)
        {
            log.Warning($"Clip decode: {shownAs}: the native decoder failed ({e.GetType().Name}: {e.Message}); decoding it here");
            return null;
        }
    }

    // Frames at the start decoded here; by then both decoders' filter banks hold the same frames.
    const int PrimedStartFrames = 4;

    static void PrimeStart(byte[] bytes, MpegFrameIndex index, float[] pcm)
    {
        var frameValues = index.SamplesPerFrame * index.Channels;
        var decoder = new MpegFrameDecoder();
        var frame = new MpegFrameView();
        var scratch = new float[frameValues];
        var start = new float[Math.Min(PrimedStartFrames, index.Count) * frameValues];
        for (var p = Math.Min(Primers(index.Layer), index.Count); p > 0; p--)
        {
            frame.Set(bytes, index.Offsets[index.Count - p], index.Lengths[index.Count - p]);
            try { decoder.DecodeFrame(frame, scratch); }
            catch { decoder.Reset(); }
        }
        for (var f = 0; f * frameValues < start.Length; f++)
        {
            frame.Set(bytes, index.Offsets[f], index.Lengths[f]);
            // A frame we cannot decode keeps the native decoder's output.
            try { decoder.DecodeFrame(frame, start.AsSpan(f * frameValues, frameValues)); }
            catch { return; }
        }
        start.CopyTo(pcm, 0);
    }

    static int Primers(MpegLayer layer) => layer switch { MpegLayer.LayerI => 2, MpegLayer.LayerIII => 3, _ => 1 };

    internal static AudioClip Decode(byte[] bytes, string name, Logger log, string shownAs, bool parallel)
    {
        if (bytes is null || bytes.Length == 0)
        {
            log.Error($"Clip decode failed: {shownAs}: the file is empty; playing silence");
            return AudioClip.Silence(name, FallbackSeconds);
        }

        MpegFrameIndex index;
        try
        {
            index = MpegFrameIndex.Scan(bytes);
        }
        catch (Exception e)
        {
            log.Warning($"Clip frame scan failed: {shownAs}: {e.Message}; decoding in one pass");
            return DecodeSequential(bytes, name, log, shownAs);
        }
        // Free-format and other odd streams the index does not take go through the plain reader.
        if (index.Count < 2) return DecodeSequential(bytes, name, log, shownAs);
        return DecodeIndexed(bytes, index, name, log, shownAs, parallel);
    }

    /// <summary>
    /// Every frame decodes straight into its own slot of one array. The frames are split into
    /// parts decoded side by side; a part first decodes a few frames before its start and
    /// throws their output away, which refills the filter bank (and the Layer III bit
    /// reservoir), so the seams come out as if the clip had been decoded in one go.
    /// The first part is primed with the clip's last frames: level clips loop, and a decoder
    /// started cold would open every round with a few milliseconds of near-silence, heard as
    /// a click. Primed this way the clip starts as the continuation of its own end.
    /// </summary>
    static AudioClip DecodeIndexed(byte[] bytes, MpegFrameIndex index, string name, Logger log, string shownAs, bool parallel)
    {
        var channels = index.Channels;
        var frameValues = index.SamplesPerFrame * channels;
        var pcm = new float[(long)index.Count * frameValues];
        var primers = Primers(index.Layer);
        var parts = parallel ? Math.Clamp(index.Count / MinFramesPerPart, 1, Math.Min(8, Environment.ProcessorCount)) : 1;
        var damaged = new int[parts];

        void DecodePart(int part)
        {
            var first = (int)((long)index.Count * part / parts);
            var last = (int)((long)index.Count * (part + 1) / parts);
            var decoder = new MpegFrameDecoder();
            var frame = new MpegFrameView();
            var scratch = new float[frameValues];
            for (var p = primers; p > 0; p--)
            {
                // Before the first frame come the last ones, round the loop.
                var f = first - p;
                if (f < 0) f += index.Count;
                if (f < 0) continue;
                frame.Set(bytes, index.Offsets[f], index.Lengths[f]);
                try { decoder.DecodeFrame(frame, scratch); }
                catch { decoder.Reset(); }
            }
            for (var f = first; f < last; f++)
            {
                frame.Set(bytes, index.Offsets[f], index.Lengths[f]);
                try
                {
                    decoder.DecodeFrame(frame, pcm.AsSpan(f * frameValues, frameValues));
                }
                catch
                {
                    // A damaged frame stays silent; the decoder starts clean on the next one.
                    decoder.Reset();
                    pcm.AsSpan(f * frameValues, frameValues).Clear();
                    damaged[part]++;
                }
            }
        }

        if (parts == 1) DecodePart(0);
        else Parallel.For(0, parts, DecodePart);

        var bad = damaged.Sum();
        if (bad == index.Count)
        {
            log.Error($"Clip decode failed: {shownAs}: none of its {index.Count} frames decoded; playing silence");
            return AudioClip.Silence(name, FallbackSeconds, index.SampleRate, channels);
        }
        if (bad > 0) log.Warning($"Clip decode: {shownAs}: {bad} of {index.Count} frames are damaged and play as silence");
        return AudioClip.Create(name, pcm, channels, index.SampleRate, index.Count * index.SamplesPerFrame);
    }

    /// <summary>NLayer's own stream reader: slower, but it copes with free-format streams.</summary>
    static AudioClip DecodeSequential(byte[] bytes, string name, Logger log, string shownAs)
    {
        int rate = 44100, channels = 2;
        float[]? pcm = null;
        var read = 0;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var mpeg = new MpegFile(stream);
            rate = mpeg.SampleRate;
            channels = mpeg.Channels;
            // Length walks the frame headers once (no decoding), so the whole clip lands in one array.
            var total = mpeg.Length / sizeof(float);
            if (total <= 0 || total > Array.MaxLength)
                throw new InvalidDataException($"implausible decoded length {total}");
            pcm = new float[total];
            while (read < pcm.Length)
            {
                var n = mpeg.ReadSamples(pcm.AsSpan(read));
                if (n <= 0) break;
                read += n;
            }
            if (read < pcm.Length)
                log.Warning($"Clip decode incomplete: {shownAs}: {read / channels} of {total / channels} frames decoded; playing what was decoded");
        }
        catch (Exception e)
        {
            if (read == 0)
            {
                log.Error($"Clip decode failed: {shownAs}: not MPEG audio or damaged ({e.GetType().Name}: {e.Message}); playing silence");
                return AudioClip.Silence(name, FallbackSeconds, ValidRate(rate), ValidChannels(channels));
            }
            log.Warning($"Clip decode stopped early: {shownAs}: {e.GetType().Name}: {e.Message}; playing the {read / channels} frames decoded");
        }

        var frames = read / Math.Max(1, channels);
        if (pcm is null || frames == 0)
        {
            log.Error($"Clip decode failed: {shownAs}: no audio frames decoded; playing silence");
            return AudioClip.Silence(name, FallbackSeconds, ValidRate(rate), ValidChannels(channels));
        }
        return AudioClip.Create(name, pcm, channels, rate, frames);
    }

    static int ValidRate(int rate) => rate is >= 8000 and <= 96000 ? rate : 44100;
    static int ValidChannels(int channels) => channels is 1 or 2 ? channels : 2;
}
