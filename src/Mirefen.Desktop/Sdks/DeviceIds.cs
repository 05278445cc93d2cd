using Mirefen.Engine.Settings;
using Mirefen.Logging;

namespace Mirefen.Desktop.Sdks;

/// <summary>Ids made once per device and kept as files in the persistent folder's "device" folder.</summary>
internal static class DeviceIds
{
    public static string Get(string name, Func<string> make)
    {
        var path = Path.Combine(AppFolders.persistentDataPath, "device", name);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept) return kept;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var made = make();
            File.WriteAllText(path, made);
            return made;
        }
        catch (IOException e)
        {
            Log.Warning($"Device id {name} could not be kept ({e.Message})");
            return make();
        }
    }
}
