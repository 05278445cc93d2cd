using Mirefen.Lua;
namespace Mirefen.Host.Update;

/// <summary>Version numbers of this build, of the installed resource patch and of the server's last answer.</summary>
[LuaExpose]
public static class VersionInfo
{
    public static string? urlConfigStr;
    public static string? onlineVersionInfo;
    public static int resVersion = 1;
    public static int localPatchVer;
    public static int onlinePatchVer;
    public static int dataVer;
    public static int cppVersion = 8;
    public static int coreVersion = 1;
    public static int buildVersion = 1;
    public static int bundleVersion = 1;

    /// <summary>Back to a fresh process's values (tests, and a second client in one process).</summary>
    internal static void Reset()
    {
        urlConfigStr = null;
        onlineVersionInfo = null;
        resVersion = 1;
        localPatchVer = 0;
        onlinePatchVer = 0;
        dataVer = 0;
        cppVersion = 8;
        coreVersion = 1;
        buildVersion = 1;
        bundleVersion = 1;
    }
}
