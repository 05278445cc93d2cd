using System.Globalization;
using System.Text.Json;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Settings;

/// <summary>
/// Persistent key-value preferences, kept in "preferences.json" in the persistent folder. Changes are
/// held in memory until <see cref="Save"/> (or the application quits); the file is replaced atomically,
/// so a crash mid-save leaves the previous file whole. Each loop holds its own (<see cref="PreferenceStore"/>);
/// a new loop starts with what the loop before it held.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static PreferenceStore Now => RunState.Current.Part<PreferenceStore>();

    public static bool HasKey(string key) => Now.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Now.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Now.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0) => Now.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Now.SetString(key, value);

    public static void SetInt(string key, int value) => Now.SetInt(key, value);

    public static void SetFloat(string key, float value) => Now.SetFloat(key, value);

    public static void DeleteKey(string key) => Now.DeleteKey(key);

    public static void DeleteAll() => Now.DeleteAll();

    public static void Save() => Now.Save();

    /// <summary>Forgets what is in memory; the next access reads the file again.</summary>
    public static void Reload() => Now.Reload();
}

/// <summary>One loop's preferences, read from and saved to "preferences.json" in its persistent folder.</summary>
public sealed class PreferenceStore : IRunSetting
{
    private Dictionary<string, string>? _values;
    private string? _loadedFrom;

    private static string FilePath => Path.Combine(AppFolders.persistentDataPath, Preferences.FileName);

    private Dictionary<string, string> Values
    {
        get
        {
            if (_values is null || _loadedFrom != FilePath) Load();
            return _values!;
        }
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => Values.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        Values.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public void SetString(string key, string value) => Values[key] = value;

    public void SetInt(string key, int value) => Values[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetFloat(string key, float value) => Values[key] = value.ToString("R", CultureInfo.InvariantCulture);

    public void DeleteKey(string key) => Values.Remove(key);

    public void DeleteAll() => Values.Clear();

    public void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(Values, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Forgets what is in memory; the next access reads the file again.</summary>
    public void Reload() => _values = null;

    private void Load()
    {
        var path = FilePath;
        _loadedFrom = path;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (stored is not null) _values = new Dictionary<string, string>(stored, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Keep the unreadable file for inspection and start empty rather than refuse to run.
            Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); starting with empty preferences");
            File.Copy(path, path + ".corrupt", overwrite: true);
        }
    }

    object IRunSetting.CopyForNewRun() => new PreferenceStore
    {
        _values = _values is null ? null : new Dictionary<string, string>(_values, StringComparer.Ordinal),
        _loadedFrom = _loadedFrom,
    };
}
