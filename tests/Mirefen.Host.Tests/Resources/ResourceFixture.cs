using System.IO.Compression;
using System.Text;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Resources;
using Mirefen.Logging;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Resources;

[CollectionDefinition("resources", DisableParallelization = true)]
public sealed class ResourcesCollection;

/// <summary>
/// A fresh resource world per test: a temporary persistent folder (the data folder under it), an
/// installed package archive written by the test, a headless frame loop on a manual clock, empty caches,
/// and the log lines captured. The folder and package go in through the run settings, which are reset at the end.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly List<(string Path, byte[] Bytes)> _packageEntries = [];
    private readonly Action<LogMessage> _logSink;

    public ResourceFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirefen-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        new RunSettings
        {
            DataFolder = Path.Combine(Root, "persistent"),
            PackagePath = Path.Combine(Root, "package", InstalledPackage.FileName),
        }.Apply();
        Directory.CreateDirectory(DataDir);
        ResetCaches();
        // Every line but those of another loop's work (a test beside this one, or work that outlived its test).
        _logSink = m =>
        {
            if (Loop is { Run.IsOtherRunsFlow: true }) return;
            lock (Logs) Logs.Add(m);
        };
        Log.MessageLogged += _logSink;
        Loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        WritePackage();
    }

    public string Root { get; }

    public string DataDir => Path.Combine(AppFolders.persistentDataPath, "data");

    public FrameLoop Loop { get; }

    public List<LogMessage> Logs { get; } = [];

    public bool Logged(string text) { lock (Logs) return Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    public static void ResetCaches()
    {
        BundleManager.UnloadAllAssetBundles(true);
        BundleManager.manifest = null;
        AssetManager.m_Taskes.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        AsyncOperation.CompleteAllBlocking(TimeSpan.FromSeconds(5));
    }

    /// <summary>Writes a file into the data folder.</summary>
    public void WriteData(string path, byte[] bytes)
    {
        var full = Path.Combine(DataDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Adds a file to the installed package under "assets/data/" and rewrites the archive.</summary>
    public void WritePackageData(string path, byte[] bytes)
    {
        _packageEntries.RemoveAll(e => e.Path == "assets/data/" + path);
        _packageEntries.Add(("assets/data/" + path, bytes));
        WritePackage();
    }

    private void WritePackage()
    {
        PackageArchive.ForgetAll();
        Directory.CreateDirectory(Path.GetDirectoryName(InstalledPackage.archivePath)!);
        using var stream = File.Create(InstalledPackage.archivePath);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var (path, bytes) in _packageEntries)
        {
            using var entry = archive.CreateEntry(path, CompressionLevel.NoCompression).Open();
            entry.Write(bytes);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (async work runs on workers meanwhile).</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 2000) => Stepping.Until(() => Loop.Step(), done, maxSteps: maxFrames);

    /// <summary>Runs the bundle and asset managers' per-frame updates (what ResourceManager does each frame).</summary>
    public void Tick()
    {
        Loop.Step();
        BundleManager.Update();
        AssetManager.Update();
    }

    public int TickUntil(Func<bool> done, int maxFrames = 2000) => Stepping.Until(Tick, done, maxSteps: maxFrames);

    public void Dispose()
    {
        Log.MessageLogged -= _logSink;
        ResetCaches();
        Loop.Dispose();
        RunSettings.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Builds bundles and content bytes for tests.</summary>
public static class TestBundles
{
    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Bundle(params (string Name, string Text)[] entries) =>
        BundleFormat.Write(entries.Select(e => (e.Name, BundleFormat.KindOf(e.Name), Text(e.Text))).ToList());

    /// <summary>A manifest bundle ("data") listing bundles with their direct dependencies.</summary>
    public static byte[] Manifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var manifest = new AssetBundleManifest();
        foreach (var (bundle, dependencies) in bundles) manifest.Add(bundle, dependencies);
        return BundleFormat.Write([(BundleFormat.ManifestAssetName, AssetKind.Manifest, manifest.ToJson())]);
    }

    public static byte[] Png(int width, int height, bool noise = false, int seed = 1) => Mirefen.Tests.Shared.TestMedia.Png(width, height, noise, seed);

    public static byte[] Wav(int frames, int rate = 8000) => Mirefen.Tests.Shared.TestMedia.Wav(frames, rate);
}
