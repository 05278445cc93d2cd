using System.Collections.Concurrent;
using System.Reflection;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Core;

/// <summary>
/// Work handed to the main frame loop from anywhere (SDK completions, the Java side's answers): queued
/// from any thread, run early in the next frame, in the order posted. The work goes to the loop of the
/// posting flow (<see cref="RunState.Current"/>: a worker started from a loop's frame carries its loop).
/// </summary>
public static class MainThread
{
    public static void Post(Action work) => RunState.Current.Part<MainThreadQueue>().Post(work);
}

/// <summary>One loop's queue of work posted to its main thread.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action work) => _pending.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Runs what was queued before this call; work queued while running waits for the next frame.</summary>
    internal void RunPending()
    {
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// Messages addressed to a scene object by its name and a method name, as the phone's Java side answers
/// (a picked photo, a sign-in result). Delivered on the main frame loop to every component of the first
/// active object of that name that has a method of that name (public or not) taking one text or nothing.
/// </summary>
public static class SceneMessages
{
    public static void Send(string objectName, string methodName, string? argument = null) =>
        MainThread.Post(() => Deliver(objectName, methodName, argument));

    private static void Deliver(string objectName, string methodName, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null || target.IsDestroyed)
        {
            Log.Warning($"SendMessage: no scene object \"{objectName}\" for {methodName}");
            return;
        }
        var delivered = false;
        foreach (var component in target.components.ToArray())
        {
            var method = FindReceiver(component.GetType(), methodName);
            if (method is null) continue;
            method.Invoke(component, method.GetParameters().Length == 0 ? [] : [argument ?? ""]);
            delivered = true;
        }
        if (!delivered) Log.Warning($"SendMessage {methodName} has no receiver on \"{objectName}\"");
    }

    private static MethodInfo? FindReceiver(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name && m.GetParameters() is { } p && (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string))));
}
