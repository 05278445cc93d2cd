using System.Net;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>Where the sample game server listens and what it accepts.</summary>
public sealed record GameServerOptions
{
    /// <summary>Address to listen on; loopback unless the caller opens the server up. IPv6Any also takes IPv4.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Port to listen on; 0 picks a free one (read it back from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>Largest payload a client may announce; a larger one closes that client's connection.</summary>
    public int MaxPayloadLength { get; init; } = FrameFormat.DefaultMaxPayloadLength;

    /// <summary>
    /// Bytes that may wait to be sent to one client. A client that falls further behind (it does not read)
    /// is closed, so one slow reader cannot grow the server without bound.
    /// </summary>
    public long MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// Bytes that frames still arriving may hold at once, over every connection (each frame longer than a
    /// connection's own 4 KiB holds its announced length from its first bytes on). A connection whose frame
    /// would pass it is closed, so many clients sending half frames cannot grow the server without bound.
    /// </summary>
    public long MaxIncompleteFrameBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>How long a frame that has begun to arrive may take to arrive whole; a client holding half a frame longer is closed.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Added to the real time to give the server's clock (so that a day change can be brought near).</summary>
    public TimeSpan ClockOffset { get; init; }

    /// <summary>Seconds between server-time heartbeats to logged-in connections; 0 sends none.</summary>
    public int HeartbeatSeconds { get; init; }

    /// <summary>The clock offset that puts the server's next midnight (UTC) this many seconds from now.</summary>
    public static TimeSpan MidnightIn(int seconds)
    {
        var now = DateTimeOffset.UtcNow;
        return now.Date.AddDays(1).AddSeconds(-seconds) - now.UtcDateTime;
    }
}
