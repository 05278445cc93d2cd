using System.Collections.Concurrent;

namespace Mirefen.Engine.Platform.Java;

/// <summary>Handles for JNI-level access: objects, classes, method ids and Java arrays.</summary>
internal static class JavaHeap
{
    private static readonly ConcurrentDictionary<IntPtr, object> Objects = new();
    private static long _next;

    public static IntPtr Add(object value)
    {
        var handle = new IntPtr(Interlocked.Increment(ref _next));
        Objects[handle] = value;
        return handle;
    }

    public static T? Get<T>(IntPtr handle) where T : class => Objects.TryGetValue(handle, out var value) ? value as T : null;

    public static void Remove(IntPtr handle) => Objects.TryRemove(handle, out _);

    public static int Count => Objects.Count;
}
