namespace Mirefen.Engine.Settings;

/// <summary>
/// The phone's run-time permissions as the desktop plays them: asking grants at once unless the
/// permission is listed in <see cref="Denied"/> (tests and the command line can deny one).
/// </summary>
public static class Permissions
{
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static readonly HashSet<string> Granted = new(StringComparer.Ordinal);

    /// <summary>Permissions the user refuses when asked.</summary>
    public static HashSet<string> Denied { get; } = new(StringComparer.Ordinal);

    /// <summary>Every permission request made, oldest first (tests).</summary>
    public static List<string> Requests { get; } = [];

    public static bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    public static void RequestUserPermission(string permission)
    {
        Requests.Add(permission);
        if (!Denied.Contains(permission)) Granted.Add(permission);
    }

    public static void Reset()
    {
        Granted.Clear();
        Denied.Clear();
        Requests.Clear();
    }
}
