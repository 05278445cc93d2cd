using System.Text.Json;
using Mirefen.Desktop.Phone;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Host.Platform;

namespace Mirefen.Desktop.Java;

/// <summary>
/// The app's own Java classes as the desktop plays them: links, the store page and contact mail open
/// through <see cref="DesktopOpener"/>; quitting ends the frame loop; the language comes from the
/// environment; the notch is <see cref="Device.hasNotch"/>; the gallery opens a file dialog; Google
/// sign-in shows the in-window account chooser; notifications go to <see cref="DesktopNotifications"/>.
/// Asynchronous answers go by message to the scene object named <see cref="AnswerObject"/>. Every call is
/// recorded in <see cref="JavaCallLog"/>. The classes are defined under the names the host calls.
/// </summary>
public static class DesktopAppClasses
{
    /// <summary>The scene object the Java side addresses its answers to (the one carrying the platform bridge).</summary>
    public static string AnswerObject { get; set; } = "PlatformUtils";

    /// <summary>The store page "rate" opens.</summary>
    public static string StorePage { get; set; } = "https://play.google.com/store/apps/details?id=com.vantorel.mirefen";

    /// <summary>What "getAppVersion" answers (the installed build's version name).</summary>
    public static string AppVersion { get; set; } = "1.0.0";

    private static bool _googleSignedIn;

    static DesktopAppClasses()
    {
        AndroidJavaClass.DefineClass(PlatformUtilsSharp.UrlHelperClass, c => c
            .Define("init", _ => null)
            .Define("openURL", args =>
            {
                DesktopOpener.Open(Text(args, 0));
                return null;
            }));
        AndroidJavaClass.DefineClass(PlatformUtilsSharp.MobilerLuaHelperClass, c => c
            .Define("init", _ => null)
            .Define("quitGame", _ =>
            {
                Application.Quit();
                return null;
            })
            .Define("getLocalLanguage", _ => EnvironmentLanguage())
            .Define("rate", _ =>
            {
                DesktopOpener.Open(StorePage);
                return null;
            })
            .Define("showContact", args =>
            {
                DesktopOpener.Open(MailLink(Text(args, 0), Text(args, 1), Text(args, 2)));
                return null;
            })
            .Define("isLiuhai", _ => Device.hasNotch)
            .Define("getAppVersion", _ => AppVersion));
        AndroidJavaClass.DefineClass(PlatformUtilsSharp.GalleryActivityClass, c => c
            .Define("StartTakePhoto", _ =>
            {
                DesktopGallery.Pick(path => SceneMessages.Send(AnswerObject, "onPickPhoto", path));
                return null;
            }));
        AndroidJavaClass.DefineClass(GoogleSignInManager.GPlusHelperClass, c => c
            .Define("login", _ =>
            {
                AccountChooser.Choose("Google", account =>
                {
                    _googleSignedIn = account is not null;
                    SceneMessages.Send(AnswerObject, "OnGPlusSignIn", GoogleAnswer(account));
                });
                return null;
            })
            .Define("hasLogined", _ => _googleSignedIn)
            .Define("logout", _ =>
            {
                _googleSignedIn = false;
                return null;
            }));
        AndroidJavaClass.DefineClass(LocalNotificationService.NotificationServiceClass, c => c
            .Define("createNotification", args =>
            {
                DesktopNotifications.Schedule(Text(args, 0), args.Length > 1 && args[1] is int s ? s : 0, Text(args, 2));
                return null;
            })
            .Define("cancelNotification", args =>
            {
                DesktopNotifications.Cancel(Text(args, 0));
                return null;
            }));
    }

    /// <summary>Makes sure the classes are defined (the static constructor does it).</summary>
    public static void Install() { }

    /// <summary>Back to a fresh process: nobody signed in with the sign-in helper.</summary>
    internal static void Reset() => _googleSignedIn = false;

    /// <summary>Every link the app asked the Java side to open, oldest first.</summary>
    public static string[] OpenedUrls => DesktopOpener.OpenedLinks;

    public static void ClearOpenedUrls() => DesktopOpener.Clear();

    /// <summary>
    /// The language the environment names (LC_ALL, LC_MESSAGES, LANG), as Java's locale gives it:
    /// "en", or "zh-CN" style with the country where one is given; "en" when nothing is set.
    /// </summary>
    public static string EnvironmentLanguage()
    {
        var value = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (value is null or "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return "en";
        var tag = value.Split('.', '@')[0];
        var parts = tag.Split('_', '-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return "en";
        return parts.Length > 1 && parts[1].Length > 0 ? parts[0].ToLowerInvariant() + "-" + parts[1].ToUpperInvariant() : parts[0].ToLowerInvariant();
    }

    /// <summary>A mailto link with the subject and body escaped.</summary>
    public static string MailLink(string destination, string title, string content) =>
        "mailto:" + Uri.EscapeDataString(destination).Replace("%40", "@") + "?subject=" + Uri.EscapeDataString(title) + "&body=" + Uri.EscapeDataString(content);

    /// <summary>The sign-in helper's answer: the chosen account's id and a token, or a failure.</summary>
    internal static string GoogleAnswer(ChosenAccount? account) => account is null
        ? JsonSerializer.Serialize(new { isSuccess = false, error = "cancelled" })
        : JsonSerializer.Serialize(new { isSuccess = true, gPlusId = account.Id, idToken = account.Token, email = account.Name });

    private static string Text(object?[] args, int index) => args.Length > index ? args[index] as string ?? "" : "";
}
