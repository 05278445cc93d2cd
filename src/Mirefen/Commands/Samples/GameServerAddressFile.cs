namespace Mirefen.Commands.Samples;

/// <summary>Where a running sample game server leaves its address, so `push` finds it.</summary>
public static class GameServerAddressFile
{
    public const string RelativePath = "build/sample/game-server";

    public static void Write(string root, string host, int port)
    {
        var path = Path.Combine(root, RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"{host}:{port}\n");
    }

    public static string? Read(string root)
    {
        var path = Path.Combine(root, RelativePath);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    public static void Delete(string root, int port)
    {
        var path = Path.Combine(root, RelativePath);
        // Only our own: a second run may have replaced the address since.
        if (Read(root) is { } kept && kept.EndsWith(":" + port, StringComparison.Ordinal)) File.Delete(path);
    }
}
