using Mirefen.Engine.Assets;

namespace Mirefen.Engine.Platform.Java;

/// <summary>
/// The Android side as the desktop plays it: the player class with its "currentActivity", whose
/// "getAssets" gives an asset manager over the installed package archive; "open" gives an input stream
/// with "available", "read" ("([B)I") and "close". The player's view performs haptic feedback (a short
/// shake of the window), with Android's feedback constants beside it.
/// </summary>
public static class DesktopAndroid
{
    /// <summary>The engine's Java player class (the activity is its static field "currentActivity").</summary>
    public const string PlayerClass = "com.mirefen.engine.MirefenPlayer";

    /// <summary>The activity's field holding the engine player's view.</summary>
    public const string PlayerViewField = "mPlayerView";

    /// <summary>Android's class of haptic feedback constants.</summary>
    public const string HapticConstantsClass = "android.view.HapticFeedbackConstants";

    /// <summary>Android's value of HapticFeedbackConstants.VIRTUAL_KEY.</summary>
    public const int VirtualKey = 1;

    private static AndroidJavaObject? _activity;

    static DesktopAndroid()
    {
        AndroidJavaClass.DefineClass(PlayerClass, c => c.SetField("currentActivity", Activity));
        AndroidJavaClass.DefineClass(HapticConstantsClass, c => c.SetField("VIRTUAL_KEY", VirtualKey));
    }

    /// <summary>Makes sure the player and constants classes are defined (the static constructor does it).</summary>
    public static void Install() { }

    public static AndroidJavaObject Activity => _activity ??= CreateActivity();

    private static AndroidJavaObject CreateActivity()
    {
        var activity = new AndroidJavaObject("android.app.Activity");
        var assets = new AndroidJavaObject("android.content.res.AssetManager");
        assets.Define("open", args => OpenStream(args.Length > 0 ? args[0] as string : null));
        activity.Define("getAssets", _ => assets);
        // The player's view: a haptic pulse shakes the window's contents for a moment.
        var view = new AndroidJavaObject("android.view.View");
        view.Define("performHapticFeedback", _ =>
        {
            Settings.ScreenShake.Pulse();
            return true;
        });
        activity.SetField(PlayerViewField, view);
        return activity;
    }

    private static AndroidJavaObject OpenStream(string? path)
    {
        if (string.IsNullOrEmpty(path)) throw new AndroidJavaException("java.io.FileNotFoundException: (empty path)");
        var archive = PackageArchive.Get(InstalledPackage.archivePath)
                      ?? throw new AndroidJavaException($"java.io.FileNotFoundException: no installed package at {InstalledPackage.archivePath}");
        if (!archive.TryGetEntry("assets/" + path, out var entry)) throw new AndroidJavaException($"java.io.FileNotFoundException: {path}");
        // The entry's bytes are read on the first "read", so opening (an existence test) costs no file read.
        byte[]? content = null;
        byte[] Bytes()
        {
            try
            {
                return content ??= archive.ReadAllBytes(entry);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // What Java would raise: the host's reader catches Java exceptions only.
                throw new AndroidJavaException("java.io.IOException: " + e.Message);
            }
        }
        var position = 0;
        var closed = false;
        var stream = new AndroidJavaObject("java.io.InputStream");
        stream.Define("available", _ => closed ? throw new AndroidJavaException("java.io.IOException: Stream closed") : (int)Math.Min(int.MaxValue, entry.Size - position));
        stream.Define("read", args =>
        {
            if (closed) throw new AndroidJavaException("java.io.IOException: Stream closed");
            if (args.Length == 0 || args[0] is not byte[] buffer) throw new AndroidJavaException("java.lang.NoSuchMethodError: read()");
            var bytes = Bytes();
            if (position >= bytes.Length) return -1;
            var count = Math.Min(buffer.Length, bytes.Length - position);
            bytes.AsSpan(position, count).CopyTo(buffer);
            position += count;
            return count;
        });
        stream.Define("close", _ =>
        {
            closed = true;
            stream.Dispose();
            return null;
        });
        return stream;
    }
}
