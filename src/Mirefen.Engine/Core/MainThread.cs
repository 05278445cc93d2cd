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

    /// <summary>
    /// Posts an answer a desktop service's own thread got (a bus's reply, a device's result) to be taken by
    /// <paramref name="take"/> on the main thread. The answer is outside input: a recording keeps it with the
    /// frame it was taken in; a replay hands <paramref name="take"/> the recorded answer in that frame instead
    /// (waiting for the post if the worker is slower this time).
    /// </summary>
    public static void PostAnswer(string source, string answer, Action<string> take) =>
        RunState.Current.Part<MainThreadQueue>().PostAnswer(source, answer, take);

    /// <summary>
    /// Replay: <paramref name="take"/> takes every recorded answer of <paramref name="source"/> that no post
    /// awaits (answers that come unasked, such as pushed messages). Does nothing in a run that does not replay.
    /// </summary>
    public static void TakeUnaskedAnswers(string source, Action<string> take) =>
        RunState.Current.Part<MainThreadQueue>().TakeUnaskedAnswers(source, take);

    /// <summary>This run replays a recording: services answer from it and reach no device.</summary>
    public static bool Replaying => RunState.Current.Part<MainThreadQueue>().AnswerLog?.Replaying == true;
}

/// <summary>
/// Where the answers the main thread takes are written down, or read back from: the run's session
/// recording (the frame loop connects it).
/// </summary>
public interface IAnswerLog
{
    /// <summary>Answers come from the log, not from the services.</summary>
    bool Replaying { get; }

    /// <summary>An answer was taken in this frame (recording).</summary>
    void Taken(string source, string answer);

    /// <summary>The next answer taken in this frame of the recorded run (replay); false when none is left.</summary>
    bool NextRecorded(out string source, out string answer);

    /// <summary>The replay parted from the recording here.</summary>
    void Fail(string what);
}

/// <summary>One loop's queue of work posted to its main thread.</summary>
public sealed class MainThreadQueue
{
    private static readonly TimeSpan SlowestWorker = TimeSpan.FromSeconds(30);

    /// <summary>The run's log of taken answers, or null (work posted outside a frame loop).</summary>
    public IAnswerLog? AnswerLog { get; set; }

    private readonly ConcurrentQueue<Posted> _pending = new();
    private readonly List<(string Source, Action<string> Take)> _awaiting = []; // replay: posts whose answer comes from the recording

    public void Post(Action work) => _pending.Enqueue(new Posted(work ?? throw new ArgumentNullException(nameof(work)), null, null, null));

    private readonly ConcurrentDictionary<string, Action<string>> _unasked = new(StringComparer.Ordinal);

    internal void TakeUnaskedAnswers(string source, Action<string> take) => _unasked[source] = take;

    public void PostAnswer(string source, string answer, Action<string> take) =>
        _pending.Enqueue(new Posted(null, source, answer, take ?? throw new ArgumentNullException(nameof(take))));

    /// <summary>Runs what was queued before this call; work queued while running waits for the next frame.</summary>
    internal void RunPending()
    {
        var log = AnswerLog;
        var replaying = log?.Replaying == true;
        for (var count = _pending.Count; count > 0 && _pending.TryDequeue(out var posted); count--)
        {
            if (posted.Work is null && replaying)
            {
                _awaiting.Add((posted.Source!, posted.Take!));
                continue;
            }
            if (posted.Work is null) log?.Taken(posted.Source!, posted.Answer!);
            Run(posted);
        }
        if (replaying) TakeRecordedAnswers(log!);
    }

    /// <summary>Replay: the answers the recording took in this frame, each handed to the post of its source (the oldest first).</summary>
    private void TakeRecordedAnswers(IAnswerLog log)
    {
        while (log.NextRecorded(out var source, out var answer))
        {
            var take = _unasked.TryGetValue(source, out var unasked) && _awaiting.FindIndex(a => a.Source == source) < 0 ? unasked : AwaitedFrom(source);
            if (take is null)
            {
                log.Fail($"the recording took an answer from {source} here; in the replay none was posted within {SlowestWorker.TotalSeconds} s");
                return;
            }
            Run(new Posted(null, source, answer, take));
        }
    }

    private Action<string>? AwaitedFrom(string source)
    {
        var deadline = DateTime.UtcNow + SlowestWorker;
        while (true)
        {
            var at = _awaiting.FindIndex(a => a.Source == source);
            if (at >= 0)
            {
                var take = _awaiting[at].Take;
                _awaiting.RemoveAt(at);
                return take;
            }
            if (DateTime.UtcNow > deadline) return null;
            // Posts that came meanwhile: plain work waits for the next frame, answers join the awaited.
            var later = new List<Posted>();
            while (_pending.TryDequeue(out var posted))
            {
                if (posted.Work is null) _awaiting.Add((posted.Source!, posted.Take!));
                else later.Add(posted);
            }
            foreach (var posted in later) _pending.Enqueue(posted);
            if (_awaiting.FindIndex(a => a.Source == source) < 0) Thread.Sleep(1);
        }
    }

    private static void Run(in Posted posted)
    {
        try
        {
            if (posted.Work is { } work) work();
            else posted.Take!(posted.Answer!);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Plain work, or an answer with its source and the work that takes it.</summary>
    private readonly record struct Posted(Action? Work, string? Source, string? Answer, Action<string>? Take);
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
