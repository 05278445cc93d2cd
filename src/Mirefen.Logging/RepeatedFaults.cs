using System.Collections.Concurrent;

namespace Mirefen.Logging;

/// <summary>
/// A fault that repeats (a missing device asked for on every press) is logged once per cause, then counted:
/// the count is logged when it reaches 10, 100, 1000 … so a burst never floods the log.
/// </summary>
public static class RepeatedFaults
{
    private static readonly ConcurrentDictionary<string, int> Counts = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="text"/> as a warning the first time <paramref name="cause"/> occurs; counts it afterwards.</summary>
    public static void Warning(string cause, string text)
    {
        var count = Counts.AddOrUpdate(cause, 1, static (_, n) => n == int.MaxValue ? n : n + 1);
        if (count == 1) Log.Warning(text);
        else if (IsPowerOfTen(count)) Log.Warning($"{text} (seen {count} times)");
    }

    /// <summary>How often <paramref name="cause"/> occurred so far.</summary>
    public static int Count(string cause) => Counts.GetValueOrDefault(cause);

    /// <summary>Forgets a cause that has gone (the device came back): its next occurrence is logged again.</summary>
    public static void Clear(string cause) => Counts.TryRemove(cause, out _);

    /// <summary>Forgets every cause (a new run of the host).</summary>
    public static void Reset() => Counts.Clear();

    private static bool IsPowerOfTen(int n)
    {
        for (var p = 10; p > 0 && p <= n; p = p <= int.MaxValue / 10 ? p * 10 : -1)
            if (p == n) return true;
        return false;
    }
}
