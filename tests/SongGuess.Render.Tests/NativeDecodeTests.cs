using SongGuess.ClipSynth;
using SongGuess.Engine.Audio;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Raylib;

namespace SongGuess.Render.Tests;

/// <summary>raylib's decoder in front of ours plays a game clip as ours does, sample for sample.</summary>
public class NativeDecodeTests
{
    [Fact]
    public void A_built_in_clip_decodes_natively_to_what_the_managed_decoder_makes()
    {
        var bytes = BuiltInClips.Clip(1, 3);
        var sink = new MemoryLogSink();
        var native = RaylibClipDecoder.Instance.TryDecode(bytes, "native");
        var engine = MpegDecoder.Decode(bytes, "1_3", new Logger(sink), RaylibClipDecoder.Instance).Data.ToArray();
        var ours = MpegDecoder.Decode(bytes, "1_3").Data.ToArray();

        Assert.NotNull(native);
        Assert.Empty(sink.Lines);
        Assert.Equal(ours.Length, engine.Length);
        float worst = 0;
        for (int i = 0; i < ours.Length; i++) worst = Math.Max(worst, Math.Abs(ours[i] - engine[i]));
        Assert.True(worst < 1e-3f, $"the native decode differs from ours by up to {worst}");
        // The loop's start is ours exactly (primed with the clip's end), whatever the native decoder does there.
        Assert.Equal(ours[..(4 * 1152 * 2)], engine[..(4 * 1152 * 2)]);
    }

    [Fact]
    public void Bytes_raylib_does_not_take_are_refused_not_thrown()
    {
        Assert.Null(RaylibClipDecoder.Instance.TryDecode("<html>404</html>"u8.ToArray(), "page"));
        Assert.Null(RaylibClipDecoder.Instance.TryDecode([], "empty"));
    }
}
