/*
 * Turns a font file's character map into sorted ranges of codepoints that Covers can search. Read
 * loads the file, and Parse finds the cmap table, picks one Unicode subtable and hands it to
 * Format4 or Format12. Both collect raw ranges and leave sorting and merging to Build. The result
 * does not change after construction, and data without a usable map gives Empty.
 */
using System.Buffers.Binary;

namespace Platform.Rendering;

/// <summary>
/// Which characters a TrueType or OpenType file has glyphs for, read from its character map (formats 4
/// and 12), so a text can be sent to a face that draws it instead of showing boxes.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Paired by index with the ends, both inclusive. Build leaves the ranges ascending with gaps
    /// between them, which the binary search in Covers depends on.
    /// </summary>
    private readonly int[] _starts;
    private readonly int[] _ends;

    private FontCoverage(int[] starts, int[] ends)
    {
        _starts = starts;
        _ends = ends;
    }

    /// <summary>A map that covers nothing (a file that could not be read).</summary>
    public static FontCoverage Empty { get; } = new(Array.Empty<int>(), Array.Empty<int>());

    public int RangeCount => _starts.Length;

    public bool Covers(int codepoint)
    {
        // With no ranges hi starts at -1, so the loop is skipped and nothing is covered.
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < _starts[mid])
                hi = mid - 1;
            else if (codepoint > _ends[mid])
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    /// <summary>The coverage of a font file, or <see cref="Empty"/> when it is missing or not a font this can read.</summary>
    public static FontCoverage Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Empty;
        }
    }

    /// <summary>The coverage of font file bytes; <see cref="Empty"/> for anything that is not a readable font.</summary>
    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
            return Empty;
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records follow the 12-byte header at 16 bytes each, so record 3 starts at byte
            // 60.
            int record = 12 + i * 16;
            if (record + 16 > font.Length)
                return Empty;
            if (font[record] == 'c' && font[record + 1] == 'm' && font[record + 2] == 'a' && font[record + 3] == 'p')
            {
                cmap = (int)U32(font, record + 8);
                break;
            }
        }
        if (cmap < 0 || cmap + 4 > font.Length)
            return Empty;

        // The richest Unicode map: a full-range one (format 12) before a BMP one (format 4).
        int best = -1, bestFormat = 0;
        int encodings = U16(font, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int record = cmap + 4 + i * 8;
            if (record + 8 > font.Length)
                break;
            int platform = U16(font, record);
            int encoding = U16(font, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Subtable offsets count from the start of the cmap table, not of the file; the sum is
            // a long so that a large offset cannot overflow.
            long at = cmap + U32(font, record + 4);
            if (!unicode || at + 2 > font.Length)
                continue;
            int format = U16(font, (int)at);
            // Format 12 replaces a format 4 found earlier, never the reverse; among subtables of
            // one format the first stays.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = (int)at;
                bestFormat = format;
            }
        }
        return bestFormat switch
        {
            12 => Format12(font, best),
            4 => Format4(font, best),
            _ => Empty,
        };
    }

    private static FontCoverage Format4(ReadOnlySpan<byte> font, int at)
    {
        if (at + 14 > font.Length)
            return Empty;
        // The field holds twice the segment count.
        int segments = U16(font, at + 6) / 2;
        int ends = at + 14;
        // Two padding bytes separate the arrays: with 3 segments the ends start at at + 14 and the
        // starts at at + 22.
        int starts = ends + segments * 2 + 2;
        if (starts + segments * 2 > font.Length)
            return Empty;
        var list = new List<(int, int)>(segments);
        for (int i = 0; i < segments; i++)
        {
            int end = U16(font, ends + i * 2);
            int start = U16(font, starts + i * 2);
            // A start of 0xFFFF marks the closing segment, which stands for no character.
            if (start == 0xFFFF || start > end)
                continue;
            list.Add((start, end));
        }
        return Build(list);
    }

    private static FontCoverage Format12(ReadOnlySpan<byte> font, int at)
    {
        if (at + 16 > font.Length)
            return Empty;
        long groups = U32(font, at + 12);
        // The count comes from the file, so the capacity reserved up front is limited; the list
        // still grows beyond 4096 when the groups are really there.
        var list = new List<(int, int)>((int)Math.Min(groups, 4096));
        for (long i = 0; i < groups; i++)
        {
            long g = at + 16 + i * 12;
            // A table cut short keeps the groups read so far.
            if (g + 12 > font.Length)
                break;
            long start = U32(font, (int)g);
            long end = U32(font, (int)g + 4);
            // 0x10FFFF is the last Unicode codepoint; the limit also makes the casts to int
            // lossless.
            if (start <= end && end <= 0x10FFFF)
                list.Add(((int)start, (int)end));
        }
        return Build(list);
    }

    private static FontCoverage Build(List<(int Start, int End)> ranges)
    {
        // Sorting by start lets the merge below compare each range with the last one only.
        ranges.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        var starts = new List<int>(ranges.Count);
        var ends = new List<int>(ranges.Count);
        foreach (var (start, end) in ranges)
        {
            // Touching ranges join as well: 65–90 and 91–100 become 65–100. Max keeps the longer
            // end when one range lies inside another, so 10–50 followed by 20–30 stays 10–50.
            if (ends.Count > 0 && start <= ends[^1] + 1)
                ends[^1] = Math.Max(ends[^1], end);
            else
            {
                starts.Add(start);
                ends.Add(end);
            }
        }
        return new FontCoverage(starts.ToArray(), ends.ToArray());
    }

    /// <summary>
    /// Font files are big-endian; a read past the end gives 0.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at)) : 0;

    /// <summary>
    /// Returned as a long so that values with the top bit set stay positive.
    /// </summary>
    private static long U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at)) : 0;
}
