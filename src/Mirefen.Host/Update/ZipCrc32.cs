namespace Mirefen.Host.Update;

/// <summary>The CRC-32 of zip archives (ISO 3309, polynomial 0xEDB88320, reflected), which every entry records for its bytes.</summary>
public static class ZipCrc32
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>Carries <paramref name="crc"/> (0 to begin) over <paramref name="bytes"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        crc = ~crc;
        foreach (var b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
