using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Settings;
using Mirefen.Host.Resources;
using Mirefen.Host.Script;
using Mirefen.Host.Update;
using Mirefen.Lua;

namespace Mirefen.Host.Tests.Update;

/// <summary>
/// A damaged data folder repairs itself: the damaged file is named in the log and set aside, the installed
/// package's copy is used, and the next update against a real server brings the data folder back.
/// </summary>
[Collection("frame loop")]
public sealed class DataFolderRepairTests : IAsyncLifetime, IDisposable
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-repair").FullName;
    private UpdateServerFixture _server = null!;

    // Version 1 is in the installed package; version 2 came by the patch 1to2.zip.
    private static readonly Dictionary<string, byte[]> Version1 = Tree("v1");
    private static readonly Dictionary<string, byte[]> Version2 = Tree("v2");

    public async Task InitializeAsync()
    {
        _server = await UpdateServerFixture.StartAsync();
        _server.AddPackage("1to2.zip", ZipFixture.Make(Version2.Where(kv => kv.Key != "res/version.txt").Select(kv => (kv.Key, kv.Value)).ToArray()));
        _server.AddPackage("full2.zip", ZipFixture.Make(Version2.Where(kv => kv.Key != "res/version.txt").Select(kv => (kv.Key, kv.Value)).ToArray()));
        _server.Publish(current: 2);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_persistent, recursive: true);

    private static Dictionary<string, byte[]> Tree(string version) => new()
    {
        ["res/version.txt"] = Encoding.ASCII.GetBytes(version[1..]),
        ["data"] = BundleFormat.Write([(BundleFormat.ManifestAssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes("{\"bundles\":{}," + "\"v\":\"" + version + "\"}"))]),
        ["ui/login.assetpk"] = BundleFormat.Write([("title.txt", AssetKind.Text, Encoding.UTF8.GetBytes("title " + version + new string('.', 300)))]),
        ["lua64/game.lua"] = Encoding.UTF8.GetBytes($"return '{version}'"),
    };

    /// <summary>A client whose installed package holds version 1 and whose data folder is at version 2.</summary>
    private UpdateClient Client()
    {
        var client = new UpdateClient(_persistent, _server.Server.BaseUrl, _server.PublicKey);
        Directory.CreateDirectory(AppFolders.packagedFilesPath);
        File.WriteAllBytes(Mirefen.Engine.Assets.InstalledPackage.archivePath, ZipFixture.Make(Version1.Select(kv => ("assets/data/" + kv.Key, kv.Value)).ToArray()));
        PackageArchive.ForgetAll();
        foreach (var (path, bytes) in Version2)
        {
            var file = Path.Combine(client.DataFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return client;
    }

    public static TheoryData<string, string> Damages() => new()
    {
        { "res/version.txt", "abc" },
        { "data", "" },
        { "ui/login.assetpk", "truncated" },
        { "lua64/game.lua", "garbage" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_named_set_aside_read_from_the_installed_package_and_restored_by_the_next_update(string path, string damage)
    {
        using var client = Client();
        var file = Path.Combine(client.DataFolder, path);
        Damage(file, damage);

        // The start reads the damaged file and carries on with the installed package's copy.
        var used = ReadAsTheClientDoes(path);
        if (path != "res/version.txt") Assert.Equal(Version1[path], used);
        Assert.Contains(client.Errors, e => e.Contains("Damaged file in the data folder: " + Path.GetFullPath(file), StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(DataFolderRepair.AsideFolder, Path.GetFileName(path) + ".*", SearchOption.AllDirectories));

        Assert.True(client.CheckAndUpdate());

        foreach (var (name, bytes) in Version2) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(client.DataFolder, name)));
        Assert.False(DataFolderRepair.Pending);
        Assert.Equal(1, _server.PackageRequests());
    }

    [Fact]
    public void A_damaged_version_file_with_no_version_in_the_installed_package_asks_for_the_full_package()
    {
        using var client = Client();
        File.WriteAllBytes(Mirefen.Engine.Assets.InstalledPackage.archivePath, ZipFixture.Make(("assets/data/lua64/game.lua", "return 'v1'")));
        PackageArchive.ForgetAll();
        File.WriteAllText(UpdatePaths.VersionFileInData, "12x");

        Assert.True(client.CheckAndUpdate());

        Assert.Equal(1, _server.PackageRequests("full2.zip"));
        Assert.Equal("2", client.VersionFileText);
        Assert.Equal(Version2["lua64/game.lua"], File.ReadAllBytes(Path.Combine(client.DataFolder, "lua64/game.lua")));
    }

    private static void Damage(string file, string damage)
    {
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
                break;
            case "garbage":
                File.WriteAllBytes(file, [0x1b, 0x4c, 0xff, 0x00, (byte)'(', (byte)'(', (byte)'=', 0x7f]);
                break;
            default:
                File.WriteAllText(file, damage);
                break;
        }
    }

    /// <summary>Reads a data path the way the client's start does: the version query, the bundle layer, the script loader.</summary>
    private static byte[]? ReadAsTheClientDoes(string path)
    {
        if (path == "res/version.txt")
        {
            Assert.Equal(1, LocalPatchVersion.Read(out _));
            return null;
        }
        if (path.EndsWith(".lua", StringComparison.Ordinal))
        {
            var loader = new LuaLoader();
            loader.AddSearchPath("lua64");
            using var lua = new LuaState();
            return Encoding.UTF8.GetBytes($"return '{lua.RunFile<string>("game")}'");
        }
        var bundle = LoadManager.LoadAssetBundle(path);
        Assert.NotNull(bundle);
        Assert.Contains("!assets/data/", bundle!.path, StringComparison.Ordinal);
        bundle.Unload(true);
        return Version1[path];
    }
}
