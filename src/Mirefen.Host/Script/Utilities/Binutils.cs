using System.Text;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Utilities;

/// <summary>Byte dumps for logs.</summary>
[LuaExpose]
public static class Binutils
{
    /// <summary>
    /// A hexadecimal dump: per line the offset (8 hexadecimal digits), three spaces, <paramref name="bytesPerLine"/>
    /// bytes as two digits and a space (an extra space before every eighth), then one character per byte
    /// ("·" below 32); each line ends with the platform's newline. "&lt;null&gt;" for null.
    /// </summary>
    public static string HexDump(byte[]? bytes, int bytesPerLine = 16)
    {
        if (bytes is null) return "<null>";
        if (bytesPerLine < 1) throw new ArgumentOutOfRangeException(nameof(bytesPerLine), "bytesPerLine must be at least 1");
        const string digits = "0123456789ABCDEF";
        var firstHex = 11;
        var firstChar = firstHex + bytesPerLine * 3 + (bytesPerLine - 1) / 8 + 2;
        var lineLength = firstChar + bytesPerLine + Environment.NewLine.Length;
        var lines = (bytes.Length + bytesPerLine - 1) / bytesPerLine;
        var result = new StringBuilder(lines * lineLength);
        var line = new char[lineLength];
        for (var start = 0; start < bytes.Length; start += bytesPerLine)
        {
            Array.Fill(line, ' ');
            for (var d = 0; d < 8; d++) line[d] = digits[(start >> (28 - 4 * d)) & 0xF];
            var hexColumn = firstHex;
            var charColumn = firstChar;
            for (var j = 0; j < bytesPerLine; j++)
            {
                if (j > 0 && j % 8 == 0) hexColumn++;
                if (start + j < bytes.Length)
                {
                    var b = bytes[start + j];
                    line[hexColumn] = digits[b >> 4];
                    line[hexColumn + 1] = digits[b & 0xF];
                    line[charColumn] = b < 32 ? '·' : (char)b;
                }
                hexColumn += 3;
                charColumn++;
            }
            Environment.NewLine.CopyTo(0, line, lineLength - Environment.NewLine.Length, Environment.NewLine.Length);
            result.Append(line);
        }
        return result.ToString();
    }

    /// <summary>The dump of the text's UTF-8 bytes.</summary>
    public static string HexDump(string? text, int bytesPerLine = 16) =>
        text is null ? "<null>" : HexDump(Encoding.UTF8.GetBytes(text), bytesPerLine);
}
