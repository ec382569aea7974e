using System.Buffers.Binary;

/// <summary>
/// The smallest font file the coverage reader takes: a table directory with one character map, in
/// format 12 (full range) or format 4 (the basic plane), covering the given ranges.
/// </summary>
public static class CmapFont
{
    public static byte[] Build(bool format12, params (int Start, int End)[] ranges)
    {
        byte[] map = format12 ? Format12(ranges) : Format4(ranges);
        var cmap = new byte[4 + 8 + map.Length];
        W16(cmap, 2, 1);
        W16(cmap, 4, 3);
        W16(cmap, 6, format12 ? 10 : 1);
        W32(cmap, 8, 12);
        map.CopyTo(cmap, 12);

        var font = new byte[12 + 16 + cmap.Length];
        W32(font, 0, 0x00010000);
        W16(font, 4, 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        W32(font, 20, 28);
        W32(font, 24, (uint)cmap.Length);
        cmap.CopyTo(font, 28);
        return font;
    }

    /// <summary>A font file in a fresh temporary folder, deleted with the folder by the caller.</summary>
    public static string Write(string folder, string name, bool format12, params (int Start, int End)[] ranges)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Build(format12, ranges));
        return path;
    }

    private static byte[] Format12((int Start, int End)[] ranges)
    {
        var b = new byte[16 + ranges.Length * 12];
        W16(b, 0, 12);
        W32(b, 4, (uint)b.Length);
        W32(b, 12, (uint)ranges.Length);
        for (int i = 0; i < ranges.Length; i++)
        {
            W32(b, 16 + i * 12, (uint)ranges[i].Start);
            W32(b, 20 + i * 12, (uint)ranges[i].End);
            W32(b, 24 + i * 12, 1);
        }
        return b;
    }

    private static byte[] Format4((int Start, int End)[] ranges)
    {
        int segments = ranges.Length + 1; // and the closing 0xFFFF segment
        var b = new byte[16 + segments * 8];
        W16(b, 0, 4);
        W16(b, 2, b.Length);
        W16(b, 6, segments * 2);
        for (int i = 0; i < segments; i++)
        {
            var (start, end) = i < ranges.Length ? ranges[i] : (0xFFFF, 0xFFFF);
            W16(b, 14 + i * 2, end);
            W16(b, 16 + segments * 2 + i * 2, start);
            W16(b, 16 + segments * 4 + i * 2, 1);
        }
        return b;
    }

    private static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void W32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
