using Mirefen.Engine.Running;

namespace Mirefen.Engine.Settings;

/// <summary>
/// The phone's run-time permissions as the desktop plays them: asking grants at once unless the
/// permission is listed in <see cref="Denied"/> (tests and the command line can deny one). Each loop has
/// its own (<see cref="PermissionState"/>), starting with what the loop before it had.
/// </summary>
public static class Permissions
{
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static PermissionState Now => RunState.Current.Part<PermissionState>();

    /// <summary>Permissions the user refuses when asked.</summary>
    public static HashSet<string> Denied => Now.Denied;

    /// <summary>Every permission request made, oldest first (tests).</summary>
    public static List<string> Requests => Now.Requests;

    public static bool HasUserAuthorizedPermission(string permission) => Now.Granted.Contains(permission);

    public static void RequestUserPermission(string permission)
    {
        var state = Now;
        state.Requests.Add(permission);
        if (!state.Denied.Contains(permission)) state.Granted.Add(permission);
    }

    public static void Reset()
    {
        var state = Now;
        state.Granted.Clear();
        state.Denied.Clear();
        state.Requests.Clear();
    }
}

/// <summary>One loop's permissions: granted, refused when asked, and the requests made.</summary>
public sealed class PermissionState : IRunSetting
{
    public HashSet<string> Granted { get; private init; } = new(StringComparer.Ordinal);

    public HashSet<string> Denied { get; private init; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; private init; } = [];

    object IRunSetting.CopyForNewRun() => new PermissionState
    {
        Granted = new HashSet<string>(Granted, StringComparer.Ordinal),
        Denied = new HashSet<string>(Denied, StringComparer.Ordinal),
        Requests = [.. Requests],
    };
}
