using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mirefen.Logging;

namespace Mirefen.Server.Update;

/// <summary>One request the server answered, as its log line records it.</summary>
public sealed record UpdateRequestRecord(string Method, string Path, string Query, string? Range, int Status, long BodyBytes);

/// <summary>
/// The update server on Kestrel: "resource2.php" answers with the signed answer for the asked
/// resversion, "packages/NAME" sends package files with byte ranges and an optional throttle. Every
/// request is logged. The answers are made (and signed) beforehand by <c>./mirefen publish</c>; the server holds no key.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly UpdateServerOptions _options;
    private readonly ConcurrentQueue<UpdateRequestRecord> _requests = new();

    private UpdateServer(WebApplication app, UpdateServerOptions options)
    {
        _app = app;
        _options = options;
    }

    /// <summary>The address the server listens on, without a trailing slash ("http://127.0.0.1:8780").</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Every request answered so far, oldest first.</summary>
    public IReadOnlyList<UpdateRequestRecord> Requests => _requests.ToArray();

    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(options.Urls);
        var app = builder.Build();
        var server = new UpdateServer(app, options);
        server.Configure();
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        Log.Info($"Update server on {server.BaseUrl}, serving {Path.GetFullPath(options.Root)}"
            + (options.ThrottleBytesPerSecond > 0 ? $", packages at {options.ThrottleBytesPerSecond} bytes/s" : string.Empty));
        return server;
    }

    public Task WaitForShutdownAsync(CancellationToken cancel) => _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        // Transfers still running are cut rather than waited for: a client resumes a cut download.
        using (var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(500))) await _app.StopAsync(stop.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private void Configure()
    {
        _app.Use(LogRequest);
        if (_options.Intercept is { } intercept) _app.Use((context, next) => intercept(context, next));
        _app.MapGet("/" + UpdateLayout.QueryFile, AnswerVersionQuery);
        _app.MapGet("/" + UpdateLayout.PackagesFolder + "/{file}", SendPackage);
    }

    private async Task LogRequest(HttpContext context, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        var counter = new CountingBody(context.Response.Body);
        context.Response.Body = counter;
        var range = context.Request.Headers.Range.ToString();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var record = new UpdateRequestRecord(context.Request.Method, context.Request.Path.Value ?? string.Empty,
                context.Request.QueryString.Value ?? string.Empty, range.Length == 0 ? null : range, context.Response.StatusCode, counter.Written);
            _requests.Enqueue(record);
            Log.Info($"{record.Method} {record.Path}{record.Query}{(record.Range is null ? string.Empty : " range " + record.Range)}"
                + $" -> {record.Status}, {record.BodyBytes} bytes, {watch.ElapsedMilliseconds} ms"
                + (context.RequestAborted.IsCancellationRequested ? " (connection closed)" : string.Empty));
        }
    }

    /// <summary>The answer for a client at the asked resversion, else the answer for any client.</summary>
    private async Task AnswerVersionQuery(HttpContext context)
    {
        var path = UpdateLayout.DefaultAnswerPath(_options.Root);
        if (int.TryParse(context.Request.Query["resversion"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var resversion)
            && File.Exists(UpdateLayout.AnswerPath(_options.Root, resversion)))
        {
            path = UpdateLayout.AnswerPath(_options.Root, resversion);
        }
        if (!File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/json";
        await context.Response.SendFileAsync(path, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task SendPackage(HttpContext context, string file)
    {
        var path = UpdateLayout.PackagePath(_options.Root, file);
        if (!UpdateLayout.IsPlainFileName(file) || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var length = new FileInfo(path).Length;
        var response = context.Response;
        response.ContentType = "application/zip";
        response.Headers.AcceptRanges = "bytes";
        long offset = 0, count = length;
        if (!_options.IgnoreRange)
        {
            var range = ByteRange.Parse(context.Request.Headers.Range.ToString(), length, out var unsatisfiable);
            if (unsatisfiable)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            if (range is { } r)
            {
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {r.Start}-{r.End}/{length}";
                offset = r.Start;
                count = r.Length;
            }
        }
        response.ContentLength = count;
        try
        {
            if (_options.ThrottleBytesPerSecond > 0) await SendThrottled(context, path, offset, count).ConfigureAwait(false);
            else await response.SendFileAsync(path, offset, count, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away (a cut, a pause): nothing to answer.
        }
    }

    /// <summary>Sends in small blocks, sleeping so that the bytes sent never run ahead of the allowed rate.</summary>
    private async Task SendThrottled(HttpContext context, string path, long offset, long count)
    {
        var rate = _options.ThrottleBytesPerSecond;
        var block = (int)Math.Clamp(rate / 20, 1024, 64 * 1024);
        var buffer = new byte[block];
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        file.Seek(offset, SeekOrigin.Begin);
        var watch = Stopwatch.StartNew();
        long sent = 0;
        while (sent < count)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(block, count - sent)), context.RequestAborted).ConfigureAwait(false);
            if (read == 0) break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            sent += read;
            if (sent >= count) break;
            var due = TimeSpan.FromSeconds((double)sent / rate) - watch.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, context.RequestAborted).ConfigureAwait(false);
        }
    }
}
