using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Time;

namespace Mirefen.Bench;

/// <summary>
/// What recording a session costs a busy frame: a world of 10,000 components at work, the pointer moving
/// every frame with a press and release every half second, and a game server's traffic as the channels
/// hand it to the recorder (a 160-byte frame received 10 times a second, a 90-byte frame sent 5 times a
/// second: far more than the playground's own few messages);
/// the same frames with and without a recorder streaming to a file. Prints the cost against the frame,
/// the recording's size per minute at 60 frames a second, and the bytes the recorder allocates per frame.
/// </summary>
public sealed class RecordBench : IBench
{
    private const int Components = 10_000, Frames = 1_200;

    public string Name => "record";

    public string Description => "session recording: cost against a busy frame (input and traffic), MB per minute, bytes allocated per frame";

    public int Run(string[] args)
    {
        var file = Path.Combine(Path.GetTempPath(), $"mirefen-bench-{Environment.ProcessId}.mfrec");
        try
        {
            using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
            for (var i = 0; i < Components; i++) new SceneObject("c" + i).AddComponent<Busy>();
            var traffic = new SceneObject("traffic").AddComponent<Traffic>();
            var backend = (HeadlessBackend)loop.Backend;
            var frame = 0;
            void Frames1200()
            {
                for (var i = 0; i < Frames; i++, frame++)
                {
                    var t = frame % 30;
                    backend.Pointer = new PointerState { Position = new Vector2(100 + frame % 600, 200 + frame % 300), Down = t == 0, Pressed = t == 0, Released = t == 1 };
                    loop.Step(1.0 / 60);
                }
            }
            for (var i = 0; i < 3; i++) Frames1200();

            var plain = 0.0;
            var recorded = 0.0;
            long bytes = 0, allocated = 0;
            var recordedFrames = 0L;
            // Alternating rounds, the best of each, so that the machine's other work weighs on both alike.
            for (var round = 0; round < 5; round++)
            {
                traffic.Recorder = null;
                var p = Measure.BestSeconds(1, Frames1200);
                using var recorder = new SessionRecorder(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read, 1), new RecordingHeader { Build = "bench", Content = "bench" });
                loop.Run.Recording.StartRecording(recorder);
                traffic.Recorder = recorder;
                var r = Measure.BestSeconds(1, Frames1200);
                allocated = Math.Max(allocated, Measure.AllocatedBytes(Frames1200));
                recordedFrames = 2 * Frames;
                loop.Run.Recording.StopRecording();
                bytes = new FileInfo(file).Length;
                plain = round == 0 ? p : Math.Min(plain, p);
                recorded = round == 0 ? r : Math.Min(recorded, r);
            }

            var costPercent = (recorded - plain) / plain * 100;
            var perFrame = (double)bytes / recordedFrames;
            var mbPerMinute = perFrame * 60 * 60 / (1024 * 1024);
            Console.WriteLine($"busy frame, not recording    {plain / Frames * 1e6,10:0.0} us/frame   ({Components} components, pointer every frame, 10 frames in and 5 out a second)");
            Console.WriteLine($"busy frame, recording        {recorded / Frames * 1e6,10:0.0} us/frame");
            Console.WriteLine($"ratio (recording / not)      {Measure.Ratio(recorded, plain),10}");
            Console.WriteLine($"recording's cost             {costPercent,10:0.00} % of the frame   (goal <= 3 %)");
            Console.WriteLine($"recording's size             {perFrame,10:0.0} bytes/frame = {mbPerMinute:0.00} MB/min at 60 fps   (goal <= 1 MB/min)");
            Console.WriteLine($"allocated per frame          {(double)allocated / Frames,10:0.0} bytes   (goal 0)");
            return 0;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A component with some arithmetic to do each frame: what makes the frame busy.</summary>
    private sealed class Busy : Component
    {
        private float _value = 1;

        protected override void OnFrame()
        {
            for (var i = 0; i < 8; i++) _value = MathF.Sqrt(_value * 1.0001f + i);
        }
    }

    /// <summary>The game server's traffic as the channels hand it to the recorder each frame.</summary>
    private sealed class Traffic : Component
    {
        private readonly byte[] _received = new byte[160];
        private readonly byte[] _sent = new byte[90];
        private int _frame;

        public SessionRecorder? Recorder { get; set; }

        protected override void OnFrame()
        {
            if (Recorder is not { } recorder) return;
            _frame++;
            _received[0]++;
            if (_frame % 6 == 0) recorder.Channel(RecordKind.ChannelReceived, "game", _received);
            if (_frame % 12 == 0) recorder.Channel(RecordKind.ChannelSent, "game", _sent);
        }
    }
}
