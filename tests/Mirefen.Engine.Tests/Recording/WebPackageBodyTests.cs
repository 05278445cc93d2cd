using System.Buffers.Binary;
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Time;
using Mirefen.Engine.Web;
using Mirefen.Tests.Shared;

namespace Mirefen.Engine.Tests.Recording;

/// <summary>
/// Web answers recorded against a real server on loopback, with an installed package (a zip) and an
/// update package kept beside it: a body that is one of their files is recorded as ranges of that file,
/// one that parts from it midway keeps its checked ranges and stores the rest, and the replay hands the
/// handlers the same bytes; a replay without the file says which MD5 it lacks.
/// </summary>
public sealed class WebPackageBodyTests : IAsyncLifetime, IDisposable
{
    private const int Size = 200_000;
    private static readonly RecordingHeader Header = new() { Build = "test", Content = "test", Started = DateTimeOffset.UnixEpoch, ScriptSeed = 1, HostSeed = 2 };

    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-web-package").FullName;
    private readonly byte[] _update = Random(1, Size);
    private readonly byte[] _entry = Random(2, Size / 2);
    private WebApplication _app = null!;
    private string _base = "";

    private string Package => Path.Combine(_folder, "installed", "mirefen.apk");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "installed", PackageFiles.PackagesFolder));
        using (var zip = ZipFile.Open(Package, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/data/a.bin", CompressionLevel.NoCompression).Open();
            entry.Write(_entry);
        }
        File.WriteAllBytes(Path.Combine(_folder, "installed", PackageFiles.PackagesFolder, "1to2.zip"), _update);

        var changed = _update.ToArray();
        changed[Size * 3 / 4] ^= 0x5A;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/packages/1to2.zip", (HttpContext c) => Send(c, _update));
        _app.MapGet("/a.bin", (HttpContext c) => Send(c, _entry));
        _app.MapGet("/changed.zip", (HttpContext c) => Send(c, changed));
        _app.MapGet("/other", (HttpContext c) => Send(c, Random(3, Size)));
        await _app.StartAsync();
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, long, long, bool> Answers => new()
    {
        // path, range start (-1: none), bytes stored whole, whether ranges of a file are recorded
        { "/packages/1to2.zip", -1, 0, true },
        { "/packages/1to2.zip", 50_000, 0, true }, // a resumed download: 206 with Content-Range
        { "/a.bin", -1, 0, true },                 // an entry of the installed package
        { "/changed.zip", -1, -1, true },          // parts from the file at 3/4: the rest stored whole
        { "/other", -1, Size, false },             // the size of a file, other bytes
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_body_that_is_a_package_file_is_recorded_as_its_ranges_and_replayed_with_the_same_bytes(string path, long rangeStart, long storedWhole, bool referenced)
    {
        var (recording, bodies) = Record(PackageFiles.Of(Package), path, rangeStart);
        var (referencedBytes, wholeBytes) = BodyBytes(recording);

        Assert.Equal(referenced, referencedBytes > 0);
        if (storedWhole >= 0) Assert.Equal(storedWhole, wholeBytes);
        else Assert.True(wholeBytes > 0 && referencedBytes > 0, $"{referencedBytes} bytes as ranges, {wholeBytes} whole");
        Assert.Equal(bodies[0].Length, referencedBytes + wholeBytes);

        var (replayed, difference) = Replay(recording, PackageFiles.Of(Package), path, rangeStart);
        Assert.Null(difference);
        Assert.Equal(bodies[0], replayed[0]);
    }

    [Fact]
    public void A_replay_without_the_file_says_which_MD5_it_lacks()
    {
        var (recording, _) = Record(PackageFiles.Of(Package), "/packages/1to2.zip", -1);
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(_update));
        var elsewhere = Path.Combine(_folder, "elsewhere", "mirefen.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.Copy(Package, elsewhere);

        Assert.Equal($"{md5} ({Size} bytes)", SessionReplay.FromBytes(recording).MissingPackageFile(PackageFiles.Of(elsewhere)));
        Assert.Null(SessionReplay.FromBytes(recording).MissingPackageFile(PackageFiles.Of(Package)));
        var (_, difference) = Replay(recording, PackageFiles.Of(elsewhere), "/packages/1to2.zip", -1);
        Assert.Matches($"^frame \\d+: web request 0's answer is the package file with MD5 {md5} \\({Size} bytes\\), which is not among the installed package .*elsewhere", difference);
    }

    private (byte[] Recording, List<byte[]> Bodies) Record(PackageFiles files, string path, long rangeStart)
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock(), settingsFrom: null);
        var output = new MemoryStream();
        loop.Run.Recording.PackageFiles = files;
        loop.Run.Recording.StartRecording(new SessionRecorder(output, Header, ownsOutput: false));
        var requests = Send(loop, path, rangeStart);
        Stepping.Until(() => loop.Step(1.0 / 60), () => requests.All(r => r.isDone), "the answers");
        loop.Run.Recording.StopRecording();
        Assert.All(requests, r => Assert.Null(r.error));
        return (output.ToArray(), requests.Select(r => r.downloadHandler!.data!).ToList());
    }

    private (List<byte[]> Bodies, string? Difference) Replay(byte[] recording, PackageFiles files, string path, long rangeStart)
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock(), settingsFrom: null);
        var replay = SessionReplay.FromBytes(recording);
        loop.Run.Recording.PackageFiles = files;
        loop.Run.Recording.StartReplay(replay);
        var requests = Send(loop, path, rangeStart);
        Stepping.Until(() => loop.Step(1.0 / 60), () => requests.All(r => r.isDone) || loop.Run.Recording.ReplayEnded, "the replayed answers");
        return (requests.Select(r => r.downloadHandler!.data ?? []).ToList(), replay.Difference);
    }

    /// <summary>One frame, then the request (so that it is sent inside a frame of the recording).</summary>
    private List<WebRequest> Send(FrameLoop loop, string path, long rangeStart)
    {
        loop.Step(1.0 / 60);
        var request = WebRequest.Get(_base + path);
        if (rangeStart >= 0) request.SetRequestHeader("Range", $"bytes={rangeStart}-");
        return [request.SendWebRequest()];
    }

    /// <summary>The body bytes a recording names as ranges of package files, and those it holds whole.</summary>
    private static (long Referenced, long Whole) BodyBytes(byte[] recording)
    {
        RecordingHeader.Read(recording, out var at);
        long referenced = 0, whole = 0;
        while (at + 5 <= recording.Length)
        {
            var kind = (RecordKind)recording[at];
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(recording.AsSpan(at + 1));
            var body = recording.AsSpan(at + 5, length);
            if (kind == RecordKind.WebPackageBlock) referenced += BinaryPrimitives.ReadInt32LittleEndian(body[(4 + 16 + 8 + 8)..]);
            if (kind == RecordKind.WebBlock) whole += length - 4;
            at += 5 + length;
        }
        return (referenced, whole);
    }

    private static async Task Send(HttpContext context, byte[] bytes)
    {
        var start = 0;
        if (context.Request.Headers.Range.ToString() is { Length: > 0 } range && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            start = int.Parse(range.AsSpan(6, range.IndexOf('-') - 6));
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
        }
        context.Response.ContentLength = bytes.Length - start;
        // In pieces, so that the answer comes in several blocks.
        for (var at = start; at < bytes.Length; at += 32 * 1024)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(32 * 1024, bytes.Length - at)));
            await context.Response.Body.FlushAsync();
        }
    }

    private static byte[] Random(int seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
