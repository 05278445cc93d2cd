using Mirefen.Engine.Settings;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-prefs").FullName;
    private readonly TestRun _run = new();

    public PreferencesTests()
    {
        AppFolders.persistentDataPath = _folder;
        Preferences.Reload();
    }

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        Preferences.SetString("select_lan", "中文");
        Preferences.SetInt("count", -7);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("中文", Preferences.GetString("select_lan"));
        Assert.Equal(-7, Preferences.GetInt("count"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal(3, Preferences.GetInt("absent", 3));
        Assert.False(File.Exists(Path.Combine(_folder, Preferences.FileName + ".tmp")));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_preferences_start_empty()
    {
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), "{ broken");
        Assert.False(Preferences.HasKey("x"));
        Assert.Contains(_run.LogLines, l => l.Level == LogLevel.Warning);
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(_folder, Preferences.FileName + ".corrupt")));
    }

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
