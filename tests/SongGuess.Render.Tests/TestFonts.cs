/*
 * Builds small big-endian font files as byte arrays, so font loading can be tested without font
 * files on disk. A face starts from its codepoints and advances; each table is built on its own
 * and then packed behind a directory that records where it lies. A collection takes finished
 * faces, places them one after another and shifts their table offsets to match. The glyph order
 * set at the start must be the same in the character map and the metrics.
 */
using System.Buffers.Binary;
using System.Text;

namespace SongGuess.Render.Tests;

/// <summary>Tiny font files built in memory: just the tables the loader reads.</summary>
static class TestFonts
{
    public const int UnitsPerEm = 1000;

    /// <summary>A face mapping each codepoint to its own glyph (1, 2, …) with the given advance.</summary>
    public static byte[] Face(string family, params (int Codepoint, int Advance)[] glyphs)
    {
        // Glyph ids are handed out by position in this order, and the character map needs its
        // segments in ascending codepoint order, so both tables must receive this same array.
        var sorted = glyphs.OrderBy(g => g.Codepoint).ToArray();
        // One more than the characters given, because glyph 0 is the missing-glyph entry.
        int numGlyphs = sorted.Length + 1;
        // Ordinal order puts capitals before lower case, so "OS/2" comes first; the font directory
        // lists its tags in ascending byte order.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(numGlyphs),
            ["maxp"] = Maxp(numGlyphs),
            ["hmtx"] = Hmtx(sorted),
            ["cmap"] = Cmap(sorted),
            ["name"] = Name(family),
            ["OS/2"] = Os2(),
        };
        return Sfnt(tables);
    }

    /// <summary>A collection whose faces share nothing, each at its own offset.</summary>
    public static byte[] Collection(params byte[][] faces)
    {
        // Twelve fixed bytes and a four-byte offset per face: two faces make 20, where the first
        // face begins.
        int header = 12 + 4 * faces.Length;
        var offsets = new List<int>();
        int at = header;
        // Rounds each length up to a multiple of four, so 53 bytes take 56 and the next face
        // starts aligned.
        foreach (var f in faces) { offsets.Add(at); at += (f.Length + 3) & ~3; }
        var file = new byte[at];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * i), (uint)offsets[i]);
            // Table offsets inside a collection are from the start of the file.
            var face = (byte[])faces[i].Clone();
            // The table count is read from the face itself, and the edits go to a clone, so the
            // caller's array stays as it was and can be used again.
            int n = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            for (int t = 0; t < n; t++)
            {
                var rec = face.AsSpan(12 + 16 * t + 8);
                // With two faces, a table at 124 in the first face moves to 20 + 124 = 144.
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)offsets[i]);
            }
            face.CopyTo(file, offsets[i]);
        }
        return file;
    }

    static byte[] Sfnt(SortedDictionary<string, byte[]> tables)
    {
        int n = tables.Count;
        // Data begins after the 12-byte header and the 16-byte records: seven tables put the first
        // at 124.
        int at = 12 + 16 * n;
        var size = at + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var file = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)n);
        int i = 0;
        foreach (var (tag, data) in tables)
        {
            // Only tag, offset and length are filled in; the checksum between tag and offset stays
            // zero.
            var rec = file.AsSpan(12 + 16 * i++);
            Encoding.ASCII.GetBytes(tag).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            // The true length is recorded, while the position moves on by the padded one: 78 bytes
            // at 124 put the next table at 204.
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)data.Length);
            data.CopyTo(file, at);
            at += (data.Length + 3) & ~3;
        }
        return file;
    }

    static byte[] Head()
    {
        var t = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(18), UnitsPerEm);
        return t;
    }

    static byte[] Hhea(int numGlyphs)
    {
        var t = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(4), 1100);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), -300);
        // Must equal the number of entries in hmtx, or a reader would take advances from the wrong
        // place.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(34), (ushort)numGlyphs);
        return t;
    }

    static byte[] Maxp(int numGlyphs)
    {
        var t = new byte[6];
        // Version 0.5, the short form that holds nothing but the glyph count.
        BinaryPrimitives.WriteUInt32BigEndian(t, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), (ushort)numGlyphs);
        return t;
    }

    static byte[] Hmtx((int Codepoint, int Advance)[] glyphs)
    {
        // Four bytes per glyph, the advance and then a left side bearing that stays zero. Entry 0
        // is the missing glyph, so character i lands at i + 1.
        var t = new byte[(glyphs.Length + 1) * 4];
        BinaryPrimitives.WriteUInt16BigEndian(t, 500); // .notdef
        for (int i = 0; i < glyphs.Length; i++)
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan((i + 1) * 4), (ushort)glyphs[i].Advance);
        return t;
    }

    static byte[] Cmap((int Codepoint, int Advance)[] glyphs)
    {
        // Format 4, one segment per character plus the closing 0xFFFF segment.
        int segs = glyphs.Length + 1;
        // 14 header bytes, 2 padding bytes and four two-byte arrays: two characters make three
        // segments and 40 bytes.
        int subLen = 16 + segs * 8;
        var t = new byte[4 + 8 + subLen];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
        // Platform 3 with encoding 1 is Windows Unicode for the 16-bit range, so codepoints must
        // stay below 0xFFFF.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 12);
        var s = t.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(s, 4);
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], (ushort)subLen);
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], (ushort)(segs * 2));
        // The extra 2 skips the padding word between the end and start arrays. With three segments
        // the arrays begin at 14, 22, 28 and 34.
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int i = 0; i < segs; i++)
        {
            int cp = i < glyphs.Length ? glyphs[i].Codepoint : 0xFFFF;
            // Codepoint plus delta, modulo 65536, gives the glyph: 65 as first character gets -64
            // and yields 1. The closing segment's delta of 1 wraps 0xFFFF round to glyph 0.
            int delta = i < glyphs.Length ? (i + 1 - cp) : 1;
            BinaryPrimitives.WriteUInt16BigEndian(s[(ends + i * 2)..], (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(s[(starts + i * 2)..], (ushort)cp);
            // High codepoints overflow a short on purpose: 0x9000 as first character needs -36863,
            // stored as 28673, and the sum still wraps to 1.
            BinaryPrimitives.WriteInt16BigEndian(s[(deltas + i * 2)..], unchecked((short)delta));
            // A zero range offset tells the reader to use the delta directly, with no glyph array.
            BinaryPrimitives.WriteUInt16BigEndian(s[(ranges + i * 2)..], 0);
        }
        return t;
    }

    static byte[] Name(string family)
    {
        // Windows platform names are stored as big-endian UTF-16, so the length written below
        // counts bytes, two for each UTF-16 unit.
        var str = Encoding.BigEndianUnicode.GetBytes(family);
        var t = new byte[6 + 12 + str.Length];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
        // Strings start at 18, after the 6-byte header and the single 12-byte record; the record's
        // own offset stays zero.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 18);
        var r = t.AsSpan(6);
        BinaryPrimitives.WriteUInt16BigEndian(r, 3);
        BinaryPrimitives.WriteUInt16BigEndian(r[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(r[4..], 0x409);
        // Name id 1 is the font family.
        BinaryPrimitives.WriteUInt16BigEndian(r[6..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(r[8..], (ushort)str.Length);
        str.CopyTo(t, 18);
        return t;
    }

    static byte[] Os2()
    {
        var t = new byte[78];
        // These differ from the 1100 and -300 in hhea, so the metrics a loader reports show which
        // table it read.
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(68), 880);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(70), -120);
        return t;
    }
}
