/*
 * Answers whether a font maps a character to a glyph by reading the big-endian bytes of its cmap
 * table directly. Read finds the table, notes where the first Unicode subtable of format 4 and of
 * format 12 starts, and returns null if it finds neither. Has then searches the raw bytes on each
 * call, so nothing is decoded up front or cached.
 */
using System.Buffers.Binary;

namespace Pebblegap.Engine.Interface;

/// <summary>
/// Which characters a TrueType font has a glyph for, read from its character map (formats 4 and 12, the ones fonts
/// for Unicode text carry). A character without one would draw as nothing.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Kept by reference, not copied: the offsets below index into this array, so its contents must
    /// not change after Read.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _format4 = -1;
    private readonly int _format12 = -1;

    private FontCoverage(byte[] data, int format4, int format12)
    {
        _data = data;
        _format4 = format4;
        _format12 = format12;
    }

    /// <summary>The font's map, or null when the file has none that can be read.</summary>
    public static FontCoverage? Read(byte[] data)
    {
        // Offsets come from the file itself, so a truncated font surfaces as a range exception
        // from a slice or an index and ends as null.
        try
        {
            var d = data.AsSpan();
            int tables = U16(d, 4);
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + i * 16;
                if (d[record] == 'c' && d[record + 1] == 'm' && d[record + 2] == 'a' && d[record + 3] == 'p') cmap = (int)U32(d, record + 8);
            }
            if (cmap < 0) return null;
            int f4 = -1, f12 = -1;
            int subtables = U16(d, cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int record = cmap + 4 + i * 8;
                int platform = U16(d, record), encoding = U16(d, record + 2);
                // Subtable offsets count from the start of cmap, whereas the table record's offset
                // above counts from the start of the file.
                int at = cmap + (int)U32(d, record + 4);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                int format = U16(d, at);
                if (format == 4 && f4 < 0) f4 = at;
                else if (format == 12 && f12 < 0) f12 = at;
            }
            return f4 < 0 && f12 < 0 ? null : new FontCoverage(data, f4, f12);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public bool Has(int codePoint)
    {
        try
        {
            // Format 12 wins when both exist, as format 4 holds only 16-bit codes.
            if (_format12 >= 0) return Has12(codePoint);
            return codePoint <= 0xFFFF && Has4(codePoint);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    private bool Has12(int c)
    {
        var d = _data.AsSpan();
        long groups = U32(d, _format12 + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = _format12 + 16 + (int)g * 12;
            long start = U32(d, at), end = U32(d, at + 4);
            // Groups ascend by start, so a code below this one lies in a gap.
            if (c < start) return false;
            if (c <= end) return U32(d, at + 8) + (c - start) != 0;
        }
        return false;
    }

    private bool Has4(int c)
    {
        var d = _data.AsSpan();
        int segments = U16(d, _format4 + 6) / 2;
        int ends = _format4 + 14;
        // The extra 2 skips the padding word between the end codes and start codes.
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int offsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            if (c > U16(d, ends + s * 2)) continue;
            int start = U16(d, starts + s * 2);
            if (c < start) return false;
            int delta = U16(d, deltas + s * 2);
            int rangeOffset = U16(d, offsets + s * 2);
            // The sum wraps at 16 bits: code 65 with delta 65507 gives 65572, which masks to glyph
            // 36.
            if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
            // The range offset counts bytes from its own entry: entry at 100, offset 8 and third
            // code of the segment read at 112.
            int glyph = U16(d, offsets + s * 2 + rangeOffset + (c - start) * 2);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static long U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
