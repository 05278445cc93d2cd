using System.Text.Json;

namespace Mirefen.Commands.Samples;

/// <summary>
/// Where running sample servers (of `run` or `serve`) leave what another client needs to join them: the
/// update server and its key, the installed package, the report server and the game server. `run --join`
/// reads it, so a second player plays on the same game server.
/// </summary>
public static class SampleSessionFile
{
    public const string RelativePath = "build/sample/servers.json";

    public sealed record Session(string UpdateUrl, string PublicKey, string PackagePath, string ReportHost, string GameServer);

    public static void Write(string root, Session session)
    {
        var path = Path.Combine(root, RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(session));
    }

    /// <summary>The servers running here, or null when none left their file (or it cannot be read).</summary>
    public static Session? Read(string root)
    {
        var path = Path.Combine(root, RelativePath);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<Session>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Removes the file if it is still the one of the game server on <paramref name="gamePort"/> (a later run may have replaced it).</summary>
    public static void Delete(string root, int gamePort)
    {
        if (Read(root) is { } kept && kept.GameServer.EndsWith(":" + gamePort, StringComparison.Ordinal))
            File.Delete(Path.Combine(root, RelativePath));
    }
}
