using Mirefen.Engine.Assets;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>Reads a picture the player picked (a PNG file) into a texture scripts can show.</summary>
[LuaExpose]
public static class PictureFile
{
    /// <summary>Largest picture file read (a phone photo fits easily).</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    /// <summary>The picture at <paramref name="path"/>, or null with a warning when it is missing, too big or not a readable PNG.</summary>
    public static Texture2D? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Refuse(path, "the file does not exist");
            if (info.Length > MaxBytes) return Refuse(path, $"it is larger than {MaxBytes / (1024 * 1024)} MiB");
            return AssetDecoders.DecodePng(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return Refuse(path, e.Message);
        }
    }

    private static Texture2D? Refuse(string path, string why)
    {
        Log.Warning($"Picture {path} cannot be shown: {why}");
        return null;
    }
}
