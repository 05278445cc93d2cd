using System.IO.Compression;
using System.Security.Cryptography;
using Mirefen.Engine.Assets;

namespace Mirefen.Packer.Tests;

public sealed class PackerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mirefen-pack-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = [];

    public PackerTests()
    {
        Content = Path.Combine(_root, "content");
        Out = Path.Combine(_root, "out");
        Put("shared/common/bundle.json", """{ "mode": "bundle" }""");
        Put("shared/common/Palette.json", """{ "a": 1 }""");
        File.WriteAllBytes(Path.Combine(Content, "shared/common/White.png"), Png(4, 4));
        Put("shared/icons/bundle.json", """{ "dependencies": ["shared/common"] }""");
        File.WriteAllBytes(Path.Combine(Content, "shared/icons/coin.png"), Png(16, 16));
        Put("shared/sounds/bundle.json", """{ "dependencies": ["shared/common"] }""");
        File.WriteAllBytes(Path.Combine(Content, "shared/sounds/click.wav"), Wav(800));
        Put("ui/Login/bundle.json", """{ "dependencies": ["shared/icons", "shared/sounds"] }""");
        Put("ui/Login/Panel.prefab", """{ "name": "Panel" }""");
        Put("ui/Login/sub/Extra.txt", "extra");
        Put("scenes/bundle.json", """{ "mode": "scenes", "dependencies": ["ui/login"] }""");
        Put("scenes/Login.scene.json", """{ "name": "login", "objects": [] }""");
        Put("res/prefabs/bundle.json", """{ "mode": "perFile" }""");
        Put("res/prefabs/Loading.prefab", """{ "name": "Loading" }""");
        Put("res/lang/bundle.json", """{ "mode": "loose" }""");
        Put("res/lang/Language.txt", "{}");
        Put("lua/Main.lua", "function Main() end");
        Put("plain/a.txt", "a");
        Put("plain/deeper/b.txt", "b");
        Put("README.md", "ignored");
    }

    private string Content { get; }

    private string Out { get; }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Put(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private PackResult Pack(int? installed = null) => Packer.Pack(new PackOptions { ContentDir = Content, OutDir = Out, InstalledVersion = installed, Report = _lines.Add });

    [Fact]
    public void The_content_rules_give_lower_case_bundles_loose_files_and_dependencies()
    {
        var (bundles, loose) = ContentScanner.Scan(Content);
        Assert.Equal([
            "plain.assetpk", "plain/deeper.assetpk", "res/prefabs/loading.prefab.assetpk", "scenes/assetbundle/login.scenepk.assetpk",
            "shared/common.assetpk", "shared/icons.assetpk", "shared/sounds.assetpk", "ui/login.assetpk"], bundles.Select(b => b.BundlePath));
        Assert.Equal(["lua64/main.lua", "res/lang/language.txt"], loose.Select(l => l.DataPath));
        var login = bundles.Single(b => b.BundlePath == "ui/login.assetpk");
        Assert.Equal(["panel.prefab", "sub/extra.txt"], login.Files.Select(f => f.EntryName));
        Assert.Equal(["shared/icons.assetpk", "shared/sounds.assetpk"], login.Dependencies);
    }

    [Fact]
    public void A_missing_dependency_or_a_cycle_is_refused()
    {
        Put("shared/common/bundle.json", """{ "dependencies": ["ui/login"] }""");
        Assert.Throws<InvalidDataException>(() => ContentScanner.Scan(Content));
        Put("shared/common/bundle.json", """{ "dependencies": ["nowhere"] }""");
        Assert.Contains("nowhere", Assert.Throws<InvalidDataException>(() => ContentScanner.Scan(Content)).Message);
    }

    [Fact]
    public void Pack_builds_the_data_tree_manifest_and_an_installed_package_read_in_place()
    {
        var result = Pack();
        Assert.Equal(1, result.Version);
        Assert.Contains(_lines, l => l.Contains("[8/8] ui/login.assetpk"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(Out, "data/res/version.txt")));

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Out, "data", "data"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(["shared/icons.assetpk", "shared/sounds.assetpk"], manifest.GetDirectDependencies("ui/login.assetpk"));
        Assert.Equal(["shared/common.assetpk"], manifest.GetDirectDependencies("shared/icons.assetpk"));
        manifestBundle.Unload(true);

        using (var zip = ZipFile.OpenRead(result.PackagePath))
        {
            Assert.Contains(zip.Entries, e => e.FullName == "assets/data/ui/login.assetpk");
            Assert.Contains(zip.Entries, e => e.FullName == "assets/data/lua64/main.lua");
            Assert.All(zip.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
        }
        PackageArchive.ForgetAll();
        var icons = AssetBundle.LoadFromFile(result.PackagePath + "!assets/data/shared/icons.assetpk")!;
        var coin = icons.LoadAsset<Texture2D>("coin")!;
        Assert.Equal(16, coin.width);
        icons.Unload(true);
    }

    [Fact]
    public void Packing_an_unchanged_tree_rewrites_nothing()
    {
        Pack();
        // Every output file carries a stamp from long ago: a file written again would carry today's.
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        var files = Directory.GetFiles(Out, "*", SearchOption.AllDirectories);
        foreach (var file in files) File.SetLastWriteTimeUtc(file, stamp);
        var again = Pack();
        Assert.False(again.NewVersion);
        Assert.Equal(0, again.FilesWritten);
        Assert.Contains(_lines, l => l.Contains("nothing changed"));
        Assert.All(files, file => Assert.Equal(stamp, File.GetLastWriteTimeUtc(file)));
    }

    [Fact]
    public void A_staging_folder_left_by_a_killed_pack_goes_and_one_of_a_running_process_stays()
    {
        Pack();
        // 2147483646 is no process here; process 1 always runs.
        var abandoned = Path.Combine(Out, Packer.StagingFolder + "-2147483646");
        var running = Path.Combine(Out, Packer.StagingFolder + "-1");
        var other = Path.Combine(Out, Packer.StagingFolder + "-notes");
        foreach (var folder in new[] { abandoned, running, other })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "bundle-0"), "half");
        }
        Pack();
        Assert.False(Directory.Exists(abandoned));
        Assert.True(Directory.Exists(running));
        Assert.True(Directory.Exists(other));
        Assert.Contains(_lines, l => l.Contains(".packing-2147483646"));
    }

    [Fact]
    public void A_changed_tree_is_a_new_version_with_a_patch_of_the_changed_paths_and_its_md5()
    {
        var first = Pack();
        Put("ui/Login/Panel.prefab", """{ "name": "Panel2" }""");
        Put("shared/common/New.txt", "new");
        var second = Pack(installed: 1);
        Assert.Equal(2, second.Version);
        var patch = Assert.Single(second.Patches);
        Assert.Equal("1to2.zip", patch.File);
        var bytes = File.ReadAllBytes(Path.Combine(second.PatchesDir, patch.File));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), patch.Md5);
        Assert.Equal(bytes.Length, patch.Size);
        using var zip = new ZipArchive(new MemoryStream(bytes));
        var names = zip.Entries.Select(e => e.FullName).Order().ToList();
        // The version file is never in a package: the client writes it only once every package is in place.
        Assert.Equal(["data", "shared/common.assetpk", "ui/login.assetpk"], names);
        Assert.DoesNotContain("shared/icons.assetpk", names);
        // The installed package stays at version 1 when asked.
        using var package = ZipFile.OpenRead(second.PackagePath);
        using var version = new StreamReader(package.GetEntry("assets/data/res/version.txt")!.Open());
        Assert.Equal("1", version.ReadToEnd());
        Assert.Contains("1to2.zip", File.ReadAllText(Path.Combine(second.PatchesDir, "index.json")));
        Assert.Equal("full2.zip", second.FullPackage.File);
        Assert.False(File.Exists(Path.Combine(second.PatchesDir, "full1.zip")));
        using var full = ZipFile.OpenRead(Path.Combine(second.PatchesDir, "full2.zip"));
        Assert.Contains(full.Entries, e => e.FullName == "shared/icons.assetpk");
        Assert.DoesNotContain(full.Entries, e => e.FullName == "res/version.txt");
        Assert.NotEqual(first.FileMd5s["ui/login.assetpk"], second.FileMd5s["ui/login.assetpk"]);
    }

    [Fact]
    public void A_removed_file_leaves_the_data_tree()
    {
        Pack();
        File.Delete(Path.Combine(Content, "plain/deeper/b.txt"));
        Pack();
        Assert.False(File.Exists(Path.Combine(Out, "data/plain/deeper.assetpk")));
    }

    /// <summary>A PNG generated here rather than committed.</summary>
    private static byte[] Png(int width, int height) => Mirefen.Tests.Shared.TestMedia.Png(width, height);

    private static byte[] Wav(int frames) => Mirefen.Tests.Shared.TestMedia.Wav(frames);
}

/// <summary>Packs the packer refuses, or survives, without writing anything it should not.</summary>
public sealed class PackerRefusalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mirefen-pack-refusal").FullName;
    private readonly List<string> _lines = [];

    public PackerRefusalTests()
    {
        Put("content/ui/Login/Panel.prefab", """{ "name": "Panel" }""");
        Put("content/lua/Main.lua", "function Main() end");
    }

    private string Content => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Put(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private PackResult Pack(string output, int? installed = null) =>
        Packer.Pack(new PackOptions { ContentDir = Content, OutDir = output, InstalledVersion = installed, Report = _lines.Add });

    /// <summary>Every file under the test folder with its bytes' MD5.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(_root, f), f => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))));

    public static TheoryData<string, string> Outputs() => new()
    {
        { "content", "is the content folder" },
        { "content/", "is the content folder" },
        { "content/build/pack", "is inside the content folder" },
        { ".", "contains the content folder" },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void An_output_folder_that_overlaps_the_content_is_refused_before_anything_is_written(string output, string why)
    {
        var before = Snapshot();
        var error = Assert.Throws<ArgumentException>(() => Pack(Path.Combine(_root, output)));
        Assert.Contains(why, error.Message);
        Assert.Equal(before, Snapshot());
        Assert.Equal(["content"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    public static TheoryData<string, string, string, string> LinkedOutputs() => new()
    {
        // a symbolic link (made in the test folder) and its target, the --out given, what the refusal says
        { "out-link", "content/build", "out-link/pack", "is inside the content folder" },
        { "out-link", "content", "out-link", "is the content folder" },
        { "up-link", ".", "up-link", "contains the content folder" },
        { "content/mirror", "../out", "out", "leads into the output folder" },
        { "content/ui/Login/again", "..", "out", "a symbolic link loop" },
    };

    [Theory]
    [MemberData(nameof(LinkedOutputs))]
    public void An_output_reached_through_a_symbolic_link_is_refused_like_the_direct_forms(string link, string target, string output, string why)
    {
        Directory.CreateDirectory(Path.Combine(Content, "build"));
        // The output folder of an earlier pack, which a link may lead back into.
        Directory.CreateDirectory(Path.Combine(_root, "out"));
        File.CreateSymbolicLink(Path.Combine(_root, link), target);
        var content = ContentFiles();

        var error = Assert.ThrowsAny<Exception>(() => Pack(Path.Combine(_root, output)));

        Assert.True(error is ArgumentException or InvalidDataException, error.ToString());
        Assert.Contains(why, error.Message);
        Assert.Equal(content, ContentFiles());
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_root, "out")));
    }

    /// <summary>The content's own files, links not followed.</summary>
    private List<string> ContentFiles() =>
        Directory.GetFiles(Content, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }).Order().ToList();

    public static TheoryData<string, string> EscapingRules() => new()
    {
        { """{ "name": "../../escaped" }""", "\"name\"" },
        { """{ "name": "/tmp/mirefen-escaped" }""", "\"name\"" },
        { """{ "mode": "loose", "target": "../outside" }""", "\"target\"" },
        { """{ "mode": "loose", "target": "a/../../outside" }""", "\"target\"" },
        { """{ "mode": "loose", "target": "/tmp/mirefen-escaped" }""", "\"target\"" },
    };

    [Theory]
    [MemberData(nameof(EscapingRules))]
    public void A_name_or_target_that_leaves_the_output_folder_is_refused_naming_the_file_and_field(string rule, string field)
    {
        Put("content/ui/Login/bundle.json", rule);
        var error = Assert.Throws<InvalidDataException>(() => Pack(Path.Combine(_root, "out")));
        Assert.Contains("ui/login/bundle.json", error.Message);
        Assert.Contains(field, error.Message);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
        Assert.Equal(["content"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
        Assert.False(File.Exists("/tmp/mirefen-escaped.assetpk"));
    }

    public static TheoryData<string, string, string> Clashes() => new()
    {
        // a loose file (its folder's rule has "target": ""), and what the refusal names
        { "x/config.assetpk", "config/a.txt", "which is the bundle built from config/a.txt" },
        { "x/ui/login.assetpk", "ui/Login/Panel.prefab", "which is the bundle built from ui/Login/Panel.prefab" },
        { "x/data", "ui/Login/Panel.prefab", "which is the manifest bundle the packer writes" },
        { "x/res/version.txt", "ui/Login/Panel.prefab", "which is the version file the packer writes" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_loose_file_that_would_replace_a_bundle_or_a_file_the_packer_writes_is_refused(string looseFile, string bundleFile, string why)
    {
        Put("content/x/bundle.json", """{ "mode": "loose", "target": "" }""");
        Put("content/" + looseFile, "loose bytes");
        Put("content/" + bundleFile, "bundle bytes");
        var error = Assert.Throws<InvalidDataException>(() => Pack(Path.Combine(_root, "out")));
        Assert.Contains(looseFile, error.Message);
        Assert.Contains(why, error.Message);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void Two_loose_files_that_differ_only_in_case_are_refused_naming_both()
    {
        Put("content/lua/foo.lua", "return 1");
        Put("content/lua/Foo.lua", "return 2");
        var error = Assert.Throws<InvalidDataException>(() => Pack(Path.Combine(_root, "out")));
        Assert.Contains("lua/Foo.lua", error.Message);
        Assert.Contains("lua/foo.lua", error.Message);
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void A_named_pipe_in_the_content_is_skipped_with_a_warning()
    {
        var pipe = Path.Combine(Content, "lua", "pipe.lua");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        Assert.True(File.Exists(pipe));

        var result = Pack(Path.Combine(_root, "out"));

        Assert.Contains(_lines, l => l.StartsWith("pack: warning: lua/pipe.lua is skipped: it is a named pipe", StringComparison.Ordinal));
        Assert.Contains("lua64/main.lua", result.FileMd5s.Keys);
        Assert.DoesNotContain("lua64/pipe.lua", result.FileMd5s.Keys);
    }

    [Fact]
    public void A_failing_pack_leaves_no_partial_output_and_an_earlier_output_untouched()
    {
        Assert.Throws<ArgumentException>(() => Pack(Path.Combine(_root, "out"), installed: 9));
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));

        Pack(Path.Combine(_root, "out"));
        Put("content/lua/Main.lua", "function Main() return 2 end");
        var before = Snapshot();
        Assert.Throws<ArgumentException>(() => Pack(Path.Combine(_root, "out"), installed: 9));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_large_file_is_streamed_rather_than_held_in_memory()
    {
        const int size = 24 << 20;
        var big = new byte[size];
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Path.Combine(Content, "ui", "Login", "music.bin"), big);
        big = null;

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var result = Pack(Path.Combine(_root, "out"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.InRange(allocated, 0, size / 4);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(result.DataDir, "ui/login.assetpk"))!;
        Assert.Equal(size, bundle.LoadAsset<TextAsset>("music.bin")!.bytes.Length);
        bundle.Unload(true);
    }
}
