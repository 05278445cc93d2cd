/*
 * Tests how BundleManager opens, shares and releases bundles through a cache that counts
 * references. LoadTask opens at once, LoadAsync queues a task that ticks carry forward, and
 * UnloadAssetBundles gives one reference back. Init has to run first wherever dependencies matter,
 * since they come from the manifest; tests that skip it open each bundle alone. The cache, queue
 * and manifest are static, so the exact counts checked here rely on nothing being left over from
 * another test.
 */
using Mirefen.Engine.Assets;
using Mirefen.Host.Resources;

namespace Mirefen.Host.Tests.Resources;

[Collection("resources")]
public sealed class BundleManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    /// <summary>
    /// Each bundle holds one text named after it, with that name as its content. The solo bundle
    /// has no entry in the manifest and so no dependencies.
    /// </summary>
    public BundleManagerTests()
    {
        // The diamond: a and b both need c.
        _f.WriteData("data", TestBundles.Manifest(("a.assetpk", ["c.assetpk"]), ("b.assetpk", ["c.assetpk"]), ("c.assetpk", []), ("chain1.assetpk", ["chain2.assetpk"]), ("chain2.assetpk", ["chain3.assetpk"])));
        foreach (var name in new[] { "a", "b", "c", "solo", "chain1", "chain2", "chain3" })
            _f.WriteData(name + ".assetpk", TestBundles.Bundle(($"{name}.txt", name)));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only for bundles that must be in the cache: a miss gives null, and the test then stops with
    /// a null reference.
    /// </summary>
    private static BundleTask Cached(string path) => BundleManager.FindCache(path, LoadSource.Auto)!;

    [Fact]
    public void Init_opens_the_manifest_bundle_and_keeps_it_cached()
    {
        BundleManager.Init("data");
        Assert.NotNull(BundleManager.manifest);
        Assert.Equal(["c.assetpk"], BundleManager.GetDirectDependencies("a.assetpk", LoadSource.Auto)!);
        // The manifest bundle keeps the reference that Init took, so it stays cached.
        Assert.Equal(1, Cached("data").referenceCount);
    }

    [Fact]
    public void Init_without_a_manifest_bundle_fails_and_bundles_then_open_alone()
    {
        // The constructor wrote this file, so it is removed before Init looks for it.
        File.Delete(Path.Combine(_f.DataDir, "data"));
        Assert.ThrowsAny<Exception>(() => BundleManager.Init("data"));
        Assert.Null(BundleManager.manifest);
        var handle = BundleManager.LoadTask("a.assetpk", LoadSource.Auto);
        Assert.NotNull(handle.resource);
        // With no manifest, nothing says that a needs c, so c is not opened.
        Assert.Null(BundleManager.FindCache("c.assetpk", LoadSource.Auto));
    }

    [Fact]
    public void Opening_twice_counts_two_and_the_second_release_unloads_and_releases_dependencies()
    {
        BundleManager.Init("data");
        var first = BundleManager.LoadTask("a.assetpk", LoadSource.Auto);
        BundleManager.LoadTask("a.assetpk", LoadSource.Auto);
        Assert.Equal(2, Cached("a.assetpk").referenceCount);
        // The second open of a adds to a alone. A dependency is counted once for each open
        // dependant, not once for each call, which is why c is released only when a goes.
        Assert.Equal(1, Cached("c.assetpk").referenceCount);
        BundleManager.UnloadAssetBundles("a.assetpk", LoadSource.Auto);
        Assert.Equal(1, Cached("a.assetpk").referenceCount);
        // The bundle is kept in a variable because the cache can no longer supply it after the
        // last release.
        var bundle = (AssetBundle)first.resource!;
        BundleManager.UnloadAssetBundles("a.assetpk", LoadSource.Auto);
        Assert.Null(BundleManager.FindCache("a.assetpk", LoadSource.Auto));
        Assert.False(bundle.isLoaded);
        Assert.Null(BundleManager.FindCache("c.assetpk", LoadSource.Auto));
    }

    [Fact]
    public void The_diamond_keeps_the_shared_bundle_until_its_last_dependant_goes()
    {
        BundleManager.Init("data");
        BundleManager.LoadTask("a.assetpk", LoadSource.Auto);
        BundleManager.LoadTask("b.assetpk", LoadSource.Auto);
        // One reference comes from a and one from b, so releasing either still leaves c loaded.
        Assert.Equal(2, Cached("c.assetpk").referenceCount);
        BundleManager.UnloadAssetBundles("a.assetpk", LoadSource.Auto);
        Assert.Equal(1, Cached("c.assetpk").referenceCount);
        Assert.True(Cached("c.assetpk").bundle!.isLoaded);
        BundleManager.UnloadAssetBundles("b.assetpk", LoadSource.Auto);
        Assert.Null(BundleManager.FindCache("c.assetpk", LoadSource.Auto));
    }

    [Fact]
    public void The_async_diamond_opens_dependencies_first_and_counts_the_same()
    {
        BundleManager.Init("data");
        var a = BundleManager.LoadAsync("a.assetpk", LoadSource.Auto);
        var b = BundleManager.LoadAsync("b.assetpk", LoadSource.Auto);
        // The shared dependency stands first in the queue, ahead of both dependants, and is queued
        // once: c, a and b make three tasks.
        Assert.Equal("c.assetpk", BundleManager.m_Taskes[0].path);
        Assert.Equal(3, BundleManager.taskCount);
        _f.TickUntil(() => a.isDone && b.isDone);
        Assert.Equal(0, BundleManager.taskCount);
        Assert.Equal(2, Cached("c.assetpk").referenceCount);
        Assert.IsType<AssetBundle>(a.resource);
        Assert.Equal("", a.error);
    }

    [Fact]
    public void A_cached_bundle_is_found_with_another_letter_case_or_backslashes_but_not_with_another_source()
    {
        BundleManager.LoadTask("solo.assetpk", LoadSource.Auto);
        Assert.NotNull(BundleManager.FindCache(@"SOLO.assetpk", LoadSource.Auto));
        BundleManager.LoadTask(@"Solo.ASSETPK", LoadSource.Auto);
        Assert.Equal(2, Cached("solo.assetpk").referenceCount);
        // The source is part of the cache key. The same path asked for with another source gets
        // its own entry with its own count, while a change of letter case does not.
        BundleManager.LoadTask("solo.assetpk", LoadSource.Data);
        Assert.Equal(2, BundleManager.cacheCount);
        Assert.Equal(1, BundleManager.FindCache("solo.assetpk", LoadSource.Data)!.referenceCount);
    }

    [Fact]
    public void A_sync_open_takes_over_an_async_open_in_flight()
    {
        var pending = BundleManager.LoadAsync("solo.assetpk", LoadSource.Auto);
        var sync = BundleManager.LoadTask("solo.assetpk", LoadSource.Auto);
        // The sync call finishes the queued task in place of opening the file a second time. The
        // task leaves the queue, and each of the two calls holds a reference.
        Assert.Same(pending.task, sync.task);
        Assert.True(sync.isDone);
        Assert.NotNull(sync.resource);
        Assert.Equal(0, BundleManager.taskCount);
        Assert.Equal(1, BundleManager.cacheCount);
        Assert.Equal(2, Cached("solo.assetpk").referenceCount);
        // Further ticks give the request that was in flight time to come through; it must not add
        // a second cache entry or a second loaded bundle.
        for (var i = 0; i < 20; i++) _f.Tick();
        Assert.Equal(1, BundleManager.cacheCount);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Progress_averages_the_request_with_its_dependencies()
    {
        var request = AssetBundleCreateRequest.CreateByHand();
        request.SetProgressByHand(0.25f);
        var half = new BundleTask { request = AssetBundleCreateRequest.CreateByHand() };
        half.request.SetProgressByHand(0.5f);
        var done = new BundleTask();
        done.SetDone(null);
        var task = new BundleTask { request = request, dependencies = [new LoadTaskR(half), new LoadTaskR(done)] };
        // The task's own request and its two dependencies weigh the same, and a finished one
        // counts as 1: 1.75 / 3 is about 0.583. A task with no request stands at 0.
        Assert.Equal((0.25f + 0.5f + 1f) / 3, task.progress, 5);
        Assert.Equal(0f, new BundleTask().progress);
        request.CompleteByHand(null);
        half.request.CompleteByHand(null);
        Engine.Assets.AsyncOperation.CompletePending();
    }

    [Fact]
    public void A_handle_answers_true_until_done_and_unload_leaves_the_count()
    {
        var handle = BundleManager.LoadAsync("solo.assetpk", LoadSource.Auto);
        // True means keep waiting, so a routine can step the handle like any enumerator; Current
        // stays null meanwhile.
        Assert.True(handle.MoveNext());
        Assert.Null(handle.Current);
        _f.TickUntil(() => handle.isDone);
        Assert.False(handle.MoveNext());
        var task = handle.task!;
        // This only detaches the handle from its task. The reference remains, so giving it back
        // takes a call to UnloadAssetBundles.
        handle.Unload();
        Assert.Null(handle.task);
        Assert.Equal(1, ((BundleTask)task).referenceCount);
        // IDs are handed out one after another as handles are made, even for a handle without a
        // task.
        var id = new LoadTaskR(null).taskID;
        Assert.Equal(id + 1, new LoadTaskR(null).taskID);
        LoadTaskR.SetCurrent(task);
        Assert.Same(task, LoadTaskR.current.task);
    }

    [Fact]
    public void A_missing_file_finishes_on_the_next_update_without_a_bundle()
    {
        var handle = BundleManager.LoadAsync("gone.assetpk", LoadSource.Auto);
        // No request is made for a file that is not there, so there is nothing to wait for and the
        // next tick ends the task. Its entry stays in the cache without a bundle.
        Assert.Null(((BundleTask)handle.task!).request);
        _f.Tick();
        Assert.True(handle.isDone);
        Assert.Null(handle.resource);
        Assert.Equal(1, BundleManager.cacheCount);
    }

    [Fact]
    public void Unload_all_without_assets_keeps_loaded_assets_alive()
    {
        var handle = BundleManager.LoadTask("solo.assetpk", LoadSource.Auto);
        var text = ((AssetBundle)handle.resource!).LoadAsset<TextAsset>("solo.txt")!;
        // Left without a tick on purpose, so that unloading everything also meets an open still in
        // the queue.
        BundleManager.LoadAsync("a.assetpk", LoadSource.Auto);
        BundleManager.UnloadAllAssetBundles(false);
        Assert.Equal(0, BundleManager.cacheCount);
        Assert.Equal(0, BundleManager.taskCount);
        Assert.False(text.isUnloaded);
        Assert.Equal("solo", text.text);

        var again = BundleManager.LoadTask("solo.assetpk", LoadSource.Auto);
        var second = ((AssetBundle)again.resource!).LoadAsset<TextAsset>("solo.txt")!;
        // With true, the assets taken from the bundles are unloaded as well, unlike the first
        // round, where the text stayed usable.
        BundleManager.UnloadAllAssetBundles(true);
        Assert.True(second.isUnloaded);
        // Requests still in flight are driven to their end first, so a bundle that opened late
        // would show up in the check below.
        Engine.Assets.AsyncOperation.CompleteAllBlocking();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
