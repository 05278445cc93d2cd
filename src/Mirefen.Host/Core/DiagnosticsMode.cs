using Mirefen.Engine.Settings;

namespace Mirefen.Host.Core;

/// <summary>
/// The diagnostics mode: on while the marker file "whosyourdaddy" is in the persistent folder. It shows the
/// frame-rate label, the log viewer with its Lua console and the sample's crash buttons; a player never sees them.
/// </summary>
public static class DiagnosticsMode
{
    /// <summary>File in the persistent folder that switches the diagnostics on.</summary>
    public const string Marker = "whosyourdaddy";

    public static string MarkerPath => Path.Combine(AppFolders.persistentDataPath, Marker);

    public static bool IsOn => File.Exists(MarkerPath);

    /// <summary>Puts the marker into the persistent folder (the run's <c>--diagnostics</c>).</summary>
    public static void SwitchOn()
    {
        Directory.CreateDirectory(AppFolders.persistentDataPath);
        if (!File.Exists(MarkerPath)) File.WriteAllText(MarkerPath, "");
    }
}
