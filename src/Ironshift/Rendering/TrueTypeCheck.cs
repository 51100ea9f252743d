using System.Buffers.Binary;

namespace Ironshift.Rendering;

/// <summary>
/// Whether a TrueType file is whole before it goes to the font rasteriser, which trusts every
/// offset it reads (a file cut short or with flipped bits brings the process down): the table
/// directory must lie within the file, the tables a font needs must be there, and every table
/// must match its checksum.
/// </summary>
public static class TrueTypeCheck
{
    static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    public static bool IsWhole(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x74727565u)) return false; // TrueType outlines ("true")
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + 16L * tables > font.Length) return false;
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var rec = font.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > font.Length) return false;
            if (Checksum(font.Slice((int)offset, (int)length), tag == "head") != sum) return false;
            found.Add(tag);
        }
        return Needed.All(found.Contains);
    }

    /// <summary>The sum of the table's big-endian 32-bit words (zero-padded); the head table's adjustment counts as 0.</summary>
    static uint Checksum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (int b = 0; b < 4; b++) word = (word << 8) | (i + b < table.Length ? table[i + b] : 0u);
            if (head && i == 8) word = 0;
            sum = unchecked(sum + word);
        }
        return sum;
    }
}
