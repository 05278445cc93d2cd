namespace Mirefen.Engine.Java;

/// <summary>
/// The app's own Java classes as the desktop plays them. They only answer; every call is recorded in
/// <see cref="JavaCallLog"/> (an opened link appears as <c>com.game.utils.URLHelper.openURL("…")</c>) and the
/// links asked for are kept in <see cref="OpenedUrls"/> for tests and the command line to read.
/// </summary>
public static class DesktopAppClasses
{
    public const string UrlHelperClass = "com.game.utils.URLHelper";

    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> Opened = new();

    static DesktopAppClasses() =>
        AndroidJavaClass.DefineClass(UrlHelperClass, c => c
            .Define("init", _ => null)
            .Define("openURL", args =>
            {
                var url = args.Length > 0 ? args[0] as string ?? "" : "";
                Opened.Enqueue(url);
                Logging.Log.Info("[java] openURL " + url);
                return null;
            }));

    /// <summary>Makes sure the classes are defined (the static constructor does it).</summary>
    public static void Install() { }

    /// <summary>Every link the app asked the Java side to open, oldest first.</summary>
    public static string[] OpenedUrls => Opened.ToArray();

    public static void ClearOpenedUrls() => Opened.Clear();
}
