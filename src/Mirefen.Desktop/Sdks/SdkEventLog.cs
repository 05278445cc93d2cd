using System.Globalization;
using Mirefen.Engine.Settings;

namespace Mirefen.Desktop.Sdks;

/// <summary>
/// The readable log of what the analytics and attribution stand-ins were asked to send: one line per
/// call, "time  sdk  call  details", in "sdk-events.log" in the persistent folder. Lines are appended
/// and flushed at once, so a crash loses nothing written.
/// </summary>
public static class SdkEventLog
{
    public const string FileName = "sdk-events.log";

    private static readonly object Gate = new();

    public static string FilePath => Path.Combine(AppFolders.persistentDataPath, FileName);

    public static void Write(string sdk, string call, string details = "")
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ}  {sdk}  {call}  {details}").TrimEnd() + "\n";
        lock (Gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line);
        }
    }

    /// <summary>The lines written so far (tests, the profile screen).</summary>
    public static string[] Lines()
    {
        lock (Gate) return File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [];
    }
}
