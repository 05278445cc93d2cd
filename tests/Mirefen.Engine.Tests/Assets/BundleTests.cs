using System.IO.Compression;
using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Platform.Java;
using Mirefen.Tests.Shared;

namespace Mirefen.Engine.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mirefen-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly TestRun _run = new();

    public BundleTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        AsyncOperation.CompleteAllBlocking();
        _run.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Sample() => BundleFormat.Write([
        ("texts/hello.txt", AssetKind.Text, Utf8("\uFEFFhello")),
        ("raw.bin", AssetKind.Bytes, [1, 2, 3]),
        ("panel.prefab", AssetKind.Prefab, Utf8("""{ "name": "Panel", "children": [ { "name": "Child" } ] }""")),
        ("arena.scene.json", AssetKind.Scene, Utf8("""{ "name": "arena", "objects": [ { "name": "Root" } ] }""")),
        ("items.json", AssetKind.Data, Utf8("""[ { "id": 1 } ]""")),
    ]);

    [Fact]
    public void The_index_is_read_by_seeking_without_the_entries_bytes()
    {
        var bytes = BundleFormat.Write([("big.bin", AssetKind.Bytes, new byte[100_000]), ("small.txt", AssetKind.Text, Utf8("x"))]);
        var counting = new CountingData(bytes);
        var entries = BundleFormat.ReadIndex(counting);
        Assert.Equal(["big.bin", "small.txt"], entries.Select(e => e.Name));
        Assert.True(counting.BytesRead < 200, $"read {counting.BytesRead} bytes for the index");
        Assert.Equal(100_000, entries[0].Length);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("truncated")]
    [InlineData("index")]
    public void Damaged_files_are_refused_with_a_reason(string damage)
    {
        var good = Sample();
        var bytes = damage switch
        {
            "empty" => [],
            "magic" => Patch(good, 0, 0x00),
            "version" => Patch(good, 4, 0x09),
            "truncated" => good[..^10],
            _ => Patch(good, BundleFormat.HeaderSize + 3, 0x7F),
        };
        Assert.Throws<InvalidDataException>(() => BundleFormat.ReadIndex(new MemoryBundleData(bytes)));
        Assert.Null(AssetBundle.LoadFromFile(Write("bad.assetpk", bytes)));
        Assert.Contains(_run.LogLines, m => m.Text.Contains("bad.assetpk' cannot be opened"));
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value == copy[at] ? (byte)(value ^ 0xFF) : value;
        return copy;
    }

    [Fact]
    public void Assets_load_by_full_name_file_name_or_stem_as_their_kinds()
    {
        var bundle = AssetBundle.LoadFromFile(Write("sample.assetpk", Sample()))!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("texts/hello.txt")!.text);
        Assert.Same(bundle.LoadAsset("hello.txt"), bundle.LoadAsset("HELLO"));
        Assert.Equal([1, 2, 3], bundle.LoadAsset<TextAsset>("raw")!.bytes);
        var prefab = bundle.LoadAsset<Prefab>("panel")!;
        Assert.Equal("Panel", prefab.root.Name);
        Assert.Equal("arena", bundle.LoadAsset<SceneAsset>("arena")!.description.Name);
        Assert.Equal(1, bundle.LoadAsset<DataAsset>("items")!.root[0].GetProperty("id").GetInt32());
        Assert.Equal("[ { \"id\": 1 } ]", bundle.LoadAsset<TextAsset>("items")!.text);
        Assert.Null(bundle.LoadAsset<Texture2D>("items"));
        Assert.Null(bundle.LoadAsset("absent"));
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["arena.scene.json"], bundle.GetAllScenePaths());
        Assert.Equal("texts/hello.txt", bundle.GetAllAssetNames()[0]);
    }

    [Fact]
    public void Pictures_and_sounds_decode_to_pixels_and_samples()
    {
        var png = TestMedia.Png(6, 3);
        var wav = TestMedia.Wav(4000, 8000);
        var bundle = AssetBundle.LoadFromFile(Write("media.assetpk", BundleFormat.Write([
            ("pic.png", AssetKind.Texture, png), ("gem.sprite.png", AssetKind.Sprite, png), ("beep.wav", AssetKind.AudioWav, wav), ("broken.png", AssetKind.Texture, [1, 2, 3])])))!;
        var texture = bundle.LoadAsset<Texture2D>("pic")!;
        Assert.Equal((6, 3), (texture.width, texture.height));
        Assert.Equal(255, texture.GetPixel(5, 0).R);
        Assert.Equal(0, texture.GetPixel(0, 0).R);
        var sprite = bundle.LoadAsset<Sprite>("pic")!;
        Assert.Equal(6, sprite.rect.Width);
        Assert.Equal(3, bundle.LoadAsset<Sprite>("gem")!.texture.height);
        var clip = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal(4000, clip.samples);
        Assert.Equal(0.5f, clip.length);
        Assert.Null(bundle.LoadAsset("broken"));
    }

    [Fact]
    public void Unload_with_or_without_loaded_objects()
    {
        var first = AssetBundle.LoadFromFile(Write("a.assetpk", Sample()))!;
        var kept = first.LoadAsset<TextAsset>("hello")!;
        first.Unload(false);
        Assert.False(first.isLoaded);
        Assert.False(kept.isUnloaded);
        Assert.Equal("hello", kept.text);
        Assert.Null(first.LoadAsset("hello"));

        var second = AssetBundle.LoadFromFile(Write("b.assetpk", Sample()))!;
        var dropped = second.LoadAsset<TextAsset>("hello")!;
        second.Unload(true);
        Assert.True(dropped.isUnloaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Async_opens_and_loads_complete_only_on_the_main_thread_completion_point()
    {
        var path = Write("async.assetpk", Sample());
        var open = AssetBundle.LoadFromFileAsync(path);
        // The worker's part is over, yet the operation stays undone until the main thread's completion point.
        Assert.True(SpinWait.SpinUntil(() => AsyncOperation.WaitingForCompletion > 0, TimeSpan.FromSeconds(10)));
        Assert.False(open.isDone);
        while (!open.isDone)
        {
            AsyncOperation.CompletePending();
            Thread.Sleep(1);
        }
        Assert.Equal(1f, open.progress);
        var bundle = open.assetBundle!;
        var completed = 0;
        var load = bundle.LoadAssetAsync<Prefab>("panel");
        load.completed += _ => completed++;
        Assert.True(SpinWait.SpinUntil(() => AsyncOperation.WaitingForCompletion > 0, TimeSpan.FromSeconds(10)));
        Assert.False(load.isDone);
        Assert.Equal(0, completed);
        AsyncOperation.CompleteAllBlocking();
        Assert.Equal(1, completed);
        Assert.Same(bundle.LoadAsset<Prefab>("panel"), load.asset);

        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "none.assetpk"));
        AsyncOperation.CompleteAllBlocking();
        Assert.True(missing.isDone);
        Assert.Null(missing.assetBundle);
    }

    [Fact]
    public void Open_scene_bundles_are_a_scene_source()
    {
        Assert.Null(AssetBundle.SceneSource.FindScene("arena"));
        AssetBundle.LoadFromFile(Write("scenes.assetpk", Sample()));
        Assert.Equal("Root", AssetBundle.SceneSource.FindScene("arena")!.Objects[0].Name);
    }

    [Fact]
    public void The_manifest_lists_direct_and_all_dependencies()
    {
        var manifest = new AssetBundleManifest();
        manifest.Add("a.assetpk", ["b.assetpk", "c.assetpk"]);
        manifest.Add("b.assetpk", ["d.assetpk"]);
        manifest.Add("c.assetpk", ["d.assetpk"]);
        var parsed = AssetBundleManifest.Parse(manifest.ToJson());
        Assert.Equal(["b.assetpk", "c.assetpk"], parsed.GetDirectDependencies(@"A.assetpk"));
        Assert.Equal(["d.assetpk", "b.assetpk", "c.assetpk"], parsed.GetAllDependencies("a.assetpk"));
        Assert.Empty(parsed.GetDirectDependencies("zzz"));
        Assert.Equal(3, parsed.GetAllAssetBundles().Length);
    }

    [Fact]
    public void Bundles_open_in_place_from_stored_archive_entries_and_from_compressed_ones()
    {
        var archivePath = Path.Combine(_dir, "pkg.apk");
        using (var archive = ZipFile.Open(archivePath, ZipArchiveMode.Create))
        {
            using (var s = archive.CreateEntry("assets/data/stored.assetpk", CompressionLevel.NoCompression).Open()) s.Write(Sample());
            using (var s = archive.CreateEntry("assets/data/packed.assetpk", CompressionLevel.Optimal).Open()) s.Write(Sample());
        }
        PackageArchive.ForgetAll();
        var pkg = PackageArchive.Get(archivePath)!;
        Assert.True(pkg.TryGetEntry("assets/data/stored.assetpk", out var stored));
        Assert.Equal(0, stored.Method);
        Assert.IsType<FileSliceData>(pkg.OpenData(stored));
        var inPlace = AssetBundle.LoadFromFile(archivePath + "!assets/data/stored.assetpk")!;
        Assert.Equal("hello", inPlace.LoadAsset<TextAsset>("hello")!.text);
        var jar = AssetBundle.LoadFromFile("jar:file://" + archivePath + "!/assets/data/packed.assetpk")!;
        Assert.Equal("Panel", jar.LoadAsset<Prefab>("panel")!.root.Name);
        Assert.Null(AssetBundle.LoadFromFile(archivePath + "!assets/data/none.assetpk"));
    }

    [Fact]
    public void Clips_made_by_code_take_samples()
    {
        var clip = AudioClip.Create("Voice", 16000, 1, 8000);
        Assert.True(clip.SetData(new float[16000], 0));
        Assert.False(clip.SetData(new float[10], 15995));
        Assert.Equal(2f, clip.length);
        var device = new SilentAudioDevice();
        var voice = device.Play(clip, 1f, loop: true);
        Assert.True(device.IsPlaying(voice));
        device.Stop(voice);
        Assert.False(device.IsPlaying(voice));
    }

    [Fact]
    public void The_java_stand_in_records_calls_and_refuses_unknown_ones()
    {
        JavaCallLog.Clear();
        var obj = new AndroidJavaObject("demo.Thing").Define("twice", a => (int)a[0]! * 2);
        Assert.Equal(42, obj.Call<int>("twice", 21));
        Assert.Throws<AndroidJavaException>(() => obj.Call("missing"));
        Assert.Contains("demo.Thing.twice(21)", JavaCallLog.Snapshot());
    }

    private sealed class CountingData(byte[] bytes) : IBundleData
    {
        public long BytesRead { get; private set; }
        public long Length => bytes.Length;
        public void ReadExactly(long offset, Span<byte> buffer)
        {
            BytesRead += buffer.Length;
            bytes.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
        }
        public void Dispose() { }
    }
}
