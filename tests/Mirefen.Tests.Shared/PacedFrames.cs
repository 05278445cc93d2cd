using System.Diagnostics;
using Mirefen.Engine.Web;

namespace Mirefen.Tests.Shared;

/// <summary>
/// The length of the next frame for a test loop on a stepped clock that waits on real servers. Test
/// frames are short and quick, so the stepped clock runs far ahead of real time; while a web request is
/// in flight (its time-out counts the loop's clock) a frame lasts no longer than the real time since the
/// last one, so a server's real answer time counts as it would in a game, never more.
/// </summary>
public sealed class PacedFrames(double frame)
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private TimeSpan _last;

    public double Next()
    {
        var now = _real.Elapsed;
        var since = (now - _last).TotalSeconds;
        _last = now;
        return WebTransfers.Count > 0 ? Math.Min(since, frame) : frame;
    }
}
