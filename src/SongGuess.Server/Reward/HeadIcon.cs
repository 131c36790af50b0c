/*
 * Draws a 96 by 96 PNG of a head above shoulders and encodes it by hand, without an imaging
 * library. The SHA-256 of the name picks both colours, so the same name gives the same picture.
 * Draw fills the raw pixel rows, compresses them and writes the signature followed by the IHDR,
 * IDAT and IEND chunks, which must stay in that order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace SongGuess.Server.Reward;

/// <summary>A small PNG head picture: a ring and a face in colours taken from a name.</summary>
internal static class HeadIcon
{
    const int Size = 96;

    public static byte[] Draw(string name)
    {
        // Setting the top bit keeps each face channel at 128 or more, for example 0x35 becomes
        // 0xB5, so the face is never dark.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        (byte R, byte G, byte B) back = (hash[0], hash[1], hash[2]), face = ((byte)(hash[3] | 0x80), (byte)(hash[4] | 0x80), (byte)(hash[5] | 0x80));
        // Each row takes 1 + 96 * 3 = 289 bytes. The leading byte is the PNG filter type and stays
        // 0, meaning unfiltered.
        var raw = new byte[Size * (Size * 3 + 1)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * (Size * 3 + 1);
            for (var x = 0; x < Size; x++)
            {
                // The half-pixel shift measures from pixel centres: x = 0 gives -47.5 and x = 95
                // gives 47.5, so the figure is symmetric.
                double dx = x - Size / 2.0 + 0.5, dy = y - Size / 2.0 + 0.5;
                var head = dx * dx + (dy + 12) * (dy + 12) < 22 * 22;
                // The shoulders are a circle of radius 36 centred 44 below the middle. It would
                // start at dy = 8, but is cut flat at 14.
                var body = dy > 14 && dx * dx + (dy - 44) * (dy - 44) < 36 * 36;
                var c = head || body ? face : back;
                raw[row + 1 + x * 3] = c.R;
                raw[row + 2 + x * 3] = c.G;
                raw[row + 3 + x * 3] = c.B;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The zlib stream must be disposed before packed is read, since closing it writes the
            // last block and checksum; leaveOpen keeps packed usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typeBytes, data));
        png.Write(number);
    }

    /// <summary>
    /// Precomputes the CRC-32 step for each byte value, so Crc needs one lookup per byte instead of
    /// eight shifts.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// One running value passes through type and then data, giving the CRC of the two joined
    /// without copying them together.
    /// </summary>
    static uint Crc(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
