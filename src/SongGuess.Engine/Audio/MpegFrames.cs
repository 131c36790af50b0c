/*
 * Locates the MPEG audio frames in a byte array and lets NLayer's decoder read them one at a time.
 * MpegFrameIndex.Scan walks the bytes once, checks each candidate header with TryHeader and
 * records offset and length, while the first confirmed frame fixes the format for the whole clip.
 * MpegDecoder then points an MpegFrameView at one recorded slot with Set, and the frame decoder
 * pulls fields and bits from it. Both classes cut the same big-endian 32-bit header by shifts, so
 * a change to one field's reading must be made in both.
 */
using NLayer;

namespace SongGuess.Engine.Audio;

/// <summary>
/// Finds the MPEG audio frames in a file's bytes. Knowing every frame's place up front lets
/// the decoder write each frame straight to its slot in the clip and split the work over
/// several cores.
/// </summary>
internal sealed class MpegFrameIndex
{
    static readonly int[][] BitratesV1 =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
    ];
    /// <summary>
    /// Serves versions 2 and 2.5 alike; BitrateOf picks it for any version field other than 3.
    /// </summary>
    static readonly int[][] BitratesV2 =
    [
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    /// <summary>
    /// Parallel to Lengths: entry i of both describes frame i, in file order.
    /// </summary>
    public int[] Offsets = [];
    public int[] Lengths = [];
    public int Count;
    /// <summary>
    /// Set from the first confirmed frame only, and left at zero when no frame is confirmed.
    /// </summary>
    public int SampleRate, Channels, SamplesPerFrame;
    public MpegLayer Layer;
    // The format fields of the first frame that every later frame must share (version, layer, rate, mono or not).
    int formatKey = -1;

    /// <summary>
    /// Returns an index even when nothing matches; Count is then 0, and MpegDecoder turns to its
    /// sequential reader below two frames. A lone frame with no valid header after it is not
    /// recorded.
    /// </summary>
    public static MpegFrameIndex Scan(byte[] data)
    {
        var index = new MpegFrameIndex();
        var offsets = new List<int>(1024);
        var lengths = new List<int>(1024);
        var p = SkipId3v2(data);
        var expected = -1;
        while (p + 4 <= data.Length)
        {
            // A frame cut off by the end of the data fails the length test, so every recorded slot
            // lies wholly inside the array and can be read without further checks.
            if (TryHeader(data, p, out var header, out var length) && p + length <= data.Length
                && (index.formatKey < 0 || FormatKey(header) == index.formatKey))
            {
                // Right after a frame the next one is trusted on its header; anywhere else (the
                // first frame, or after junk) the frame after it must line up too.
                var confirmed = p == expected
                    || (TryHeader(data, p + length, out var next, out _) && FormatKey(next) == FormatKey(header));
                if (confirmed)
                {
                    if (index.formatKey < 0)
                    {
                        index.formatKey = FormatKey(header);
                        index.SetFormat(header);
                        // The info frame holds no sound, so it is left out of the slots, yet it
                        // still fixes the format and vouches for the position of the frame behind
                        // it.
                        if (IsInfoFrame(data, p, header)) { p += length; expected = p; continue; }
                    }
                    offsets.Add(p);
                    lengths.Add(length);
                    p += length;
                    expected = p;
                    continue;
                }
            }
            // Resynchronises byte by byte. Once p has passed the expected position, a candidate
            // needs the second header again.
            p++;
        }
        index.Offsets = offsets.ToArray();
        index.Lengths = lengths.ToArray();
        index.Count = offsets.Count;
        return index;
    }

    void SetFormat(int header)
    {
        Layer = LayerOf(header);
        var version = (header >> 19) & 3;
        SampleRate = RateOf(header);
        // Mode 3 is mono; stereo, joint stereo and dual channel all count as two channels.
        Channels = ((header >> 6) & 3) == 3 ? 1 : 2;
        SamplesPerFrame = Layer switch
        {
            MpegLayer.LayerI => 384,
            MpegLayer.LayerIII when version != 3 => 576,
            _ => 1152,
        };
    }

    /// <summary>
    /// Packs version, layer, rate index and the mono flag into one number: version 1, Layer III,
    /// 44100 Hz stereo gives 3&lt;&lt;5 | 1&lt;&lt;3 = 104. Bitrate and padding stay out, so
    /// variable-bitrate streams keep one key, and so do switches between stereo and joint stereo.
    /// </summary>
    static int FormatKey(int h) => ((h >> 19) & 3) << 5 | ((h >> 17) & 3) << 3 | ((h >> 10) & 3) << 1 | (((h >> 6) & 3) == 3 ? 1 : 0);

    static MpegLayer LayerOf(int header) => ((header >> 17) & 3) switch
    {
        3 => MpegLayer.LayerI,
        2 => MpegLayer.LayerII,
        1 => MpegLayer.LayerIII,
        _ => MpegLayer.Unknown,
    };

    static int RateOf(int header)
    {
        var rate = ((header >> 10) & 3) switch { 0 => 44100, 1 => 48000, 2 => 32000, _ => 0 };
        // Version 2 halves the base rate and version 2.5 quarters it: 44100 becomes 22050 or
        // 11025.
        return ((header >> 19) & 3) switch { 3 => rate, 2 => rate / 2, 0 => rate / 4, _ => 0 };
    }

    /// <summary>
    /// Returns bits per second. Needs a header that passed TryHeader's reserved-value checks, since
    /// an unknown layer or index 15 would fall outside the table.
    /// </summary>
    public static int BitrateOf(int header)
    {
        var version = (header >> 19) & 3;
        var layer = LayerOf(header);
        var index = (header >> 12) & 0xF;
        var table = version == 3 ? BitratesV1 : BitratesV2;
        return table[(int)layer - 1][index] * 1000;
    }

    /// <summary>
    /// True only when a usable header starts at p; length then covers the whole frame, header
    /// included. It does not check that the frame fits in the data, which Scan does. On false,
    /// header may already be filled while length is not to be used.
    /// </summary>
    public static bool TryHeader(byte[] d, int p, out int header, out int length)
    {
        header = length = 0;
        if (p < 0 || p + 4 > d.Length || d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0) return false;
        header = d[p] << 24 | d[p + 1] << 16 | d[p + 2] << 8 | d[p + 3];
        var version = (header >> 19) & 3;
        var layerBits = (header >> 17) & 3;
        var bitrateIndex = (header >> 12) & 0xF;
        var rateIndex = (header >> 10) & 3;
        // Reserved values, and free-format streams (left to the sequential decoder).
        if (version == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3 || (header & 3) == 2) return false;

        var layer = LayerOf(header);
        var mono = ((header >> 6) & 3) == 3;
        var bitrate = BitrateOf(header);
        if (layer == MpegLayer.LayerII && version == 3)
        {
            // Layer II allows only some bitrate and mode pairs.
            if (!mono && bitrate is 32000 or 48000 or 56000 or 80000) return false;
            if (mono && bitrate >= 224000) return false;
        }
        var rate = RateOf(header);
        var padding = (header >> 9) & 1;
        length = layer switch
        {
            MpegLayer.LayerI => (12 * bitrate / rate + padding) * 4,
            MpegLayer.LayerIII when version != 3 => 72 * bitrate / rate + padding,
            _ => 144 * bitrate / rate + padding,
        };
        return length > 4;
    }

    /// <summary>
    /// Returns where the audio search begins: just behind a leading ID3v2 tag, or 0 when there is
    /// none or its size does not hold up. Skipping the tag keeps embedded pictures from being
    /// searched for sync bytes.
    /// </summary>
    static int SkipId3v2(byte[] d)
    {
        if (d.Length < 10 || d[0] != 'I' || d[1] != 'D' || d[2] != '3') return 0;
        if ((d[6] | d[7] | d[8] | d[9]) >= 0x80) return 0;
        // Each size byte carries seven bits: 0, 0, 2, 1 means 2 * 128 + 1 = 257, and the tag ends
        // at 267 without a footer.
        var size = d[6] << 21 | d[7] << 14 | d[8] << 7 | d[9];
        var footer = (d[5] & 0x10) != 0 ? 10 : 0;
        var end = 10 + size + footer;
        return end <= d.Length ? end : 0;
    }

    // A Layer III stream often opens with a frame that carries only the encoder's notes ("Xing", "Info", "VBRI").
    static bool IsInfoFrame(byte[] d, int p, int header)
    {
        if (LayerOf(header) != MpegLayer.LayerIII) return false;
        var version1 = ((header >> 19) & 3) == 3;
        var mono = ((header >> 6) & 3) == 3;
        // The tag sits behind the header and the Layer III side information, whose size depends on
        // version and channel count; VBRI has a fixed place instead.
        var at = p + 4 + (version1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
        return Tag(d, at, "Xing") || Tag(d, at, "Info") || Tag(d, p + 36, "VBRI");
    }

    static bool Tag(byte[] d, int at, string tag)
    {
        if (at + 4 > d.Length) return false;
        for (var i = 0; i < 4; i++) if (d[at + i] != tag[i]) return false;
        return true;
    }
}

/// <summary>One frame of the file as the decoder reads it: header fields and a bit reader over the frame's bytes.</summary>
internal sealed class MpegFrameView : IMpegFrame
{
    byte[] data = [];
    int start, end, header, readAt, bits;
    ulong bucket;

    /// <summary>
    /// Keeps a reference to the array, so the bytes must stay unchanged while the frame is read.
    /// The header must be stored before Reset, which looks at its CRC bit.
    /// </summary>
    public void Set(byte[] bytes, int offset, int length)
    {
        data = bytes;
        start = offset;
        end = offset + length;
        header = bytes[offset] << 24 | bytes[offset + 1] << 16 | bytes[offset + 2] << 8 | bytes[offset + 3];
        Reset();
    }

    public int SampleRate => ((header >> 10) & 3) switch { 0 => 44100, 1 => 48000, 2 => 32000, _ => 0 } / (Version switch { MpegVersion.Version1 => 1, MpegVersion.Version2 => 2, _ => 4 });
    public int SampleRateIndex => (header >> 10) & 3;
    public int FrameLength => end - start;
    public int BitRate => MpegFrameIndex.BitrateOf(header);
    public MpegVersion Version => ((header >> 19) & 3) switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, 0 => MpegVersion.Version25, _ => MpegVersion.Unknown };
    public MpegLayer Layer => ((header >> 17) & 3) switch { 3 => MpegLayer.LayerI, 2 => MpegLayer.LayerII, 1 => MpegLayer.LayerIII, _ => MpegLayer.Unknown };
    public MpegChannelMode ChannelMode => (MpegChannelMode)((header >> 6) & 3);
    public int ChannelModeExtension => (header >> 4) & 3;
    public int SampleCount => Layer switch
    {
        MpegLayer.LayerI => 384,
        MpegLayer.LayerIII when Version != MpegVersion.Version1 => 576,
        _ => 1152,
    };
    public int BitRateIndex => (header >> 12) & 0xF;
    public bool IsCopyrighted => (header & 8) != 0;
    public bool HasCrc => (header & 0x10000) == 0;
    public bool IsCorrupted => false;

    public void Reset()
    {
        // Bit reading starts behind the four header bytes and, when present, the two-byte
        // checksum.
        readAt = start + 4 + (HasCrc ? 2 : 0);
        bucket = 0;
        bits = 0;
    }

    /// <summary>
    /// Returns the next bitCount bits, highest first. Running past the frame throws, which
    /// MpegDecoder catches to treat the frame as damaged.
    /// </summary>
    public int ReadBits(int bitCount)
    {
        if (bitCount < 1 || bitCount > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
        while (bits < bitCount)
        {
            if (readAt >= end) throw new EndOfStreamException();
            bucket = bucket << 8 | data[readAt++];
            bits += 8;
        }
        bits -= bitCount;
        // Bits already consumed stay in the upper part of bucket, and the mask removes them. Fewer
        // than 8 bits are left over between calls, so at most 39 are pending and the 64-bit bucket
        // is wide enough.
        return (int)((bucket >> bits) & ((1UL << bitCount) - 1));
    }
}
