/*
 * Decodes a small PNG, given as Base64 text, into a TextureData. FromBase64 is the forgiving
 * entry: it logs unusable input and returns null. DecodePng does the work and throws instead: it
 * walks the chunks, checks the header values, inflates the joined IDAT data, then undoes each
 * row's filter and sets the pixels. No state is kept between calls.
 */
using System.IO.Compression;
using SongGuess.Engine.Logging;
using SongGuess.Engine.Rendering;

namespace SongGuess.Game.Economy;

/// <summary>
/// Turns the WeChat head picture (Base64 of a PNG) into a texture. Only what head pictures use:
/// 8-bit grey, grey-alpha, RGB or RGBA, not interlaced. Anything else is logged and skipped.
/// </summary>
public static class HeadImage
{
    /// <summary>
    /// With both sides at most 1024 and four channels, the inflated buffer stays within (4 × 1024 +
    /// 1) × 1024 = 4,195,328 bytes.
    /// </summary>
    public const int MaxSide = 1024;

    public static TextureData? FromBase64(string text, Logger? log = null)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text ?? ""); }
        catch (FormatException)
        {
            log?.Warning("WeChat head image: the text is not Base64");
            return null;
        }
        try { return DecodePng(bytes); }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            log?.Warning("WeChat head image not shown: " + e.Message);
            return null;
        }
    }

    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static TextureData DecodePng(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG picture");
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // A length above int.MaxValue throws OverflowException here, which FromBase64 turns
            // into null.
            int length = checked((int)ReadUInt(png, pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            int data = pos + 8;
            if (length < 0 || data + length > png.Length) throw new InvalidDataException("truncated chunk " + type);
            if (type == "IHDR")
            {
                width = (int)ReadUInt(png, data);
                height = (int)ReadUInt(png, data + 4);
                bitDepth = png[data + 8];
                colorType = png[data + 9];
                interlace = png[data + 12];
            }
            else if (type == "IDAT") idat.Write(png, data, length);
            else if (type == "IEND") break;
            // Skips the 4 checksum bytes, which are not verified: IHDR data at 16 with length 13
            // puts the next chunk at 33.
            pos = data + length + 4;
        }
        // Also catches a missing IHDR, which leaves both sides at 0, and sizes above int.MaxValue,
        // which the casts made negative.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"size {width}×{height} is not a head picture");
        int channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, _ => 0 };
        if (bitDepth != 8 || channels == 0 || interlace != 0) throw new InvalidDataException($"PNG form (depth {bitDepth}, colour {colorType}, interlace {interlace}) is not supported");

        // Each row is preceded by its filter byte: 100 RGBA pixels give a stride of 400 and 401
        // bytes per row.
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n <= 0) throw new EndOfStreamException("picture data ends early");
                read += n;
            }
        }
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var texture = new TextureData(width, height);
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[row + 1 + i];
                // The bytes to the left, above, and above left; the left ones count as 0 for a
                // row's first pixel.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the low 8 bits, as the filters need: 200 + 100 becomes 44.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown row filter " + filter),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = px * channels;
                var color = channels switch
                {
                    1 => new Color(line[o], line[o], line[o]),
                    2 => new Color(line[o], line[o], line[o], line[o + 1]),
                    3 => new Color(line[o], line[o + 1], line[o + 2]),
                    _ => new Color(line[o], line[o + 1], line[o + 2], line[o + 3]),
                };
                texture.SetPixel(px, y, color);
            }
            (prev, line) = (line, prev);
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Big-endian: bytes 0, 0, 1, 0 give 256. Four bytes must remain from i on.
    /// </summary>
    static uint ReadUInt(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b: for 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
