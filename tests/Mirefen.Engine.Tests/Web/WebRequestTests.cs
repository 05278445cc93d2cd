using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Engine.Web;
using Mirefen.Tests.Shared;

namespace Mirefen.Engine.Tests.Web;

/// <summary>Web requests against a small real server on loopback, driven by a manual-clock frame loop.</summary>
public sealed class WebRequestTests : IAsyncLifetime, IDisposable
{
    private readonly FrameLoop _loop = new(new HeadlessBackend(), new ManualClock(), settingsFrom: null);
    private WebApplication _app = null!;
    private string _base = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/hello", () => "hello");
        _app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var body = await reader.ReadToEndAsync();
            c.Response.Headers["X-Seen"] = c.Request.Headers["X-Token"].ToString();
            await c.Response.WriteAsync($"{c.Request.ContentType}|{body}");
        });
        _app.MapGet("/missing", (HttpContext c) => Results.NotFound("no such thing"));
        _app.MapGet("/blocks", async (HttpContext c) =>
        {
            c.Response.ContentLength = 300_000;
            var block = new byte[100_000];
            for (var i = 0; i < 3; i++)
            {
                await c.Response.Body.WriteAsync(block);
                await c.Response.Body.FlushAsync();
            }
        });
        _app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            return "late";
        });
        await _app.StartAsync();
        _base = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    public void Dispose() => _loop.Dispose();

    private void StepUntilDone(WebRequest request)
    {
        Stepping.TryUntil(() => _loop.Step(1.0 / 60), () => request.isDone, guard: TimeSpan.FromSeconds(10));
        Assert.True(request.isDone, "the request did not end in time");
    }

    [Fact]
    public void A_GET_succeeds_with_its_status_and_body()
    {
        using var request = WebRequest.Get(_base + "/hello").SendWebRequest();
        StepUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("hello", request.downloadHandler!.text);
        Assert.Null(request.error);
    }

    [Fact]
    public void A_POST_carries_its_body_content_type_and_headers()
    {
        using var request = WebRequest.Post(_base + "/echo", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");
        request.SetRequestHeader("X-Token", "t1");
        StepUntilDone(request.SendWebRequest());
        Assert.Equal("application/json|{\"a\":1}", request.downloadHandler!.text);
        Assert.Equal("t1", request.GetResponseHeader("x-seen"));
    }

    [Fact]
    public void An_error_status_is_an_http_error_and_not_a_network_error()
    {
        using var request = WebRequest.Get(_base + "/missing").SendWebRequest();
        StepUntilDone(request);
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(404, request.responseCode);
        Assert.Contains("404", request.error);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_a_status()
    {
        using var request = WebRequest.Get("http://127.0.0.1:1/").SendWebRequest();
        StepUntilDone(request);
        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void Abort_ends_the_request_at_once_as_Request_aborted()
    {
        using var request = WebRequest.Get(_base + "/slow").SendWebRequest();
        _loop.Step(1.0 / 60);
        request.Abort();
        Assert.True(request.isDone);
        Assert.True(request.isNetworkError);
        Assert.Equal(WebRequest.AbortedError, request.error);
    }

    [Fact]
    public void A_time_out_counts_the_frame_clock_and_ends_the_request_as_a_network_error()
    {
        using var request = WebRequest.Get(_base + "/slow");
        request.timeout = 3;
        request.SendWebRequest();
        _loop.Step(1.0);
        _loop.Step(1.5);
        Assert.False(request.isDone);
        // Clock time, not the game's capped and scaled delta: one long frame reaches the limit.
        _loop.Step(0.5);
        Assert.True(request.isDone);
        Assert.True(request.isNetworkError);
        Assert.Equal(WebRequest.TimeoutError + ": no complete answer within 3 s", request.error);
    }

    [Fact]
    public void Handler_calls_run_on_the_main_thread_in_order_and_blocks_never_exceed_the_buffer()
    {
        var handler = new RecordingHandler(new byte[64 * 1024]);
        using var request = WebRequest.Get(_base + "/blocks");
        request.downloadHandler = handler;
        StepUntilDone(request.SendWebRequest());
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("length 300000", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.Equal(300_000, handler.Received);
        Assert.True(handler.LargestBlock <= 64 * 1024);
        Assert.All(handler.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(300_000, request.downloadedBytes);
    }

    [Fact]
    public void A_handler_that_refuses_data_stops_the_transfer()
    {
        var handler = new RecordingHandler(new byte[1024]) { Refuse = true };
        using var request = WebRequest.Get(_base + "/blocks");
        request.downloadHandler = handler;
        StepUntilDone(request.SendWebRequest());
        Assert.True(request.isNetworkError);
        Assert.Equal(WebRequest.RejectedError, request.error);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void A_throwing_handler_ends_its_request_and_the_frame_loop_goes_on()
    {
        var handler = new RecordingHandler(new byte[1024]) { Throw = true };
        using var request = WebRequest.Get(_base + "/blocks");
        request.downloadHandler = handler;
        StepUntilDone(request.SendWebRequest());
        Assert.True(request.isNetworkError);
        Assert.StartsWith("Download handler failed", request.error);
        _loop.Step(1.0 / 60);
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_once_it_is_done()
    {
        var host = new SceneObject("host").AddComponent<Idle>();
        string? seen = null;
        IEnumerator Fetch()
        {
            using var request = WebRequest.Get(_base + "/hello");
            yield return request.SendWebRequest();
            seen = request.downloadHandler!.text;
        }
        var routine = host.StartRoutine(Fetch());
        Stepping.TryUntil(() => _loop.Step(1.0 / 60), () => routine.IsDone, guard: TimeSpan.FromSeconds(10));
        Assert.Equal("hello", seen);
    }

    private sealed class Idle : Component;

    private sealed class RecordingHandler(byte[] buffer) : DownloadHandlerScript(buffer)
    {
        public List<string> Calls { get; } = [];
        public List<int> Threads { get; } = [];
        public long Received { get; private set; }
        public int LargestBlock { get; private set; }
        public bool Refuse { get; init; }
        public bool Throw { get; init; }

        protected override void ReceiveContentLength(long contentLength)
        {
            Calls.Add($"length {contentLength}");
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (Throw) throw new IOException("disk full");
            Calls.Add("data");
            Threads.Add(Environment.CurrentManagedThreadId);
            Received += dataLength;
            LargestBlock = Math.Max(LargestBlock, dataLength);
            return !Refuse;
        }

        protected override void CompleteContent()
        {
            Calls.Add("complete");
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
