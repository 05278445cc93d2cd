using Microsoft.AspNetCore.Http;

namespace Mirefen.Server.Update;

/// <summary>How an update server is set up: what it serves, where it listens, how fast it sends packages.</summary>
public sealed record UpdateServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:8780";

    /// <summary>The folder of the layout in docs/update-protocol.md (resource2.php, answers/, packages/).</summary>
    public required string Root { get; init; }

    /// <summary>Where to listen; a port of 0 picks a free one (see <see cref="UpdateServer.BaseUrl"/>).</summary>
    public string Urls { get; init; } = DefaultUrls;

    /// <summary>Caps package bodies at this many bytes per second, so progress, pauses and cuts can be watched; 0 sends at full speed.</summary>
    public long ThrottleBytesPerSecond { get; init; }

    /// <summary>Answers every package request whole, as a server that does not know ranges would (a fault to test against).</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Runs around every request before the server's own handling (fault injection in tests).</summary>
    public Func<HttpContext, RequestDelegate, Task>? Intercept { get; init; }
}
