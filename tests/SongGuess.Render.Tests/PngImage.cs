/*
 * Holds a picture as RGBA bytes and reads, writes, joins and compares PNG files without an imaging
 * library. Load gathers the compressed chunks, inflates them and undoes the row filters; Save goes
 * the other way with unfiltered rows and a checksum on each chunk. Pictures from either Load or
 * SideBySide share one layout, so they can be compared, read by pixel or saved alike.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SongGuess.Render.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNGs the game writes, enough to look at their pixels.</summary>
sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel, row after row from the top with no padding; alpha is kept even for files
    /// without it.
    /// </summary>
    readonly byte[] rgba;

    /// <summary>
    /// Keeps the array itself, not a copy, and expects exactly w * h * 4 bytes.
    /// </summary>
    PngImage(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        this.rgba = rgba;
    }

    /// <summary>
    /// Coordinates are real pixels and x must stay below Width: in a picture 540 wide, x = 540 on
    /// row 0 would land on the first pixel of row 1.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 })) throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bytes 8 and 12 of the header are bit depth and interlacing; byte 9, the colour
                // type, gives 3 channels for type 2 and 4 for type 6.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and 4 of checksum, hence 12 more
            // than its body. The checksum is skipped unread.
            pos += 12 + len;
        }

        // The IDAT bodies form one zlib stream that may be split anywhere, so inflating waits
        // until all are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row is preceded by one filter byte: 540 RGBA pixels take 2161 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);

        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // a, b and c are the same channel of the pixel to the left, above, and above left,
                // already unfiltered; outside the picture they count as 0. Rows must therefore be
                // decoded from the top and left.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // The cast keeps the low byte, as filtering works modulo 256: 250 + 10 gives 4.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }

        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = pixels[i * channels];
            rgba[i * 4 + 1] = pixels[i * channels + 1];
            rgba[i * 4 + 2] = pixels[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }
        return new PngImage(w, h, rgba);
    }

    /// <summary>Two pictures of one height next to each other with a gap between: before on the left, after on the right.</summary>
    public static PngImage SideBySide(PngImage left, PngImage right, int gap = 12)
    {
        int h = Math.Max(left.Height, right.Height), w = left.Width + gap + right.Width;
        var rgba = new byte[w * h * 4];
        // Grey first fills everything, so it shows in the gap and below the shorter picture.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 40; rgba[i + 3] = 255; }
        void Blit(PngImage img, int ox)
        {
            for (int y = 0; y < img.Height; y++)
                Buffer.BlockCopy(img.rgba, y * img.Width * 4, rgba, (y * w + ox) * 4, img.Width * 4);
        }
        Blit(left, 0);
        Blit(right, left.Width + gap);
        return new PngImage(w, h, rgba);
    }

    /// <summary>
    /// The share of pixels in the part (in pixels) where some channel differs by more than
    /// <paramref name="tolerance"/>.
    /// </summary>
    public static double DifferingShare(PngImage a, PngImage b, (int X, int Y, int W, int H) part, int tolerance = 40)
    {
        // Pictures of different size count as wholly different, which also keeps the shared index
        // below valid.
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int differing = 0;
        for (int y = part.Y; y < part.Y + part.H; y++)
        for (int x = part.X; x < part.X + part.W; x++)
        {
            int i = (y * a.Width + x) * 4;
            // One channel over the tolerance is enough, and a pixel counts once; alpha is not
            // compared.
            if (Math.Abs(a.rgba[i] - b.rgba[i]) > tolerance || Math.Abs(a.rgba[i + 1] - b.rgba[i + 1]) > tolerance
                || Math.Abs(a.rgba[i + 2] - b.rgba[i + 2]) > tolerance) differing++;
        }
        return differing / (double)(part.W * part.H);
    }

    /// <summary>Writes the picture as an 8-bit RGBA PNG.</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Depth 8 and colour type 6, RGBA; the three bytes left at zero mean standard compression,
        // standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be closed before the bytes are taken, since closing writes the end
        // of the stream; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                // Filter 0 marks the row as stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * Width * 4, Width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        // The checksum covers the type and the body but not the length, so it starts at byte 4 of
        // the head.
        uint crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), body) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Leaves the starting and final inversion to the caller, so that one result can be passed on
    /// to continue over the next block.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
