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
/// game's team. Bodies over 64 KB are answered 413, anything but a report document 400.
/// </summary>
public sealed class ReportServer : IAsyncDisposable
{
    public const string PostPath = "/updatyen/zs/saverror2.php";
    public const string PagePath = "/crashes";
    public const string TokenCookie = "crash_token";

    private readonly WebApplication _app;
    private readonly ReportStore _store;
    private readonly ReportServerOptions _options;

    private ReportServer(WebApplication app, ReportStore store, ReportServerOptions options)
    {
        _app = app;
        _store = store;
        _options = options;
    }

    /// <summary>"http://127.0.0.1:20080", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public ReportStore Store => _store;

    public static async Task<ReportServer> StartAsync(ReportServerOptions options, CancellationToken cancel = default)
    {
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
        var store = new ReportStore(options.DatabasePath);
        var server = new ReportServer(app, store, options);
        server.Configure();
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            store.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        server.Port = new Uri(server.BaseUrl).Port;
        Log.Info($"Report server on {server.BaseUrl}: reports to {PostPath}, page {server.BaseUrl}{PagePath}, stored in {Path.GetFullPath(options.DatabasePath)}");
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
        var id = _store.Add(report, DateTime.UtcNow);
        Log.Info($"report server: report {id} from game {report.Game} version {report.Version}, user {report.UserID}: {report.Message}");
        await Answer(context, StatusCodes.Status200OK, "ok " + id).ConfigureAwait(false);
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
        await Page(context, CrashesPage.List(_store.Groups(version), _store.Versions(), version)).ConfigureAwait(false);
    }

    private async Task ShowTrace(HttpContext context, string key)
    {
        if (!await Allowed(context).ConfigureAwait(false)) return;
        var reports = _store.Group(key, Version(context));
        if (reports.Count == 0) context.Response.StatusCode = StatusCodes.Status404NotFound;
        await Page(context, CrashesPage.Detail(reports, Version(context))).ConfigureAwait(false);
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
