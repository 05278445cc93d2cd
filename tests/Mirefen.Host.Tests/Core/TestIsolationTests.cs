using Mirefen.Host.Services.Crash;
using Mirefen.Logging;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Core;

/// <summary>Nothing a test host starts goes on logging into the lines a later step (or test) reads.</summary>
[Collection("frame loop")]
public class TestIsolationTests
{
    [Fact]
    public void A_test_host_posts_no_crash_reports_whose_outcome_would_land_in_its_log_later()
    {
        using var host = TestHost.Booted();
        host.Step(3);
        Log.Error("an error of the test");
        // Long enough for a post to a closed port to fail and say so.
        var deadline = DateTime.UtcNow.AddSeconds(1);
        Stepping.TryUntil(() => host.Step(), () => DateTime.UtcNow > deadline, maxSteps: 100_000);
        Assert.DoesNotContain(host.LogLines, l => l.Text.StartsWith("crash log post", StringComparison.Ordinal));
        Assert.Equal(0, CrashLogger.instance!.queuedReports);
    }
}
