using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.Recording;

/// <summary>
/// A run's session recording or replay (at most one of them): the places where outside input enters
/// (the frame loop, web requests, asynchronous operations, the host's channels and jobs) ask it whether
/// to write down what came, or to take what came from the recording instead. Also numbers the frames
/// and the web requests and operations of the run, so records name them the same way in both runs.
/// </summary>
public sealed class RunRecording : IAnswerLog
{
    private Random? _hostRandom;

    private SessionRecorder? _recorder;

    /// <summary>The recorder writing this run's inputs, or null (also while <see cref="Paused"/>).</summary>
    public SessionRecorder? Recorder
    {
        get => Paused ? null : _recorder;
        private set => _recorder = value;
    }

    /// <summary>
    /// While true the recorder is kept but given nothing: the recording bench times frames with and without
    /// it side by side, in the same seconds of the machine. A file recorded with pauses cannot be replayed.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The recording this run replays, or null.</summary>
    public SessionReplay? Replay { get; private set; }

    /// <summary>
    /// The package files a web answer's body may be recorded as a reference to (and a replay reads such
    /// bodies from); null: bodies are stored whole.
    /// </summary>
    public PackageFiles? PackageFiles { get; set; }

    /// <summary>Frames this run has begun (the first frame is 1).</summary>
    public long Frame { get; private set; }

    /// <summary>A replay had no recorded frame left (or stopped at a difference): the loop runs no more frames.</summary>
    public bool ReplayEnded { get; private set; }

    /// <summary>The seed of the host's random numbers (recorded in the header, taken from it on replay).</summary>
    public long HostSeed { get; private set; } = Random.Shared.NextInt64();

    /// <summary>The seed the scripts' random numbers start from.</summary>
    public long ScriptSeed { get; private set; } = Random.Shared.NextInt64(1, int.MaxValue);

    /// <summary>The host's random numbers: seeded from <see cref="HostSeed"/>, so a replay draws the same ones.</summary>
    public Random HostRandom => _hostRandom ??= new Random(unchecked((int)HostSeed ^ (int)(HostSeed >> 32)));

    internal int NextWebRequest;
    internal int NextOperation;

    /// <summary>The seeds a recording made from this run will carry.</summary>
    public (long Script, long Host) Seeds => (ScriptSeed, HostSeed);

    public void StartRecording(SessionRecorder recorder)
    {
        if (Replay is not null) throw new InvalidOperationException("a run cannot record while it replays");
        Recorder = recorder;
        ScriptSeed = recorder.Header.ScriptSeed;
        HostSeed = recorder.Header.HostSeed;
        _hostRandom = null;
    }

    public void StartReplay(SessionReplay replay)
    {
        if (_recorder is not null) throw new InvalidOperationException("a run cannot replay while it records");
        Replay = replay;
        ScriptSeed = replay.Header.ScriptSeed;
        HostSeed = replay.Header.HostSeed;
        _hostRandom = null;
    }

    /// <summary>Ends the recording (its file is complete) and returns it.</summary>
    public SessionRecorder? StopRecording()
    {
        var recorder = _recorder;
        Recorder = null;
        Paused = false;
        recorder?.Dispose();
        return recorder;
    }

    /// <summary>
    /// The start of a frame. On replay: the recorded clock reading and delta; false when the recording has
    /// no frame left. Otherwise the clock's own, and true.
    /// </summary>
    internal bool BeginFrame(ref double clockSeconds, ref double clockDelta)
    {
        if (Replay is { } replay)
        {
            if (!replay.NextFrame(out clockSeconds, out clockDelta))
            {
                ReplayEnded = true;
                return false;
            }
        }
        Frame++;
        return true;
    }

    /// <summary>
    /// What the scripts get when they read a clock of the machine: the live value, written down when
    /// recording; on replay the value the recorded run got at that read.
    /// </summary>
    public double ScriptClock(ScriptClockKind which, double live)
    {
        if (Replay is { } replay)
        {
            var record = replay.TakeNext(RecordKind.ScriptClock);
            if (record < 0)
            {
                replay.Fail($"the scripts read the {(which == ScriptClockKind.WallClock ? "wall clock" : "processor time")} more often in this frame than in the recording");
                return live;
            }
            var reader = replay.Reader(record);
            var recordedWhich = (ScriptClockKind)reader.Byte();
            var value = reader.Double();
            if (recordedWhich != which) replay.Fail($"the scripts read the {which} where the recording read the {recordedWhich}");
            return value;
        }
        Recorder?.ScriptClock(which, live);
        return live;
    }

    bool IAnswerLog.Replaying => Replay is not null;

    void IAnswerLog.Taken(string source, string answer) => Recorder?.PostedAnswer(source, answer);

    bool IAnswerLog.NextRecorded(out string source, out string answer)
    {
        source = answer = "";
        if (Replay is not { } replay || replay.TakeNext(RecordKind.PostedAnswer) is var record && record < 0) return false;
        var reader = replay.Reader(record);
        source = reader.String();
        answer = System.Text.Encoding.UTF8.GetString(reader.Rest());
        return true;
    }

    void IAnswerLog.Fail(string what) => Replay?.Fail(what);

    /// <summary>The frame's input queue is filled: a replay swaps in the recorded events, a recording writes them down.</summary>
    internal void TakeInput(InputQueue queue, double clockSeconds, double clockDelta)
    {
        if (Replay is { } replay)
        {
            queue.Clear();
            replay.AddInput(queue);
            return;
        }
        if (Recorder is not { } recorder) return;
        recorder.Frame(Frame, clockSeconds, clockDelta);
        var events = queue.Events;
        for (var i = 0; i < events.Count; i++) recorder.Input(events[i]);
    }
}

public static class RunStateRecording
{
    extension(RunState run)
    {
        /// <summary>This run's session recording or replay.</summary>
        public RunRecording Recording => run.Part<RunRecording>();
    }
}
