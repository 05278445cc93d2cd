using System.Collections.Concurrent;

namespace Mirefen.Engine.Platform.Java;

/// <summary>The last 10 000 calls made into the Java stand-in, in order (tests read and clear it).</summary>
public static class JavaCallLog
{
    private static readonly ConcurrentQueue<string> Calls = new();

    public static void Record(string call)
    {
        Calls.Enqueue(call);
        while (Calls.Count > 10_000) Calls.TryDequeue(out _);
    }

    public static string[] Snapshot() => Calls.ToArray();

    public static void Clear() => Calls.Clear();
}
