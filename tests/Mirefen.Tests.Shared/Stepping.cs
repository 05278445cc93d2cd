using System.Diagnostics;

namespace Mirefen.Tests.Shared;

/// <summary>
/// The tests' one "step until" loop: runs a step (a frame, a channel tick) until a condition holds, with a
/// pause between steps so that the workers, servers and peers the condition waits on get real time. A
/// frame limit, a real-time guard or both end a wait that never comes true.
/// </summary>
public static class Stepping
{
    /// <summary>How long a wait may take in real time when the caller gives no guard.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps until <paramref name="done"/> holds (it is checked before every step); false when
    /// <paramref name="maxSteps"/> steps ran or the real-time guard passed first.
    /// </summary>
    public static bool TryUntil(Action step, Func<bool> done, int maxSteps = int.MaxValue, TimeSpan? guard = null, int pauseMilliseconds = 1) =>
        Run(step, done, maxSteps, guard, pauseMilliseconds) >= 0;

    /// <summary>Steps until <paramref name="done"/> holds and returns how many steps that took; a TimeoutException naming <paramref name="what"/> otherwise.</summary>
    public static int Until(Action step, Func<bool> done, string what = "the condition", int maxSteps = int.MaxValue, TimeSpan? guard = null, int pauseMilliseconds = 1)
    {
        var steps = Run(step, done, maxSteps, guard, pauseMilliseconds);
        return steps >= 0 ? steps : throw new TimeoutException($"{what} did not come true in time");
    }

    private static int Run(Action step, Func<bool> done, int maxSteps, TimeSpan? guard, int pauseMilliseconds)
    {
        var limit = guard ?? Guard;
        var watch = Stopwatch.StartNew();
        for (var steps = 0; ; steps++)
        {
            if (done()) return steps;
            if (steps >= maxSteps || watch.Elapsed > limit) return -1;
            step();
            Thread.Sleep(pauseMilliseconds);
        }
    }
}
