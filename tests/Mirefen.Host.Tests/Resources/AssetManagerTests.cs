/*
 * Tests loading named assets out of bundle files, both at once and spread over ticks. A test
 * writes bundles into the fixture's data folder or installed package, starts a load through
 * AssetManager, and ticks until the returned handle is done. Handles are thin: several may point
 * to one asset task, which in turn waits on a bundle task and holds a reference in BundleManager's
 * cache. The managers keep their state in static members, so each test disposes of its own
 * fixture.
 */
using System.Diagnostics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Host.Resources;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Resources;

[Collection("resources")]
public sealed class AssetManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    /// <summary>
    /// The order inside ui/main matters, because a load with an empty name takes the first entry.
    /// The other bundle is well formed but has no entries.
    /// </summary>
    public AssetManagerTests()
    {
        _f.WriteData("ui/main.assetpk", TestBundles.Bundle(("first.txt", "one"), ("second.txt", "two")));
        _f.WriteData("empty.assetpk", BundleFormat.Write([]));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The check is case-sensitive: "x.ASSETPK" does not count as having the extension and gets a
    /// second one. "data" is exempt because the manifest bundle goes by that bare name.
    /// </summary>
    [Fact]
    public void The_bundle_extension_is_added_except_to_data_and_paths_that_have_it()
    {
        Assert.Equal("ui/main.assetpk", AssetManager.CheckPathExtension("ui/main"));
        Assert.Equal("data", AssetManager.CheckPathExtension("data"));
        Assert.Equal("x.assetpk", AssetManager.CheckPathExtension("x.assetpk"));
        Assert.Equal("x.ASSETPK.assetpk", AssetManager.CheckPathExtension("x.ASSETPK"));
    }

    [Fact]
    public void An_empty_name_loads_the_first_asset_sync_and_async()
    {
        Assert.Equal("one", AssetManager.Load<TextAsset>("ui/main", "", LoadSource.Auto)!.text);
        var handle = AssetManager.LoadAsync("ui/main", "", null, LoadSource.Auto)!;
        _f.TickUntil(() => handle.isDone);
        Assert.Equal("one", ((TextAsset)handle.resource!).text);
        // With no first asset to give, the result is null and not an exception.
        Assert.Null(AssetManager.Load("empty", "", null));
    }

    [Fact]
    public void Two_async_loads_in_flight_share_one_task_and_one_bundle_reference()
    {
        // Asset names match whatever their letter case, so the second call joins the running task.
        // The ID belongs to the handle, which is why the two differ.
        var first = AssetManager.LoadAsync("ui/main", "second.txt", typeof(TextAsset))!;
        var second = AssetManager.LoadAsync("ui/main", "SECOND.TXT", typeof(TextAsset))!;
        Assert.Same(first.task, second.task);
        Assert.NotEqual(first.taskID, second.taskID);
        Assert.Equal(1, AssetManager.taskCount);
        _f.TickUntil(() => first.isDone);
        Assert.Equal(1, BundleManager.FindCache("ui/main.assetpk", LoadSource.Auto)!.referenceCount);
        Assert.Equal("two", ((TextAsset)second.resource!).text);

        // A finished task is no longer joined, so this load makes a new one and takes a second
        // reference on the cached bundle. The asset object itself is still the same.
        var third = AssetManager.LoadAsync("ui/main", "second.txt", typeof(TextAsset))!;
        Assert.NotSame(first.task, third.task);
        Assert.Equal(2, BundleManager.FindCache("ui/main.assetpk", LoadSource.Auto)!.referenceCount);
        _f.TickUntil(() => third.isDone);
        Assert.Same(first.resource, third.resource);
    }

    [Fact]
    public void A_sync_load_completes_the_same_asset_in_flight()
    {
        var pending = AssetManager.LoadAsync("ui/main", "first.txt", null)!;
        var asset = AssetManager.Load("ui/main", "first.txt", null);
        Assert.NotNull(asset);
        Assert.True(pending.isDone);
        Assert.Same(asset, pending.resource);
        // The sync load finishes the waiting task but leaves it in the list; the next tick removes
        // it.
        Assert.Equal(1, AssetManager.taskCount);
        _f.Tick();
        Assert.Equal(0, AssetManager.taskCount);
    }

    [Fact]
    public void Progress_gives_the_bundle_the_first_80_percent()
    {
        var bundleRequest = AssetBundleCreateRequest.CreateByHand();
        bundleRequest.SetProgressByHand(0.5f);
        var bundle = new BundleTask { request = bundleRequest };
        var task = new AssetTask { bundleTask = new LoadTaskR(bundle) };
        // Without an asset request, only the bundle's share counts: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, task.progress, 5);
        var assetRequest = AssetBundleRequest.CreateByHand();
        assetRequest.SetProgressByHand(0.5f);
        task.request = assetRequest;
        // Once an asset request exists, the bundle's share counts in full, although its own
        // request still stands at 0.5: 0.8 + 0.2 * 0.5 = 0.9.
        Assert.Equal(0.9f, task.progress, 5);
        Assert.Equal(0f, new AssetTask().progress);
        // The requests made by hand are completed and flushed so that none is left pending for a
        // later test.
        bundleRequest.CompleteByHand(null);
        assetRequest.CompleteByHand(null);
        AsyncOperation.CompletePending();
    }

    [Fact]
    public void A_missing_bundle_or_asset_finishes_with_the_parts_errors()
    {
        var missing = AssetManager.LoadAsync("nothere", "x", null)!;
        _f.TickUntil(() => missing.isDone);
        // The error carries the ID of the inner bundle handle, not of the handle the caller holds,
        // so it has to be fetched from the task.
        var bundleHandle = ((AssetTask)missing.task!).bundleTask!;
        Assert.Equal("bundle not exist! " + bundleHandle.taskID, missing.error);
        Assert.Null(missing.resource);

        var noAsset = AssetManager.LoadAsync("ui/main", "nope", null)!;
        _f.TickUntil(() => noAsset.isDone);
        // Here the bundle opens and only the asset is absent, so the message names the asset. The
        // sync call reports the same case as null.
        Assert.Equal("asset nope not exist!", noAsset.error);
        Assert.Null(AssetManager.Load("ui/main", "nope", null));
    }

    /// <summary>
    /// Three kinds of damage: the last three bytes cut off, text that was never a bundle, and one
    /// byte changed at offset 40.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("bad-index")]
    public void A_truncated_or_corrupt_bundle_ends_its_task_with_an_error_and_a_log_line_inside_the_frame_loop(string damage)
    {
        var good = TestBundles.Bundle(("a.txt", "alpha"), ("b.txt", "beta"));
        var bytes = damage switch
        {
            "truncated" => good[..(good.Length - 3)],
            "garbage" => "not a bundle at all, just text"u8.ToArray(),
            _ => Corrupt(good, 40),
        };
        _f.WriteData("bad.assetpk", bytes);
        var handle = AssetManager.LoadAsync("bad", "a.txt", null)!;
        // The component lets the frame loop drive the load, so an exception on the way would
        // surface in the loop's frames and not in a direct tick.
        var host = new SceneObject("GameManager");
        host.AddComponent<ResourceManager>();
        _f.StepUntil(() => handle.isDone);
        Assert.StartsWith("bundle not exist! ", handle.error);
        // The damaged data-folder copy is named and set aside; with no installed copy, the load fails.
        Assert.True(_f.Logged("Damaged file in the data folder: ") && _f.Logged("bad.assetpk (the bundle does not open: "));
        Assert.False(File.Exists(Path.Combine(_f.DataDir, "bad.assetpk")));
        Assert.Null(AssetManager.Load("bad", "a.txt", null));
    }

    /// <summary>
    /// XOR with a value other than zero always changes the byte. Working on a copy leaves the
    /// caller's array intact; the offset must lie inside it.
    /// </summary>
    private static byte[] Corrupt(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void Async_loads_read_and_decode_off_the_main_thread()
    {
        // A picture that takes a while to decode: noise compresses badly, so inflating it is real work.
        var png = TestBundles.Png(1024, 1024, noise: true);
        _f.WriteData("big.assetpk", BundleFormat.Write([("big.png", AssetKind.Texture, png)]));
        // The sync load is the yardstick, as reading and decoding both happen inside the call. The
        // caches are then reset so that the async load has to do all that work again.
        var sw = Stopwatch.StartNew();
        Assert.NotNull(AssetManager.Load<Texture2D>("big", "big.png"));
        var syncSeconds = sw.Elapsed.TotalSeconds;
        ResourceFixture.ResetCaches();

        var handle = AssetManager.LoadAsync("big", "big.png", typeof(Texture2D))!;
        var longest = 0.0;
        // Each tick is timed alone and the longest is kept. If the sync load took 30 ms, every
        // tick would have to stay under 10 ms.
        Stepping.TryUntil(() =>
        {
            sw.Restart();
            _f.Tick();
            longest = Math.Max(longest, sw.Elapsed.TotalSeconds);
        }, () => handle.isDone, maxSteps: 5000);
        Assert.True(handle.isDone);
        Assert.IsType<Texture2D>(handle.resource);
        Assert.True(longest < syncSeconds / 3, $"longest frame {longest * 1000:0.00} ms against a sync load of {syncSeconds * 1000:0.00} ms");
    }

    [Fact]
    public void Typed_loads_convert_pictures_and_give_an_error_for_another_type()
    {
        _f.WriteData("pics.assetpk", BundleFormat.Write([("icon.png", AssetKind.Texture, TestBundles.Png(8, 4))]));
        // The name without its extension finds icon.png. The same picture also loads as a sprite,
        // while asking for an audio clip gives null.
        var texture = AssetManager.Load<Texture2D>("pics", "icon");
        Assert.Equal(8, texture!.width);
        var sprite = AssetManager.Load<Sprite>("pics", "icon.png");
        Assert.Same(texture.GetType(), sprite!.texture.GetType());
        Assert.Null(AssetManager.Load("pics", "icon", typeof(AudioClip)));
    }
}

[Collection("resources")]
public sealed class PackageLoadTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Async_loads_open_bundles_in_place_inside_the_installed_package()
    {
        _f.WritePackageData("data", TestBundles.Manifest(("ui/a.assetpk", ["shared/c.assetpk"]), ("shared/c.assetpk", [])));
        _f.WritePackageData("ui/a.assetpk", TestBundles.Bundle(("a.txt", "alpha")));
        _f.WritePackageData("shared/c.assetpk", TestBundles.Bundle(("c.txt", "gamma")));
        // Init reads the manifest bundle, so the package must hold it by now. The manifest is what
        // makes the load below open shared/c.assetpk too.
        BundleManager.Init("data");
        var handle = AssetManager.LoadAsync("UI/A", "a.txt", typeof(TextAsset))!;
        _f.TickUntil(() => handle.isDone);
        Assert.Equal("", handle.error);
        Assert.Equal("alpha", ((TextAsset)handle.resource!).text);
        var bundle = BundleManager.FindCache("UI/A.assetpk", LoadSource.Auto)!.bundle!;
        // The jar path shows that the bundle was opened inside the package and not from an
        // extracted copy.
        Assert.StartsWith("jar:file://", bundle.path);
        Assert.NotNull(BundleManager.FindCache("shared/c.assetpk", LoadSource.Auto)!.bundle);

        // A data-folder copy delivered by an update shadows the packaged one from then on.
        _f.WriteData("ui/a.assetpk", TestBundles.Bundle(("a.txt", "updated")));
        // The cached bundle would go on serving the packaged text; emptying the cache makes the
        // next load look for the file again.
        BundleManager.UnloadAllAssetBundles(false);
        Assert.Equal("updated", AssetManager.Load<TextAsset>("ui/a", "a.txt")!.text);
    }
}
