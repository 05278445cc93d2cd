using System.Buffers.Binary;
using System.Diagnostics;
using Mirefen.Commands.Samples;
using Mirefen.Engine;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Sample;

namespace Mirefen.Bench;

/// <summary>
/// What recording a session costs the playground: the sample client booted headless against the sample
/// servers on loopback (update server and game server, as <c>./mirefen run</c> starts them), opened on the
/// playground screen and driven by its scripted input (samples/input/playground.input, without its quit).
/// The script is played again and again, in alternating rounds without a recorder and with one streaming
/// to a file and keeping the last minute's ring (what <c>--record</c> does); prints the cost against the
/// frame, the recording's size per minute at 60 frames a second, and the bytes allocated per frame with
/// and without the recorder, and what the recorder's own calls allocate (counted by the recorder itself).
/// </summary>
public sealed class RecordBench : IBench
{
    private const string Screen = "playground";
    private const string StartStage = "ProcPlayground";
    private const string InputFile = "samples/input/playground.input";
    private const int DefaultRounds = 5;

    public string Name => "record";

    public string Description => "session recording: cost against the playground driven by its scripted input with the sample servers, MB per minute, bytes allocated per frame";

    public int Run(string[] args)
    {
        var root = Environment.CurrentDirectory;
        if (!SampleServers.Available(root) || !File.Exists(Path.Combine(root, InputFile)))
        {
            Console.Error.WriteLine("record bench: run from the repository (./mirefen bench record): the sample content and " + InputFile + " are needed");
            return 1;
        }
        var work = Directory.CreateTempSubdirectory("mirefen-bench-record").FullName;
        try
        {
            var rounds = args.Length >= 2 && args[0] == "--rounds" && int.TryParse(args[1], out var n) && n > 0 ? n : DefaultRounds;
            return RunIn(root, work, rounds);
        }
        finally
        {
            RunSettings.Reset();
            Directory.Delete(work, recursive: true);
        }
    }

    private static int RunIn(string root, string work, int rounds)
    {
        var script = ScriptWithoutQuit(Path.Combine(root, InputFile));
        var servers = SampleServers.StartAsync(root).GetAwaiter().GetResult();
        try
        {
            var settings = RunSettings.Defaults with
            {
                DataFolder = Path.Combine(work, "data"),
                PackagePath = servers.PackagePath,
                UpdateUrl = servers.UpdateUrl,
                UpdatePublicKey = servers.PublicKey,
                GameServerPort = servers.GamePort,
                ReportHost = servers.ReportHost,
                LaunchScreen = Screen,
            };
            using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
            Mirefen.Desktop.DesktopPlatform.Install();
            HostBoot.Boot(loop, HostBoot.GameStartScene, settings);
            SamplePieces.Register(loop.World);
            if (!StepUntil(loop, () => AppFacade.gameManager?.CurrentStateName() == StartStage, TimeSpan.FromSeconds(120)))
            {
                Console.Error.WriteLine($"record bench: the client did not reach {StartStage} (stage {AppFacade.gameManager?.CurrentStateName() ?? "none"})");
                return 1;
            }
            var file = Path.Combine(work, "bench.mfrec");
            // Warm up the script's paths, and the recorder's, once before measuring.
            PlayScript(loop, script, null);
            PlayRecorded(loop, script, file);

            var plain = new RoundTimes();
            var recorded = new RoundTimes();
            var interleaved = new List<Round>();
            long bytes = 0, recordedFrames = 0;
            var kinds = "";
            // Alternating rounds, the best of each, so that the machine's other work weighs on both alike; which
            // goes first alternates too, so that a scene still warming up favours neither.
            for (var round = 0; round < rounds; round++)
            {
                if (round % 2 == 0) plain.Add(PlayScript(loop, script, null));
                var (played, headerLength) = PlayRecorded(loop, script, file);
                recorded.Add(played);
                if (round % 2 == 1) plain.Add(PlayScript(loop, script, null));
                interleaved.Add(PlayInterleaved(loop, script, file, round % 2));
                bytes = new FileInfo(file).Length;
                recordedFrames = played.Frames;
                kinds = RecordKinds(File.ReadAllBytes(file), headerLength);
            }

            var roundsCost = (recorded.BestPerFrame - plain.BestPerFrame) / plain.BestPerFrame * 100;
            var interleavedPlain = Median(interleaved.Select(r => r.OddMedian));
            var costs = interleaved.Select(r => (r.EvenMedian - r.OddMedian) / r.OddMedian * 100).ToArray();
            var costPercent = Median(costs);
            var pooledRecording = Median(interleaved.SelectMany(r => r.RecordingTimes!));
            var pooledPlain = Median(interleaved.SelectMany(r => r.PlainTimes!));
            var interleavedRecording = Median(interleaved.Select(r => r.EvenMedian));
            var own = recorded.OwnSeconds;
            var perFrame = (double)bytes / recordedFrames;
            var mbPerMinute = perFrame * 60 * 60 / (1024 * 1024);
            Console.WriteLine($"scene                        the {Screen} screen, {InputFile} ({recordedFrames} frames a round), sample update and game servers on loopback");
            Console.WriteLine($"frame, not recording         {plain.BestPerFrame * 1e6,10:0.0} us/frame   (whole rounds: the median frame, best of {rounds} rounds)");
            Console.WriteLine($"frame, recording             {recorded.BestPerFrame * 1e6,10:0.0} us/frame   (whole rounds, to a file, with the last minute's ring)");
            Console.WriteLine($"whole rounds' difference     {roundsCost,10:0.00} %   (rounds 10 s apart: the shared machine's drift shows here as much as the recorder)");
            Console.WriteLine($"frame, interleaved           {interleavedRecording * 1e6,10:0.0} us recording, {interleavedPlain * 1e6:0.0} us not   (every other frame records, even ones and odd ones by turns; each round's medians, their median)");
            Console.WriteLine($"frame, interleaved, means    {Median(interleaved.Select(r => r.EvenMean)) * 1e6,10:0.0} us recording, {Median(interleaved.Select(r => r.OddMean)) * 1e6:0.0} us not   (with the once-a-second write and the machine's hiccups)");
            Console.WriteLine($"recorder's own calls         {own * 1e6,10:0.00} us a recorded frame = {own / interleavedPlain * 100:0.00} % of the frame   (timed inside the recorder, with the clock reads that timing takes; whole recording rounds, after the first second)");
            Console.WriteLine($"ratio (recording / not)      {Measure.Ratio(pooledRecording, pooledPlain),10}   (interleaved, pooled medians: {pooledRecording * 1e6:0.0} us, {pooledPlain * 1e6:0.0} us)");
            Console.WriteLine($"recording's cost             {costPercent,10:0.00} % of the frame   (goal <= 3 %; interleaved frames: each round's median recording frame against its median other, the median of {rounds} rounds: {string.Join(", ", costs.Order().Select(c => c.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"recording's size             {perFrame,10:0.0} bytes/frame = {mbPerMinute:0.000} MB/min at 60 fps   (goal <= 1 MB/min)");
            Console.WriteLine($"records of a round           {kinds}");
            Console.WriteLine($"allocated per frame, not     {plain.LeastAllocatedPerFrame,10:0.0} bytes   (the whole frame, the least of {rounds} rounds, after the round's first second)");
            Console.WriteLine($"allocated per frame, recording {recorded.LeastAllocatedPerFrame,8:0.0} bytes   (the scene's own varies from round to round by more than a recorder could add)");
            Console.WriteLine($"allocated by the recorder    {recorded.MostRecorderPerFrame,10:0.0} bytes/frame   (goal 0; its own calls, counted on the main thread, the most of {rounds} rounds, after the round's first second)");
            Console.WriteLine($"first second of a round      {plain.LeastStartAllocated,10} bytes not recording, {recorded.LeastStartAllocated} recording   (starting a recording, once)");
            loop.End();
            return 0;
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Plays the script once with a recorder streaming to <paramref name="file"/> and keeping the last minute's ring.</summary>
    private static (Round Played, int HeaderLength) PlayRecorded(FrameLoop loop, ScriptedInput script, string file)
    {
        var seeds = loop.Run.Recording.Seeds;
        var header = new RecordingHeader { Build = "bench", Content = "bench", Started = DateTimeOffset.UtcNow, ScriptSeed = seeds.Script, HostSeed = seeds.Host };
        var recorder = new SessionRecorder(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, 1), header, ring: new SessionRing());
        loop.Run.Recording.StartRecording(recorder);
        var played = PlayScript(loop, script, recorder);
        loop.Run.Recording.StopRecording();
        recorder.Dispose();
        return (played with { OwnSeconds = recorder.OwnTime.TotalSeconds / Math.Max(1, played.SteadyFrames) }, header.ToBytes().Length);
    }

    /// <summary>
    /// Plays the script once recording every other frame (to a file, with the ring): both kinds of frame timed
    /// side by side. Which frames record (<paramref name="parity"/>) alternates from round to round, so that a
    /// scene whose even and odd frames differ favours neither.
    /// </summary>
    private static Round PlayInterleaved(FrameLoop loop, ScriptedInput script, string file, int parity)
    {
        var seeds = loop.Run.Recording.Seeds;
        var header = new RecordingHeader { Build = "bench", Content = "bench", Started = DateTimeOffset.UtcNow, ScriptSeed = seeds.Script, HostSeed = seeds.Host };
        using var recorder = new SessionRecorder(new FileStream(file + ".interleaved", FileMode.Create, FileAccess.Write, FileShare.Read, 1), header, ring: new SessionRing());
        loop.Run.Recording.StartRecording(recorder);
        // Not counting its own allocations and time here: the counting's clock reads would be timed as the recording's.
        var played = PlayScript(loop, script, null, interleave: parity);
        loop.Run.Recording.StopRecording();
        return played;
    }

    /// <summary>The playground's script, which ends the run with "quit": here it is played round after round.</summary>
    private static ScriptedInput ScriptWithoutQuit(string path)
    {
        var lines = File.ReadAllLines(path).Where(line => !line.TrimEnd().EndsWith(" quit", StringComparison.Ordinal) && line.Trim() != "quit");
        return ScriptedInput.Parse(string.Join('\n', lines), Path.GetFileName(path));
    }

    /// <summary>Plays the script once from its first step, and half a second after it, at 60 frames a second; times each frame's own work.</summary>
    private static Round PlayScript(FrameLoop loop, ScriptedInput script, SessionRecorder? recorder, int interleave = -1)
    {
        var player = new ScriptedInputPlayer(script);
        loop.ScriptedInput = player;
        player.Begin();
        var frameTimes = new double[(int)(script.Steps[^1].Seconds * 60) + 600];
        var pace = Stopwatch.StartNew();
        long frames = 0, allocated = 0, startAllocated = 0;
        var tail = 30;
        while (tail > 0)
        {
            if (player.Finished) tail--;
            // Frames at the real pace, so that the servers' traffic comes as it would in play.
            var ahead = frames / 60.0 - pace.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            // Interleaved: every other frame records, so both kinds of frame meet the same machine.
            if (interleave >= 0) loop.Run.Recording.Paused = !RecordsInterleaved(frames, interleave);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            loop.Step(1.0 / 60);
            if (frames < frameTimes.Length) frameTimes[frames] = Stopwatch.GetElapsedTime(started).TotalSeconds;
            // The first second pays what starting a recording makes once (the host's random numbers are seeded afresh).
            if (frames >= 60) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            else startAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (frames == 59 && recorder is not null) recorder.CountsAllocations = true;
            frames++;
        }
        loop.ScriptedInput = null;
        loop.Run.Recording.Paused = false;
        if (recorder is not null) recorder.CountsAllocations = false; // what stopping the recording costs, once, is not a frame's
        var count = (int)Math.Min(frames, frameTimes.Length);
        var parity = Math.Max(0, interleave);
        // The steady frames of each kind (after the first second).
        var even = Enumerable.Range(60, Math.Max(0, count - 60)).Where(i => RecordsInterleaved(i, parity)).Select(i => frameTimes[i]).ToArray();
        var odd = Enumerable.Range(60, Math.Max(0, count - 60)).Where(i => !RecordsInterleaved(i, parity)).Select(i => frameTimes[i]).ToArray();
        // The median frame: a frame the machine's other work delayed weighs no more than any other.
        var timed = frameTimes.AsSpan(0, count);
        timed.Sort();
        return new Round(frames, timed[timed.Length / 2], allocated, frames - 60, startAllocated, recorder?.AllocatedBytes ?? 0,
            Median(even), Median(odd), even.DefaultIfEmpty().Average(), odd.DefaultIfEmpty().Average(), 0, even, odd);
    }

    /// <summary>
    /// Interleaved rounds record every other frame, so that both kinds meet the shared machine in the same
    /// seconds; <paramref name="parity"/> says which (even or odd frames, by turns from round to round).
    /// </summary>
    private static bool RecordsInterleaved(long frame, int parity) => frame % 2 == parity;

    /// <summary>How many records of each kind a recording holds after its header.</summary>
    private static string RecordKinds(byte[] recording, int headerLength)
    {
        var counts = new SortedDictionary<RecordKind, int>();
        for (var at = headerLength; at + 5 <= recording.Length; at += 5 + (int)BinaryPrimitives.ReadUInt32LittleEndian(recording.AsSpan(at + 1)))
            counts[(RecordKind)recording[at]] = counts.GetValueOrDefault((RecordKind)recording[at]) + 1;
        return string.Join(", ", counts.Select(c => $"{c.Value} {c.Key}"));
    }

    private static bool StepUntil(FrameLoop loop, Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            loop.Step(1.0 / 60);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>One round; interleaved, also the medians and means of its recording ("even") and not recording ("odd") frames.</summary>
    private readonly record struct Round(long Frames, double MedianSeconds, long Allocated, long SteadyFrames, long StartAllocated, long RecorderAllocated,
        double EvenMedian = 0, double OddMedian = 0, double EvenMean = 0, double OddMean = 0, double OwnSeconds = 0, double[]? RecordingTimes = null, double[]? PlainTimes = null);

    private sealed class RoundTimes
    {
        public double BestPerFrame { get; private set; } = double.MaxValue;

        public double LeastAllocatedPerFrame { get; private set; } = double.MaxValue;

        public long LeastStartAllocated { get; private set; } = long.MaxValue;

        public double MostRecorderPerFrame { get; private set; }

        /// <summary>The recorder's own time a frame, the median of the rounds (recording rounds only).</summary>
        public double OwnSeconds => _own.Count == 0 ? 0 : _own.Order().ElementAt(_own.Count / 2);

        private readonly List<double> _own = [];

        public void Add(Round round)
        {
            BestPerFrame = Math.Min(BestPerFrame, round.MedianSeconds);
            LeastAllocatedPerFrame = Math.Min(LeastAllocatedPerFrame, (double)round.Allocated / round.SteadyFrames);
            LeastStartAllocated = Math.Min(LeastStartAllocated, round.StartAllocated);
            MostRecorderPerFrame = Math.Max(MostRecorderPerFrame, (double)round.RecorderAllocated / round.SteadyFrames);
            _own.Add(round.OwnSeconds);
        }
    }
}
