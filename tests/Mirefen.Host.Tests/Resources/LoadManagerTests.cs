using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Platform.Java;
using Mirefen.Host.Resources;

namespace Mirefen.Host.Tests.Resources;

[Collection("resources")]
public sealed class LoadManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Standardises_paths_and_compares_them_ignoring_case_and_slash_direction()
    {
        Assert.Equal("ui/main/a.txt", LoadManager.StandardizePath(@"UI\Main/A.txt"));
        Assert.True(LoadManager.PathEquals(@"UI\Main", "ui/main"));
        Assert.False(LoadManager.PathEquals(null, ""));
        Assert.True(LoadManager.PathEquals(null, null));
        Assert.False(LoadManager.PathEquals("ab", "abc"));
        Assert.False(LoadManager.PathEquals("a/b", "a/c"));
    }

    [Fact]
    public void Full_paths_and_folder_values_have_their_fixed_forms()
    {
        Assert.Equal("X/Y", LoadManager.GetFullPath("X/Y", LoadSource.Auto));
        Assert.Equal(LoadManager.dataPath + "/a", LoadManager.GetFullPath("a", LoadSource.Data));
        Assert.Equal(LoadManager.packagePath + "/a", LoadManager.GetFullPath("a", LoadSource.Package));
        Assert.EndsWith("/persistent/data", LoadManager.dataPath);
        Assert.StartsWith("file:////", LoadManager.dataUrl);
        Assert.Equal("jar:file://" + InstalledPackage.archivePath + "!/assets/data", LoadManager.packagePath);
        Assert.Equal("android", LoadManager.platformName);
        Assert.EndsWith(IntPtr.Size == 8 ? "/data/lua64/model/luavo" : "/data/lua/model/luavo", LoadManager.configPath);
    }

    [Fact]
    public void Auto_prefers_the_data_folder_copy()
    {
        _f.WriteData("cfg/a.txt", Encoding.UTF8.GetBytes("data copy"));
        _f.WritePackageData("cfg/a.txt", Encoding.UTF8.GetBytes("package"));
        Assert.Equal("data copy", LoadManager.LoadText("cfg/a.txt"));
        Assert.Equal(9, LoadManager.GetFileSize("cfg/a.txt"));
        Assert.Equal("package", LoadManager.LoadText("cfg/a.txt", LoadSource.Package, null));
        Assert.True(LoadManager.FileExists("cfg/a.txt", LoadSource.Package));
    }

    [Fact]
    public void Package_only_files_are_read_from_the_installed_package_through_the_java_stand_in()
    {
        _f.WritePackageData("cfg/only.txt", Encoding.UTF8.GetBytes("shipped"));
        JavaCallLog.Clear();
        var references = AndroidJNI.LiveReferences;
        Assert.Equal("shipped", LoadManager.LoadText("cfg/only.txt"));
        var calls = JavaCallLog.Snapshot();
        Assert.Contains(calls, c => c.Contains("currentActivity"));
        Assert.Contains(calls, c => c.EndsWith("Activity.getAssets()"));
        Assert.Contains(calls, c => c.Contains("AssetManager.open(\"data/cfg/only.txt\")"));
        Assert.Contains(calls, c => c.Contains("InputStream.available()"));
        Assert.Contains(calls, c => c == "JNI.GetMethodID(\"read\", \"([B)I\")");
        Assert.Contains(calls, c => c.Contains("InputStream.close()"));
        Assert.Equal(references, AndroidJNI.LiveReferences);
        Assert.False(AndroidAssets.FileExists("data/cfg/missing.txt"));
        Assert.Equal(0, AndroidAssets.GetFileSize("data/cfg/missing.txt"));
        Assert.Null(AndroidAssets.ReadAllBytes("data/cfg/missing.txt"));
    }

    [Fact]
    public void Upper_case_and_backslash_paths_are_looked_up_in_their_standard_form()
    {
        _f.WriteData("ui/main/t.txt", Encoding.UTF8.GetBytes("data"));
        _f.WritePackageData("ui/main/p.txt", Encoding.UTF8.GetBytes("pkg"));
        Assert.Equal("data", LoadManager.LoadText(@"UI\Main\T.txt", LoadSource.Data, null));
        Assert.Equal("pkg", LoadManager.LoadText(@"UI\Main\P.TXT", LoadSource.Package, null));
        LoadManager.loadFromEditor = true;
        Assert.Equal("", LoadManager.LoadText(@"UI\Main\T.txt", LoadSource.Data, null));
        Assert.Equal("data", LoadManager.LoadText("ui/main/t.txt", LoadSource.Auto, null));
    }

    [Fact]
    public void A_zero_byte_data_file_reports_the_packaged_size_but_loads_empty()
    {
        _f.WriteData("z.bin", []);
        _f.WritePackageData("z.bin", new byte[7]);
        Assert.Equal(7, LoadManager.GetFileSize("z.bin"));
        Assert.Empty(LoadManager.LoadData("z.bin")!);
    }

    [Fact]
    public void LoadText_drops_a_byte_order_mark_and_gives_empty_for_missing_files()
    {
        _f.WriteData("bom.txt", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        _f.WriteData("short.txt", [0xEF, 0xBB]);
        Assert.Equal("hi", LoadManager.LoadText("bom.txt"));
        Assert.Equal(2, LoadManager.LoadData("short.txt")!.Length);
        Assert.Equal(LoadManager.RemoveBOM([0xEF, 0xBB]), new byte[] { 0xEF, 0xBB });
        Assert.Equal("", LoadManager.LoadText("missing.txt"));
        Assert.Null(LoadManager.LoadData("missing.txt"));
        Assert.Equal(0, LoadManager.GetFileSize("missing.txt"));
        Assert.Throws<FileNotFoundException>(() => LoadManager.LoadLuaByteBuffer("missing.txt"));
    }

    [Fact]
    public void Async_bundle_open_logs_an_empty_path_and_a_missing_file()
    {
        Assert.Null(LoadManager.LoadAssetBundleAsync("", LoadSource.Auto));
        Assert.True(_f.Logged("path is empty!"));
        Assert.Null(LoadManager.LoadAssetBundleAsync("nowhere.assetpk", LoadSource.Auto));
        Assert.True(_f.Logged($"file {LoadManager.packagePath}/nowhere.assetpk not exist!"));
    }

    [Fact]
    public void Bundles_open_from_the_data_folder_or_in_place_inside_the_package()
    {
        _f.WriteData("b.assetpk", TestBundles.Bundle(("a.txt", "from data")));
        _f.WritePackageData("b.assetpk", TestBundles.Bundle(("a.txt", "from package")));
        _f.WritePackageData("p.assetpk", TestBundles.Bundle(("a.txt", "packaged")));
        var data = LoadManager.LoadAssetBundle("b.assetpk", LoadSource.Auto)!;
        Assert.Equal("from data", data.LoadAsset<Engine.Assets.TextAsset>("a.txt")!.text);
        var package = LoadManager.LoadAssetBundle("b.assetpk", LoadSource.Package)!;
        Assert.Equal("from package", package.LoadAsset<Engine.Assets.TextAsset>("a")!.text);
        Assert.Contains("!assets/data/b.assetpk", package.path);
        var only = LoadManager.LoadAssetBundle("p.assetpk", LoadSource.Auto)!;
        Assert.Equal("packaged", only.LoadAsset<Engine.Assets.TextAsset>("a.txt")!.text);
        Assert.Null(LoadManager.LoadAssetBundle("none.assetpk", LoadSource.Auto));
    }
}
