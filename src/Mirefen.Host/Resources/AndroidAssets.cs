using Mirefen.Engine.Platform.Java;

namespace Mirefen.Host.Resources;

/// <summary>Reads entries of the installed package through the Android asset manager. Paths are relative to its assets folder.</summary>
public static class AndroidAssets
{
    static AndroidAssets() => DesktopAndroid.Install();

    /// <summary>The entry's Java input stream, or null; any Java exception counts as a missing entry.</summary>
    public static AndroidJavaObject? GetStream(string path)
    {
        try
        {
            using var player = new AndroidJavaClass(DesktopAndroid.PlayerClass);
            var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            var assetManager = activity.Call<AndroidJavaObject>("getAssets");
            return assetManager.Call<AndroidJavaObject>("open", path);
        }
        catch (AndroidJavaException)
        {
            return null;
        }
    }

    public static bool FileExists(string path)
    {
        var stream = GetStream(path);
        if (stream is null) return false;
        stream.Call("close");
        return true;
    }

    public static int GetFileSize(string path)
    {
        var stream = GetStream(path);
        if (stream is null) return 0;
        try
        {
            return stream.Call<int>("available");
        }
        catch (AndroidJavaException)
        {
            return 0;
        }
        finally
        {
            Close(stream);
        }
    }

    public static byte[]? ReadAllBytes(string path)
    {
        var stream = GetStream(path);
        if (stream is null) return null;
        try
        {
            var available = stream.Call<int>("available");
            var array = AndroidJNI.NewByteArray(available);
            var inputStream = AndroidJNI.FindClass("java/io/InputStream");
            var read = AndroidJNI.GetMethodID(inputStream, "read", "([B)I");
            AndroidJNI.CallIntMethod(stream.GetRawObject(), read, array);
            var bytes = AndroidJNI.FromByteArray(array);
            AndroidJNI.DeleteLocalRef(array);
            AndroidJNI.DeleteLocalRef(read);
            AndroidJNI.DeleteLocalRef(inputStream);
            return bytes;
        }
        catch (AndroidJavaException)
        {
            return null;
        }
        finally
        {
            Close(stream);
        }
    }

    private static void Close(AndroidJavaObject stream)
    {
        try
        {
            stream.Call("close");
        }
        catch (AndroidJavaException)
        {
            // Already closed: nothing more to release.
        }
    }
}
