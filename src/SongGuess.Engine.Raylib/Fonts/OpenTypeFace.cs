/*
 * Reads character maps, advances, vertical metrics and family names from big-endian font data, and
 * cuts single faces out of collections. The constructor checks the required tables once and keeps
 * offsets into the byte array; GlyphIndex and AdvanceEm then read straight from that array. The
 * static methods work on whole files: ExtractFace produces the standalone file that Parse expects,
 * because Parse reads a table directory at byte 0. Structural damage raises InvalidDataException,
 * while the small read helpers return 0 for positions outside the data.
 */
using System.Buffers.Binary;
using System.Text;

namespace SongGuess.Engine.Raylib.Fonts;

/// <summary>
/// The few tables of a TrueType/OpenType face that layout needs: character map, advances and
/// vertical metrics. Reading them ourselves keeps measured widths exact at every size, whatever
/// pixel size the atlas happens to rasterize at.
/// </summary>
public sealed class OpenTypeFace
{
    /// <summary>
    /// Held by reference and read on every lookup, so its contents must not change while the face
    /// is in use.
    /// </summary>
    readonly byte[] data;
    /// <summary>
    /// Absolute position of the chosen subtable, or -1 when the font has no usable one; GlyphIndex
    /// then returns 0 for every character.
    /// </summary>
    readonly int cmapOffset;
    readonly int cmapFormat;
    readonly int hmtxOffset;
    /// <summary>
    /// Can be smaller than glyphCount: glyphs past the last entry share its advance.
    /// </summary>
    readonly int hmetricCount;
    readonly int glyphCount;

    OpenTypeFace(byte[] data)
    {
        this.data = data;
        var tables = ReadTableDirectory(data, 0);

        // The minimum lengths passed to Require cover the fields read below, so those reads cannot
        // run into a neighbouring table.
        var head = Require(tables, "head", 54);
        UnitsPerEm = U16(data, head.Offset + 18);
        // Every conversion to ems divides by this value.
        if (UnitsPerEm == 0) throw new InvalidDataException("font has unitsPerEm 0");

        var hhea = Require(tables, "hhea", 36);
        HheaAscender = S16(data, hhea.Offset + 4);
        HheaDescender = S16(data, hhea.Offset + 6);
        HheaLineGap = S16(data, hhea.Offset + 8);
        hmetricCount = U16(data, hhea.Offset + 34);

        var maxp = Require(tables, "maxp", 6);
        glyphCount = U16(data, maxp.Offset + 4);

        var hmtx = Require(tables, "hmtx", 0);
        // Each entry takes 4 bytes and starts with the advance, so 3 metrics need 12 bytes.
        // Checking here lets AdvanceEm index the table without a check of its own.
        if (hmetricCount == 0 || hmtx.Length < hmetricCount * 4) throw new InvalidDataException("font has a truncated hmtx table");
        hmtxOffset = hmtx.Offset;

        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 74)
        {
            int asc = S16(data, os2.Offset + 68), desc = S16(data, os2.Offset + 70);
            // Taken only as a pair. If either value has the wrong sign, both stay 0 and EmBox
            // falls back to the hhea values.
            if (asc > 0 && desc <= 0) { TypoAscender = asc; TypoDescender = desc; }
        }

        (cmapOffset, cmapFormat) = PickCmap(data, Require(tables, "cmap", 4));
        FamilyName = tables.TryGetValue("name", out var name) ? ReadFamilyName(data, name) : "";
    }

    public int UnitsPerEm { get; }
    public int HheaAscender { get; }
    public int HheaDescender { get; }
    public int HheaLineGap { get; }
    /// <summary>OS/2 typographic ascender/descender when the font gives sane ones, else 0.</summary>
    public int TypoAscender { get; }
    public int TypoDescender { get; }
    public string FamilyName { get; }

    /// <summary>Ascent and descent (negative) in ems of the box that text is centred on.</summary>
    public (float Ascent, float Descent) EmBox => TypoAscender > 0
        ? ((float)TypoAscender / UnitsPerEm, (float)TypoDescender / UnitsPerEm)
        : ((float)HheaAscender / UnitsPerEm, (float)HheaDescender / UnitsPerEm);

    public static OpenTypeFace Parse(byte[] sfnt) => new(sfnt);

    /// <summary>
    /// Glyph 0 means the font lacks the character. A map entry that points past the last glyph is
    /// reported the same way, so HasGlyph does not accept it.
    /// </summary>
    public int GlyphIndex(int codepoint)
    {
        if (cmapOffset < 0 || codepoint < 0) return 0;
        int g = cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        return g < glyphCount ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in ems; glyph 0's advance for characters the font lacks.</summary>
    public float AdvanceEm(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        // With hmetricCount 1, as a fixed-width font may have, glyph 50 is clamped to entry 0 and
        // gets the shared advance.
        int i = Math.Min(g, hmetricCount - 1);
        return (float)U16(data, hmtxOffset + i * 4) / UnitsPerEm;
    }

    /// <summary>
    /// Binary search over segments sorted by end code. Each segment maps a range of characters
    /// either by adding a delta or through an array of glyph numbers.
    /// </summary>
    int LookupFormat4(int cp)
    {
        // This format stores 16-bit codes, so characters beyond U+FFFF cannot be in it.
        if (cp > 0xFFFF) return 0;
        int t = cmapOffset;
        int segX2 = U16(data, t + 6);
        // Four parallel arrays follow the 14-byte header, with 2 padding bytes after the end
        // codes. For segX2 = 8 they start at t+14, t+24, t+32 and t+40.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(data, ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(data, starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = S16(data, deltas + mid * 2);
            int roPos = rangeOffsets + mid * 2;
            int ro = U16(data, roPos);
            // The sum is taken modulo 65536, as the format requires: character 65 with delta -29
            // gives glyph 36, and a sum below zero wraps round.
            if (ro == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from its own position in the file: roPos 100, ro 8 and the
            // fourth character of the segment give 100 + 8 + 6 = 114.
            int gPos = roPos + ro + (cp - start) * 2;
            if (gPos + 2 > data.Length) return 0;
            int g = U16(data, gPos);
            // A stored 0 means missing and must stay 0; adding the delta would turn it into some
            // other glyph.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Binary search over sorted 12-byte groups of first character, last character and first glyph.
    /// A group from 0x20000 that starts at glyph 500 maps 0x20003 to 503.
    /// </summary>
    int LookupFormat12(int cp)
    {
        int t = cmapOffset;
        long groups = U32(data, t + 12);
        // With zero groups hi is -1 and the loop does not run.
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int g = t + 16 + (int)mid * 12;
            long start = U32(data, g), end = U32(data, g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(data, g + 8) + (cp - start));
        }
        return 0;
    }

    /// <summary>
    /// Scans the encoding records and keeps the subtable with the highest rank. Only formats 4 and
    /// 12 are ranked, because GlyphIndex can read no others.
    /// </summary>
    static (int Offset, int Format) PickCmap(byte[] d, Table cmap)
    {
        int n = U16(d, cmap.Offset + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap.Offset + 4 + i * 8;
            if (rec + 8 > cmap.Offset + cmap.Length) break;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of the cmap table, not from the record.
            long sub = cmap.Offset + U32(d, rec + 4);
            if (sub + 16 > d.Length) continue;
            int format = U16(d, (int)sub);
            // Format 12 ranks first because it reaches characters beyond U+FFFF; the symbol
            // encoding (3, 0) is the last resort. Rank 0 never beats the starting bestRank, so
            // other subtables are passed over.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                (4, 3, 0) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = (int)sub; bestFormat = format; bestRank = rank; }
        }
        // Having no usable map is not an error here; the face loads but reports every character as
        // missing.
        if (best < 0) return (-1, 0);
        // Format 12 keeps a 32-bit length at byte 4, format 4 a 16-bit one at byte 2.
        int length = bestFormat == 12 ? (int)Math.Min(U32(d, best + 4), int.MaxValue) : U16(d, best + 2);
        if (best + length > d.Length) throw new InvalidDataException("font has a truncated character map");
        return (best, bestFormat);
    }

    static string ReadFamilyName(byte[] d, Table name)
    {
        if (name.Length < 6) return "";
        int count = U16(d, name.Offset + 2), strings = name.Offset + U16(d, name.Offset + 4);
        string found = "";
        int foundRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = name.Offset + 6 + i * 12;
            if (rec + 12 > name.Offset + name.Length) break;
            int platform = U16(d, rec), language = U16(d, rec + 4), id = U16(d, rec + 6);
            int length = U16(d, rec + 8), offset = U16(d, rec + 10);
            // Platform 3 strings are UTF-16 big-endian, which is what the decoding below relies
            // on.
            if (platform != 3 || (id != 1 && id != 16)) continue;
            // Name 16 outranks name 1, and US English (0x409) breaks the tie: 16 in English scores
            // 4, 16 in another language 3, 1 in English 2, 1 in another language 1. Among equals
            // the first record stays.
            int rank = (id == 16 ? 2 : 0) + (language == 0x409 ? 1 : 0) + 1;
            if (rank <= foundRank || strings + offset + length > d.Length) continue;
            found = Encoding.BigEndianUnicode.GetString(d, strings + offset, length);
            foundRank = rank;
        }
        return found;
    }

    // ---- collections ----

    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 12 && file[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// The cap keeps a corrupt count from sending FaceFamilies through billions of entries.
    /// </summary>
    public static int FaceCount(ReadOnlySpan<byte> file) =>
        IsCollection(file) ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[8..]), 4096) : 1;

    /// <summary>Family names of every face of a collection (one entry for a plain font file).</summary>
    public static IReadOnlyList<string> FaceFamilies(byte[] file)
    {
        var names = new List<string>();
        int n = FaceCount(file);
        for (int i = 0; i < n; i++)
        {
            // An unreadable face still adds an empty name, because PreferredFace uses list
            // positions as face numbers.
            try
            {
                var t = ReadTableDirectory(file, FaceOffset(file, i));
                names.Add(t.TryGetValue("name", out var name) ? ReadFamilyName(file, name) : "");
            }
            catch (InvalidDataException) { names.Add(""); }
        }
        return names;
    }

    /// <summary>
    /// A standalone font file of one face: raylib reads only the first font of a file, and a
    /// collection's header is not a font, so collections are cut down before loading.
    /// </summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        // A plain file is returned as the same array, not a copy.
        if (!IsCollection(file)) return index == 0 ? file : throw new ArgumentOutOfRangeException(nameof(index), "a plain font file has only face 0");
        int count = FaceCount(file);
        // The unsigned comparison also catches negative numbers, since -1 becomes 4294967295.
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection has {count} faces");

        int dir = FaceOffset(file, index);
        if (dir + 12 > file.Length) throw new InvalidDataException("collection face offset past the end of the file");
        int numTables = U16(file, dir + 4);
        if (dir + 12 + numTables * 16 > file.Length) throw new InvalidDataException("collection face has a truncated table directory");

        // The first pass checks every table and adds up the size, so the output is allocated once
        // and the second pass only copies.
        var records = new (uint Tag, uint Checksum, int Offset, int Length)[numTables];
        long size = 12 + 16L * numTables;
        for (int i = 0; i < numTables; i++)
        {
            int r = dir + 12 + i * 16;
            long off = U32(file, r + 8), len = U32(file, r + 12);
            if (off + len > file.Length) throw new InvalidDataException($"table {Tag(file, r)} lies past the end of the file");
            records[i] = ((uint)U32(file, r), (uint)U32(file, r + 4), (int)off, (int)len);
            // Tables start on 4-byte boundaries, so a length of 10 takes 12 bytes. Two tables of
            // 10 and 8 bytes give 12 + 32 + 12 + 8 = 64.
            size += (len + 3) & ~3L;
        }
        if (size > int.MaxValue) throw new InvalidDataException("face too large");

        var output = new byte[size];
        // The header can be copied unchanged because the number of tables stays the same.
        file.AsSpan(dir, 12).CopyTo(output);
        int at = 12 + 16 * numTables;
        for (int i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = records[i];
            var rec = output.AsSpan(12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
            // Only the offset differs from the source record; the table bytes are unchanged, so
            // the checksum carries over. With two tables the first starts at 44.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
            file.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            // Must round exactly as the size calculation does, or the tables would not fit the
            // output. The skipped bytes stay zero.
            at += (length + 3) & ~3;
        }
        return output;
    }

    static int FaceOffset(byte[] file, int index)
    {
        // The face offsets follow the 12-byte collection header, so face 2 has its entry at byte
        // 20.
        int p = 12 + index * 4;
        if (p + 4 > file.Length) throw new InvalidDataException("truncated collection header");
        long off = U32(file, p);
        if (off > file.Length) throw new InvalidDataException("collection face offset past the end of the file");
        return (int)off;
    }

    // ---- plumbing ----

    readonly record struct Table(int Offset, int Length);

    /// <summary>
    /// The directory starts at the given position, but its table offsets count from the start of
    /// the file. That lets the same code read plain fonts and faces inside a collection.
    /// </summary>
    static Dictionary<string, Table> ReadTableDirectory(byte[] d, int at)
    {
        if (at + 12 > d.Length) throw new InvalidDataException("not a font: file too short");
        uint version = (uint)U32(d, at);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException($"not a TrueType/OpenType font (tag 0x{version:X8})");
        int n = U16(d, at + 4);
        if (at + 12 + n * 16 > d.Length) throw new InvalidDataException("font has a truncated table directory");
        var tables = new Dictionary<string, Table>(n);
        for (int i = 0; i < n; i++)
        {
            int r = at + 12 + i * 16;
            long off = U32(d, r + 8), len = U32(d, r + 12);
            // A table that runs past the end is treated as absent: Require then reports it if it
            // is needed, while optional tables are simply not used.
            if (off + len > d.Length) continue;
            tables[Tag(d, r)] = new Table((int)off, (int)len);
        }
        return tables;
    }

    static Table Require(Dictionary<string, Table> tables, string tag, int minLength) =>
        tables.TryGetValue(tag, out var t) && t.Length >= minLength ? t : throw new InvalidDataException($"font has no usable '{tag}' table");

    static string Tag(byte[] d, int at) => Encoding.ASCII.GetString(d, at, 4);
    /// <summary>
    /// A position outside the data reads as 0, so a bad offset met during a lookup gives the
    /// missing glyph instead of an exception.
    /// </summary>
    static int U16(byte[] d, int at) => at + 2 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) : 0;
    static int S16(byte[] d, int at) => at + 2 <= d.Length && at >= 0 ? BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at)) : 0;
    /// <summary>
    /// Returned as long so that large unsigned values stay positive when offsets and lengths are
    /// added and compared.
    /// </summary>
    static long U32(byte[] d, int at) => at + 4 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)) : 0;
}
