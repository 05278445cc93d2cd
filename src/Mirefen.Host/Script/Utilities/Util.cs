using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Mirefen.Engine.Core;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Settings;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Utilities;

/// <summary>
/// Stateless helpers for scripts: conversions, time, hashes, text case, scene-object lookups, memory,
/// folders, files, network state and logging. Faults (text that is no number, a missing file, malformed
/// Base64) are raised to the calling script as errors.
/// </summary>
[LuaExpose]
public static partial class Util
{
    // ---- conversions and values ----------------------------------------------------------------

    /// <summary>The value as a 32-bit integer: numbers rounded to the nearest (halves to even), numeric text parsed.</summary>
    public static int Int(object? value) => checked((int)ToWhole(value, nameof(Int)));

    /// <summary>The value as a 64-bit integer, by the rules of <see cref="Int"/>.</summary>
    public static long Long(object? value) => ToWhole(value, nameof(Long));

    /// <summary>The value as a 32-bit float, rounded to 2 decimal places (halves to even).</summary>
    public static float Float(object? value) => (float)Math.Round((double)(float)ToNumber(value, nameof(Float)), 2, MidpointRounding.ToEven);

    // The run's random numbers: seeded per run, so that a replay of a recorded session draws the same ones.
    private static System.Random HostRandom => Engine.Running.RunState.Current.Recording.HostRandom;

    /// <summary>A uniform integer in [min, max).</summary>
    [LuaHide]
    public static int Random(int min, int max) => HostRandom.Next(min, max);

    /// <summary>A uniform float in [min, max].</summary>
    [LuaHide]
    public static float Random(float min, float max) =>
        // 2^24 + 1 evenly spaced steps from min to max, both ends among them.
        (float)(min + (max - (double)min) * (HostRandom.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24)));

    /// <summary>
    /// For scripts, whose numbers carry no integer type: two whole numbers give an integer in [min, max),
    /// anything else a float in [min, max].
    /// </summary>
    public static double Random(double min, double max) =>
        double.IsInteger(min) && double.IsInteger(max) && min >= int.MinValue && max <= int.MaxValue
            ? Random((int)min, (int)max)
            : Random((float)min, (float)max);

    /// <summary>The part after the last "_" (the whole text when there is none).</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    public static List<byte> NewList_Byte() => [];

    public static List<int> NewList_Int() => [];

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A new random GUID, 36 lower-case characters with hyphens.</summary>
    public static string GenNewGuid() => Guid.NewGuid().ToString("D");

    /// <summary>The same byte array (the length is ignored).</summary>
    public static byte[] GetByte(byte[] bytes, int length) => bytes;

    /// <summary>The bytes as a Lua string holding exactly those bytes.</summary>
    public static byte[] GetString(byte[] bytes) => bytes;

    /// <summary>The bytes of standard Base64 text.</summary>
    public static byte[] FromBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Mirefen.Logging.Log.Info($"Util.FromBase64: {text.Length} characters");
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new FormatException($"Util.FromBase64: the text ({text.Length} characters) is not Base64");
        }
    }

    public static bool CheckEnvironment() => true;

    public static int CheckRuntimeFile() => 0;

    // ---- hashing and text ------------------------------------------------------------------------

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>The signature of a translation request: MD5 of "SALT_signMsg_toLang", 32 upper-case hexadecimal digits.</summary>
    public static string GenTransSign(string signMsg, string toLang) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes($"{TransSignSalt}_{signMsg}_{toLang}")));

    /// <summary>The salt this build was given (the build setting TransSignSalt).</summary>
    internal static string TransSignSalt { get; } =
        typeof(Util).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TransSignSalt")?.Value
        ?? throw new InvalidOperationException("this build has no TransSignSalt setting");

    /// <summary>Each capital becomes "_" and its lower case: scoreMax gives score_max.</summary>
    public static string CamelToUnderline(string text)
    {
        var builder = new StringBuilder(text.Length + 4);
        foreach (var c in text)
        {
            if (char.IsUpper(c)) builder.Append('_').Append(char.ToLowerInvariant(c));
            else builder.Append(c);
        }
        return builder.ToString();
    }

    /// <summary>The reverse: each "_" is dropped and the next character raised; a trailing "_" is dropped.</summary>
    public static string RecoverFromUnderline(string text, bool isFirstCharUpper)
    {
        var builder = new StringBuilder(text.Length);
        var raise = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '_')
            {
                raise = true;
                continue;
            }
            builder.Append(raise || (i == 0 && isFirstCharUpper) ? char.ToUpperInvariant(c) : c);
            raise = false;
        }
        return builder.ToString();
    }

    // ---- scene objects -----------------------------------------------------------------------------

    /// <summary>The descendant at the slash-separated path, or null.</summary>
    public static SceneObject? Child(SceneObject? start, string path) => start?.FindChild(path);

    public static SceneObject? Child(Component? start, string path) => Child(start?.sceneObject, path);

    /// <summary>The object at the path below the start's parent (a sibling or its descendant), or null.</summary>
    public static SceneObject? Peer(SceneObject? start, string path) => start?.parent?.FindChild(path);

    public static SceneObject? Peer(Component? start, string path) => Peer(start?.sceneObject, path);

    /// <summary>The component of that type on the descendant at the path, or null.</summary>
    [LuaHide]
    public static T? Get<T>(SceneObject? start, string path) where T : class => Child(start, path)?.GetComponent<T>();

    /// <summary>For scripts: the component of the named type (as scene descriptions name it) on the descendant at the path.</summary>
    public static Component? Get(object? start, string path, string typeName)
    {
        var found = Child(ObjectOf(start), path);
        if (found is null) return null;
        foreach (var c in found.components)
            if (IsOfType(c, typeName) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Destroys every component of that type on the object, then adds a new one; null for a null object.</summary>
    [LuaHide]
    public static T? Add<T>(SceneObject? obj) where T : Component, new()
    {
        if (obj is null) return null;
        foreach (var old in obj.GetComponents<T>()) Objects.Destroy(old);
        return obj.AddComponent<T>();
    }

    /// <summary>For scripts: <see cref="Add{T}"/> of a type named as scene descriptions name it.</summary>
    public static Component? Add(object? target, string typeName)
    {
        var obj = ObjectOf(target);
        if (obj is null) return null;
        var created = ComponentTypes.Create(typeName) ?? throw new ArgumentException($"Util.Add: no component type named '{typeName}'");
        foreach (var old in obj.components.ToArray())
            if (old.GetType() == created.GetType()) Objects.Destroy(old);
        return obj.AddComponent(created);
    }

    /// <summary>Destroys every child, from the last to the first.</summary>
    public static void ClearChild(SceneObject? obj)
    {
        if (obj is null) return;
        for (var i = obj.children.Count - 1; i >= 0; i--) Objects.Destroy(obj.children[i]);
    }

    public static void ClearChild(Component? component) => ClearChild(component?.sceneObject);

    // ---- system ----------------------------------------------------------------------------------------

    /// <summary>A full Lua collection (when the Lua manager exists), then a full host collection.</summary>
    public static void ClearMemory()
    {
        Facade.Get<LuaManager>(ManagerName.Lua)?.LuaGC();
        // Assets nothing references are freed by the collector, their pixels and samples with them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The data folder followed by "/".</summary>
    public static string DataPath => LoadManager.dataPath + "/";

    /// <summary>The data folder's URL followed by "/".</summary>
    public static string GetRelativePath() => LoadManager.dataUrl + "/";

    /// <summary>The package's data folder followed by "/".</summary>
    public static string AppContentPath() => LoadManager.packagePath + "/";

    /// <summary>The whole text file; a missing file is an error naming it.</summary>
    public static string GetFileText(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Util.GetFileText: no file at '{path}'", path);
        return File.ReadAllText(path);
    }

    /// <summary>The file's length in bytes.</summary>
    public static double GetFileSize(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"Util.GetFileSize: no file at '{path}'", path);
        return info.Length;
    }

    public static bool NetAvailable => Device.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Device.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static void Log(string text) => Mirefen.Logging.Log.Info(text);

    public static void LogWarning(string text) => Mirefen.Logging.Log.Warning(text);

    public static void LogError(string text) => Mirefen.Logging.Log.Error(text);

    /// <summary>Turns all engine logging on or off.</summary>
    public static void SwitchLog(bool on) => Mirefen.Logging.Log.enabled = on;

    // ---- helpers ---------------------------------------------------------------------------------------

    internal static SceneObject? ObjectOf(object? target) => target switch
    {
        SceneObject o => o,
        Component c => c.sceneObject,
        null => null,
        _ => throw new ArgumentException($"a scene object or a component was expected, not {target.GetType().Name}"),
    };

    private static bool IsOfType(Component c, string typeName)
    {
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            if (t.Name == typeName) return true;
        return false;
    }

    private static long ToWhole(object? value, string operation) => value switch
    {
        int i => i,
        long l => l,
        string s when long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => checked((long)Math.Round(ToNumber(value, operation), MidpointRounding.ToEven)),
    };

    private static double ToNumber(object? value, string operation) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        bool b => throw new FormatException($"Util.{operation}: {b.ToString().ToLowerInvariant()} is not a number"),
        string s when double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        string s => throw new FormatException($"Util.{operation}: '{s}' is not a number"),
        null => throw new FormatException($"Util.{operation}: nil is not a number"),
        _ => throw new FormatException($"Util.{operation}: a {value.GetType().Name} is not a number"),
    };
}
