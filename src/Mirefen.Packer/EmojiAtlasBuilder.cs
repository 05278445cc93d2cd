using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Packer;

/// <summary>
/// Builds the emoji atlas and its table from a folder of emoji PNGs named by their code points joined by "-"
/// ("1F600.png", "1F1E8-1F1F3.png"), as Debian's ruby-gemojione installs them: every picture scaled to one
/// cell of a square-ish grid, and a line "index code x y size" per picture, codes in lower case, in file order.
/// </summary>
public static class EmojiAtlasBuilder
{
    public const int CellSize = 48;
    public const string TablePath = "res/internal/prefab/ui/common/inlinetext/emojitexture/info.txt";
    public const string AtlasPath = "res/internal/prefab/ui/common/inlinetext/emojitexture/emoji.png";

    private static readonly ConcurrentDictionary<string, (byte[] Table, byte[] Atlas)> Built = new(StringComparer.Ordinal);

    /// <summary>The PNG folder of the installed ruby-gemojione package, or null when it is not installed.</summary>
    public static string? DefaultFolder()
    {
        const string gems = "/usr/share/rubygems-integration/all/gems";
        if (!Directory.Exists(gems)) return null;
        return Directory.GetDirectories(gems, "gemojione-*").Order(StringComparer.Ordinal).Select(d => Path.Combine(d, "assets", "png")).LastOrDefault(Directory.Exists);
    }

    /// <summary>The table and atlas bytes of a folder (built once per process and folder).</summary>
    public static (byte[] Table, byte[] Atlas) Build(string folder) => Built.GetOrAdd(Path.GetFullPath(folder), BuildNow);

    private static unsafe (byte[] Table, byte[] Atlas) BuildNow(string folder)
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new InvalidDataException($"emoji folder {folder} holds no PNG pictures");
        var columns = (int)Math.Ceiling(Math.Sqrt(files.Count));
        var rows = (files.Count + columns - 1) / columns;
        var atlas = RaylibApi.GenImageColor(columns * CellSize, rows * CellSize, new Color(0, 0, 0, 0));
        var table = new StringBuilder();
        try
        {
            var index = 0;
            foreach (var file in files)
            {
                var code = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
                if (!IsCode(code)) continue;
                var picture = RaylibApi.LoadImage(file);
                if (picture.Data == null) throw new InvalidDataException($"emoji picture {file} cannot be read");
                try
                {
                    RaylibApi.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
                    RaylibApi.ImageResize(ref picture, CellSize, CellSize);
                    int x = index % columns * CellSize, y = index / columns * CellSize;
                    RaylibApi.ImageDraw(ref atlas, picture, new Rectangle(0, 0, CellSize, CellSize), new Rectangle(x, y, CellSize, CellSize), Color.White);
                    table.Append(CultureInfo.InvariantCulture, $"{index} {code} {x} {y} {CellSize}\n");
                    index++;
                }
                finally
                {
                    RaylibApi.UnloadImage(picture);
                }
            }
            int size;
            byte* data;
            var type = ".png\0"u8;
            fixed (byte* typeBytes = type) data = RaylibApi.ExportImageToMemory(atlas, (sbyte*)typeBytes, &size);
            if (data == null || size <= 0) throw new InvalidDataException("the emoji atlas could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            RaylibApi.MemFree(data);
            return (Encoding.ASCII.GetBytes(table.ToString()), bytes);
        }
        finally
        {
            RaylibApi.UnloadImage(atlas);
        }
    }

    private static bool IsCode(string name) => name.Length > 0 && name.Split('-').All(p => p.Length is > 0 and <= 6 && p.All(Uri.IsHexDigit));
}
