using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Engine.Web;
using Mirefen.Host.Update;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Update;

/// <summary>The resumable handler on real requests: the range it asks for, what it writes, its progress and speed.</summary>
[Collection("frame loop")]
public sealed class DownloadHandlerFileRangeTests : IAsyncLifetime, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-download").FullName;
    private readonly FrameLoop _loop = new(new HeadlessBackend(), new ManualClock());
    private readonly byte[] _package = ZipFixture.Noise(1000, seed: 5);
    private UpdateServerFixture _server = null!;

    public async Task InitializeAsync()
    {
        _server = await UpdateServerFixture.StartAsync();
        _server.AddPackage("p.zip", _package);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _loop.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Target => Path.Combine(_folder, "p.zip1");

    private (WebRequest Request, DownloadHandlerFileRange Handler, List<float> Progress) Start(string file = "p.zip")
    {
        var request = WebRequest.Get(_server.PackageBaseUrl + "/" + file);
        var progress = new List<float>();
        var handler = new DownloadHandlerFileRange(Target, request, (p, _) => progress.Add(p));
        request.downloadHandler = handler;
        return (request, handler, progress);
    }

    private void Finish(WebRequest request)
    {
        request.SendWebRequest();
        Stepping.TryUntil(() => _loop.Step(1.0 / 60), () => request.isDone, guard: TimeSpan.FromSeconds(10));
        Assert.True(request.isDone);
    }

    [Fact]
    public void Without_a_file_no_range_is_asked_and_progress_runs_from_0_to_1()
    {
        var (request, handler, progress) = Start();
        Assert.Null(request.GetRequestHeader("Range"));
        Finish(request);
        Assert.True(progress[0] > 0f);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1000, handler.FileSize);
        Assert.Equal(_package, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_file_of_300_bytes_asks_for_the_rest_and_progress_continues_from_0_3()
    {
        File.WriteAllBytes(Target, _package[..300]);
        var (request, handler, progress) = Start();
        Assert.Equal("bytes=300-", request.GetRequestHeader("Range"));
        var lengthKnown = 0f;
        handler.StartDownloadEvent += () => lengthKnown = handler.DownloadProgress;
        Finish(request);
        Assert.Equal(206, request.responseCode);
        Assert.Equal(1000, handler.FileSize);
        Assert.Equal(0.3f, lengthKnown, 3);
        Assert.Equal(_package, File.ReadAllBytes(Target));
        Assert.Null(handler.FileStream);
        Assert.Null(request.downloadHandler!.data);
    }

    [Theory]
    [InlineData("missing.zip", 0, 404)]
    [InlineData("p.zip", 1000, 416)]
    public void An_error_status_writes_nothing_and_ends_as_an_http_error(string file, int onDisk, int status)
    {
        File.WriteAllBytes(Target, _package[..onDisk]);
        var (request, _, progress) = Start(file);
        Finish(request);
        Assert.True(request.isHttpError);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(onDisk, new FileInfo(Target).Length);
        Assert.Empty(progress);
    }

    [Fact]
    public void Speed_is_0_until_a_full_second_of_frame_time_has_passed_then_kib_per_second_cut_to_two_decimals()
    {
        var request = WebRequest.Get(_server.PackageBaseUrl + "/p.zip");
        using var handler = new DownloadHandlerFileRange(Target, request, null);
        handler.TotalFileSize = 4000;
        handler.LastTime = 0;
        handler.LastDataSize = 0;
        handler.DownloadSpeed = 0;
        // Called the way the engine calls it, within the first second of frame time.
        Assert.True(Receive(handler, 1000));
        Assert.Equal(0f, handler.DownloadSpeed);
        while (GameTime.time < 1.0) _loop.Step(0.25);
        Assert.True(Receive(handler, 1000));
        Assert.Equal(2000f / (float)GameTime.time, handler.DownloadSpeed, 2);
        handler.DownloadSpeed = 1234.567f * 1024;
        Assert.Equal(1234.56f, handler.Speed, 2);
    }

    [Fact]
    public void Disposing_twice_closes_the_file_once()
    {
        var (request, handler, _) = Start();
        var closes = 0;
        Mirefen.Logging.Log.MessageLogged += Count;
        try
        {
            handler.Dispose();
            handler.Dispose();
        }
        finally
        {
            Mirefen.Logging.Log.MessageLogged -= Count;
        }
        Assert.Equal(1, closes);
        Assert.True(handler.isDisposed);
        request.Dispose();

        void Count(Mirefen.Logging.LogMessage m)
        {
            if (m.Text == "Dispose DownloadHandlerFileRange") closes++;
        }
    }

    private static bool Receive(DownloadHandlerFileRange handler, int length) =>
        (bool)typeof(DownloadHandlerFileRange).GetMethod("ReceiveData", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(handler, [new byte[length], length])!;
}
