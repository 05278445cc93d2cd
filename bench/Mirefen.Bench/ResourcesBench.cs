using System.Diagnostics;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Resources;

namespace Mirefen.Bench;

/// <summary>
/// Loads 2,000 small assets from 50 bundles in the data folder, (a) synchronously and (b) asynchronously
/// through the asset tasks driven by the frame loop, against reading the same bytes as 2,000 plain files;
/// prints the ratios and the longest main-thread frame during the asynchronous loads.
/// </summary>
public sealed class ResourcesBench : IBench
{
    private const int Bundles = 50;
    private const int AssetsPerBundle = 40;
    private const int Rounds = 5;

    public string Name => "resources";

    public string Description => "2,000 small assets from 50 bundles, sync and async, against plain file reads";

    public int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "mirefen-bench-res-" + Environment.ProcessId);
        try
        {
            return RunIn(root);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static int RunIn(string root)
    {
        new RunSettings { DataFolder = Path.Combine(root, "persistent"), PackagePath = Path.Combine(root, "none.apk") }.Apply();
        var dataDir = Path.Combine(AppFolders.persistentDataPath, "data");
        var plainDir = Path.Combine(root, "plain");
        Directory.CreateDirectory(plainDir);
        var random = new Random(42);
        var names = new List<(string Bundle, string Asset, string Plain)>();
        long totalBytes = 0;
        for (var b = 0; b < Bundles; b++)
        {
            var entries = new List<(string, AssetKind, byte[])>();
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var bytes = new byte[512 + random.Next(3584)];
                random.NextBytes(bytes);
                var assetName = $"asset{a:00}.bytes";
                entries.Add((assetName, AssetKind.Bytes, bytes));
                var plain = Path.Combine(plainDir, $"b{b:00}_{assetName}");
                File.WriteAllBytes(plain, bytes);
                names.Add(($"bench/b{b:00}", assetName, plain));
                totalBytes += bytes.Length;
            }
            var path = Path.Combine(dataDir, "bench", $"b{b:00}.assetpk");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, BundleFormat.Write(entries));
        }
        Console.WriteLine($"resources: {names.Count} assets ({totalBytes / 1024} KiB) in {Bundles} bundles; best of {Rounds} rounds");

        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        var plainSeconds = Measure.BestSeconds(Rounds, () =>
        {
            long sum = 0;
            foreach (var n in names) sum += File.ReadAllBytes(n.Plain).Length;
            if (sum != totalBytes) throw new InvalidOperationException("plain reads lost bytes");
        });

        var syncSeconds = Measure.BestSeconds(Rounds, () =>
        {
            Reset();
            long sum = 0;
            foreach (var n in names) sum += AssetManager.Load<TextAsset>(n.Bundle, n.Asset)!.bytes.Length;
            if (sum != totalBytes) throw new InvalidOperationException("sync loads lost bytes");
        });

        var longestStall = double.MaxValue;
        var frames = 0;
        var issueSeconds = double.MaxValue;
        var asyncSeconds = Measure.BestSeconds(Rounds, () =>
        {
            Reset();
            var handles = new LoadTaskR[names.Count];
            var issue = Stopwatch.StartNew();
            for (var i = 0; i < names.Count; i++) handles[i] = AssetManager.LoadAsync(names[i].Bundle, names[i].Asset, typeof(TextAsset))!;
            issueSeconds = Math.Min(issueSeconds, issue.Elapsed.TotalSeconds);
            var longest = 0.0;
            var count = 0;
            var frame = new Stopwatch();
            while (AssetManager.taskCount > 0 || BundleManager.taskCount > 0)
            {
                frame.Restart();
                loop.Step(1.0 / 60);
                BundleManager.Update();
                AssetManager.Update();
                longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
                count++;
            }
            long sum = 0;
            foreach (var h in handles) sum += ((TextAsset)h.resource!).bytes.Length;
            if (sum != totalBytes) throw new InvalidOperationException("async loads lost bytes");
            longestStall = Math.Min(longestStall, longest);
            frames = count;
        });
        Reset();

        Console.WriteLine($"  plain file reads      {plainSeconds * 1000,9:0.00} ms");
        Console.WriteLine($"  (a) synchronous loads {syncSeconds * 1000,9:0.00} ms   ratio to plain reads {Measure.Ratio(syncSeconds, plainSeconds)}");
        Console.WriteLine($"  (b) asynchronous loads{asyncSeconds * 1000,9:0.00} ms   ratio to plain reads {Measure.Ratio(asyncSeconds, plainSeconds)}  ({frames} frames)");
        Console.WriteLine($"  of which starting the 2,000 loads (one frame's calls) {issueSeconds * 1000:0.00} ms");
        Console.WriteLine($"  longest main-thread frame during the asynchronous loads: {longestStall * 1000:0.00} ms");
        return 0;
    }

    private static void Reset()
    {
        BundleManager.UnloadAllAssetBundles(true);
        AssetManager.m_Taskes.Clear();
        AsyncOperation.CompleteAllBlocking();
    }
}
