using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mirefen.Logging;

namespace Mirefen.Server.Reports;

/// <summary>
/// The crash-report server on Kestrel: clients post report documents to "/updatyen/zs/saverror2.php",
/// every report is kept in an SQLite file, and "/crashes" shows them grouped by stack trace for the
/// game's team. Bodies over 64 KB are answered 413, anything but a report document 400, and every
/// request the store cannot serve 503 (the client keeps its report and sends it again later): a fault of
/// the store never stops the server.
/// </summary>
public sealed class ReportServer : IAsyncDisposable
{
    public const string PostPath = "/updatyen/zs/saverror2.php";
    public const string PagePath = "/crashes";
    public const string TokenCookie = "crash_token";

    private readonly WebApplication _app;
    private readonly IReportStore _store;
    private readonly ReportServerOptions _options;
    private readonly StoreOutage _outage;

    private ReportServer(WebApplication app, IReportStore store, ReportServerOptions options)
    {
        _app = app;
        _store = store;
        _options = options;
        _outage = new StoreOutage(store.Description);
        _recordings = options.RecordingFolderOrDefault is { } folder ? new CrashRecordings(folder) : null;
    }

    private readonly CrashRecordings? _recordings;

    /// <summary>"http://127.0.0.1:20080", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public IReportStore Store => _store;

    public static async Task<ReportServer> StartAsync(ReportServerOptions options, CancellationToken cancel = default)
    {
        if (options.Address.IsIPv4MappedToIPv6) options = options with { Address = options.Address.MapToIPv4() };
        if (!IPAddress.IsLoopback(options.Address) && string.IsNullOrEmpty(options.AccessToken))
            throw new ArgumentException("a report server listening beyond loopback needs an access token for its page");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Address, options.Port);
            k.Limits.MaxRequestBodySize = null; // the post handler enforces its own limit with a 413 of its own
        });
        var app = builder.Build();
        var store = options.OpenStore();
        var server = new ReportServer(app, store, options);
        server.Configure();
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            store.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            // An address this machine does not have, or cannot bind as given.
            if (e is System.Net.Sockets.SocketException socket)
                throw new IOException($"the report server cannot listen on {new IPEndPoint(options.Address, options.Port)} ({socket.Message}); --report-address takes an address of this machine", e);
            throw;
        }
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        server.Port = new Uri(server.BaseUrl).Port;
        Log.Info($"Report server on {server.BaseUrl}: reports to {PostPath}, page {server.BaseUrl}{PagePath}, stored in {store.Description}");
        server.Stored(() => { store.Open(); return 0; }, out _);
        return server;
    }

    public Task WaitForShutdownAsync(CancellationToken cancel) => _app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(stop.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
    }

    private void Configure()
    {
        _app.MapPost(PostPath, Receive);
        _app.MapGet(PagePath, ShowList);
        _app.MapGet(PagePath + "/trace/{key}", ShowTrace);
        _app.MapPost(CrashRecordings.PostPrefix + "{id:long}", ReceiveRecording);
        _app.MapGet(PagePath + "/recording/{id:long}", SendRecording);
    }

    private async Task Receive(HttpContext context)
    {
        var body = await ReadLimited(context.Request).ConfigureAwait(false);
        if (body is null)
        {
            await Answer(context, StatusCodes.Status413PayloadTooLarge, $"report bodies are limited to {ReportServerOptions.MaxBodyBytes} bytes").ConfigureAwait(false);
            return;
        }
        var report = CrashReport.Parse(body);
        if (report is null)
        {
            await Answer(context, StatusCodes.Status400BadRequest, "not a report: a JSON object with the texts game, version, error, server and userid").ConfigureAwait(false);
            return;
        }
        if (!Stored(() => _store.Add(report, DateTime.UtcNow), out var id))
        {
            context.Response.Headers.RetryAfter = RetryAfterSeconds;
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "the report store cannot take reports now; send the report again later").ConfigureAwait(false);
            return;
        }
        Log.Info($"report server: report {id} from game {report.Game} version {report.Version}, user {report.UserID}: {report.Message}");
        await Answer(context, StatusCodes.Status200OK, "ok " + id).ConfigureAwait(false);
    }

    private async Task ReceiveRecording(HttpContext context, long id)
    {
        if (_recordings is null)
        {
            await Answer(context, StatusCodes.Status404NotFound, "this report server keeps no recordings").ConfigureAwait(false);
            return;
        }
        var (status, text) = await _recordings.ReceiveAsync(id, context.Request).ConfigureAwait(false);
        await Answer(context, status, text).ConfigureAwait(false);
    }

    private async Task SendRecording(HttpContext context, long id)
    {
        if (!await Allowed(context).ConfigureAwait(false)) return;
        if (_recordings is null || !await _recordings.SendAsync(id, context.Response).ConfigureAwait(false))
            await Answer(context, StatusCodes.Status404NotFound, $"report {id} has no recording").ConfigureAwait(false);
    }

    /// <summary>The body, or null when it is longer than the limit (whether or not it announced its length).</summary>
    private static async Task<byte[]?> ReadLimited(HttpRequest request)
    {
        var limit = ReportServerOptions.MaxBodyBytes;
        if (request.ContentLength > limit) return null;
        var buffer = new MemoryStream();
        var block = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(block).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(block, 0, read);
        }
        return buffer.ToArray();
    }

    private async Task ShowList(HttpContext context)
    {
        if (!await Allowed(context).ConfigureAwait(false)) return;
        var version = Version(context);
        if (!Stored(() => (_store.Groups(version), _store.Versions()), out var found))
        {
            await Unavailable(context).ConfigureAwait(false);
            return;
        }
        await Page(context, CrashesPage.List(found.Item1, found.Item2, version)).ConfigureAwait(false);
    }

    private async Task ShowTrace(HttpContext context, string key)
    {
        if (!await Allowed(context).ConfigureAwait(false)) return;
        if (!Stored(() => _store.Group(key, Version(context)), out var reports))
        {
            await Unavailable(context).ConfigureAwait(false);
            return;
        }
        if (reports.Count == 0) context.Response.StatusCode = StatusCodes.Status404NotFound;
        await Page(context, CrashesPage.Detail(reports, Version(context), id => _recordings?.Has(id) == true)).ConfigureAwait(false);
    }

    /// <summary>Seconds a client is asked to wait before it sends again what the store could not take.</summary>
    public const string RetryAfterSeconds = "60";

    /// <summary>Runs one use of the store; false when it cannot serve now (logged once per cause, until it serves again).</summary>
    private bool Stored<T>(Func<T> use, out T result)
    {
        try
        {
            result = use();
            _outage.Served();
            return true;
        }
        catch (ReportStoreUnavailableException e)
        {
            _outage.Refused(e.Message);
            result = default!;
            return false;
        }
    }

    private static Task Unavailable(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetryAfterSeconds;
        return Page(context, CrashesPage.StoreUnavailable());
    }

    private static string? Version(HttpContext context) =>
        context.Request.Query.TryGetValue("version", out var v) ? v.ToString() : null;

    /// <summary>
    /// With a token set, the page wants it: once as "?token=" (then kept in a cookie) or as a bearer
    /// header. Without one (loopback only) the page is open.
    /// </summary>
    private async Task<bool> Allowed(HttpContext context)
    {
        var token = _options.AccessToken;
        if (string.IsNullOrEmpty(token)) return true;
        if (context.Request.Query.TryGetValue("token", out var given))
        {
            if (Same(given.ToString(), token))
            {
                context.Response.Cookies.Append(TokenCookie, token, new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = PagePath });
                context.Response.Redirect(PagePath);
                return false;
            }
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await Page(context, CrashesPage.AskToken(wrong: true)).ConfigureAwait(false);
            return false;
        }
        var header = context.Request.Headers.Authorization.ToString();
        var presented = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : context.Request.Cookies[TokenCookie];
        if (presented is not null && Same(presented, token)) return true;
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        await Page(context, CrashesPage.AskToken(wrong: false)).ConfigureAwait(false);
        return false;
    }

    private static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static Task Page(HttpContext context, string html)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.ContentSecurityPolicy = CrashesPage.ContentSecurityPolicy;
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }

    private static Task Answer(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
