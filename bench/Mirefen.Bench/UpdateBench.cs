using System.Diagnostics;
using System.IO.Compression;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Engine.Web;
using Mirefen.Host.Update;
using Mirefen.Server.Update;

namespace Mirefen.Bench;

/// <summary>
/// The update path on a 256 MiB package of 5,000 files served on loopback: the resumable download handler
/// against curl from the same server, MD5 against md5sum, unpacking against unzip. Ratios are the peer's
/// time over ours (above 1: we are faster).
/// </summary>
public sealed class UpdateBench : IBench
{
    private const int FileCount = 5_000;
    private const long PackageBytes = 256L * 1024 * 1024;
    private const int Rounds = 5;

    public string Name => "update";

    public string Description => "download, MD5 and unzip of a 256 MiB package against curl, md5sum and unzip";

    public int Run(string[] args)
    {
        foreach (var tool in new[] { "curl", "md5sum", "unzip" })
        {
            if (!OnPath(tool))
            {
                Console.Error.WriteLine($"update bench: {tool} is not installed (./mirefen deps installs it)");
                return 1;
            }
        }
        var work = Directory.CreateTempSubdirectory("mirefen-bench-update").FullName;
        try
        {
            return RunIn(work).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static async Task<int> RunIn(string work)
    {
        var root = Path.Combine(work, "serve");
        var package = Path.Combine(root, "packages", "bench.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        Console.WriteLine($"update: writing a package of {FileCount} files ...");
        WritePackage(package);
        var size = new FileInfo(package).Length;
        Console.WriteLine($"update: package {size / (1024.0 * 1024):0.0} MiB");

        await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { Root = root, Urls = "http://127.0.0.1:0" });
        var url = server.BaseUrl + "/packages/bench.zip";
        var ours = Path.Combine(work, "ours.zip");
        var theirs = Path.Combine(work, "curl.zip");

        var (download, curl) = Alternating(() => Download(url, ours), () => Tool("curl", $"-s -f -o {theirs} {url}"));
        if (MD5Of(ours) != MD5Of(package)) throw new InvalidOperationException("the downloaded package differs from the served one");

        var (md5, md5sum) = Alternating(() => MD5Of(ours), () => Tool("md5sum", ours));

        var ourTarget = Path.Combine(work, "ours");
        var unzipTarget = Path.Combine(work, "unzip");
        var unpack = BestFresh(ourTarget, () =>
        {
            using var stream = File.OpenRead(ours);
            LuaUnzipHelper.StartUnzipJobSync(stream, ourTarget, null);
        });
        var unzip = BestFresh(unzipTarget, () => Tool("unzip", $"-o -q {ours} -d {unzipTarget}"));
        if (Directory.GetFiles(ourTarget, "*", SearchOption.AllDirectories).Length != FileCount) throw new InvalidOperationException("the unpack wrote the wrong number of files");

        Report("download", size, download, "curl", curl);
        Report("md5", size, md5, "md5sum", md5sum);
        Report("unzip", size, unpack, "unzip -o", unzip);
        return 0;
    }

    private static void Report(string what, long bytes, double ours, string peer, double theirs)
    {
        double Rate(double s) => bytes / (1024.0 * 1024) / s;
        Console.WriteLine($"{what,-9} ours {Rate(ours),8:0.0} MiB/s   {peer,-8} {Rate(theirs),8:0.0} MiB/s   ratio {Measure.Ratio(theirs, ours)}");
    }

    /// <summary>One download through the frame loop, as the update runs it: a fresh file, blocks written on the main thread.</summary>
    private static void Download(string url, string path)
    {
        File.Delete(path);
        using var loop = new FrameLoop(new HeadlessBackend(), new RealClock());
        using var request = WebRequest.Get(url);
        var handler = new DownloadHandlerFileRange(path, request, null);
        request.downloadHandler = handler;
        request.SendWebRequest();
        while (!request.isDone) loop.RunFrame();
        handler.Dispose();
        if (!request.isDone || request.isNetworkError || request.isHttpError) throw new InvalidOperationException("download failed: " + request.error);
    }

    private static string MD5Of(string path)
    {
        using var stream = File.OpenRead(path);
        return MD5Helper.ComputeMD5(stream);
    }

    /// <summary>Best times of ours and the peer's, run in turns so that both see the same machine.</summary>
    private static (double Ours, double Peer) Alternating(Action ours, Action peer)
    {
        double bestOurs = double.MaxValue, bestPeer = double.MaxValue;
        for (var i = 0; i < Rounds; i++)
        {
            bestOurs = Math.Min(bestOurs, Measure.BestSeconds(1, ours));
            bestPeer = Math.Min(bestPeer, Measure.BestSeconds(1, peer));
        }
        return (bestOurs, bestPeer);
    }

    /// <summary>Best time of runs that each start from an empty target folder (emptying it is not timed).</summary>
    private static double BestFresh(string target, Action body)
    {
        var best = double.MaxValue;
        for (var i = 0; i < Rounds; i++)
        {
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.CreateDirectory(target);
            best = Math.Min(best, Measure.BestSeconds(1, body));
        }
        return best;
    }

    private static void WritePackage(string path)
    {
        // Random bytes grow by about 5.7% under the fastest deflate; this keeps the package itself at 256 MiB.
        var perFile = (int)(PackageBytes / FileCount / 1.057);
        var random = new Random(1);
        var data = new byte[perFile];
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(data);
            var entry = zip.CreateEntry($"res/set{i / 100:000}/file{i:0000}.bin", CompressionLevel.Fastest);
            using var stream = entry.Open();
            stream.Write(data);
        }
    }

    private static void Tool(string tool, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, UseShellExecute = false })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {arguments} exited with {process.ExitCode}");
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));
}
