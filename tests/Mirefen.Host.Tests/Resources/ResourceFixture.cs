using System.IO.Compression;
using System.Text;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Backends.Headless;
using Mirefen.Engine.Java;
using Mirefen.Engine.Logging;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Resources;

namespace Mirefen.Host.Tests.Resources;

[CollectionDefinition("resources", DisableParallelization = true)]
public sealed class ResourcesCollection;

/// <summary>
/// A fresh resource world per test: a temporary persistent folder (the data folder under it), an
/// installed package archive written by the test, a headless frame loop on a manual clock, empty caches,
/// and the log lines captured.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly List<(string Path, byte[] Bytes)> _packageEntries = [];
    private readonly Action<LogMessage> _logSink;

    public ResourceFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirefen-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppFolders.persistentDataPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(DataDir);
        InstalledPackage.archivePath = Path.Combine(Root, "package", InstalledPackage.FileName);
        LoadManager.Reset();
        ResetCaches();
        _logSink = m => { lock (Logs) Logs.Add(m); };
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
    public int StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return frame;
            Loop.Step();
            if (!done()) Thread.Sleep(1);
        }
        throw new TimeoutException("the condition did not hold within the frame limit");
    }

    /// <summary>Runs the bundle and asset managers' per-frame updates (what ResourceManager does each frame).</summary>
    public void Tick()
    {
        Loop.Step();
        BundleManager.Update();
        AssetManager.Update();
    }

    public int TickUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return frame;
            Tick();
            if (!done()) Thread.Sleep(1);
        }
        throw new TimeoutException("the condition did not hold within the frame limit");
    }

    public void Dispose()
    {
        Log.MessageLogged -= _logSink;
        ResetCaches();
        Loop.Dispose();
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

    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> pixels (noise when asked, so it compresses badly).</summary>
    public static byte[] Png(int width, int height, bool noise = false, int seed = 1)
    {
        var random = new Random(seed);
        var raw = new byte[height * (1 + width * 4)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 4);
            for (var x = 0; x < width; x++)
            {
                var i = row + 1 + x * 4;
                raw[i] = noise ? (byte)random.Next(256) : (byte)(x * 255 / Math.Max(1, width - 1));
                raw[i + 1] = noise ? (byte)random.Next(256) : (byte)(y * 255 / Math.Max(1, height - 1));
                raw[i + 2] = 128;
                raw[i + 3] = 255;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zlib = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zlib.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A 16-bit mono PCM WAV of <paramref name="frames"/> frames.</summary>
    public static byte[] Wav(int frames, int rate = 8000)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return stream.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> buffer = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        png.Write(buffer);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typeBytes, data));
        png.Write(buffer);
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
        {
            foreach (var x in part)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
