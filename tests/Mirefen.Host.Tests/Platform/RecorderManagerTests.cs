using Mirefen.Engine.Audio;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Platform;
using Mirefen.Logging;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Platform;

[Collection("frame loop")]
public sealed class RecorderManagerTests : IDisposable
{
    public void Dispose()
    {
        RunSettings.Reset();
        Microphone.CaptureDevice = "default";
    }

    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(-1.5f, -32768)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.00002f, 0)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_scaled_truncated_and_clamped(float sample, short stored) => Assert.Equal(stored, RecorderManager.ToPcm(sample));

    private static (TestHost Host, RecorderManager Recorder) Started()
    {
        var host = TestHost.Booted(settings: new RunSettings { MicrophoneFile = SpokenSentence.WavFile });
        host.Step(3);
        return (host, AppFacade.recordManager!);
    }

    [Fact]
    public void A_recording_from_the_microphone_file_grows_in_half_seconds_and_holds_the_sound()
    {
        var (host, recorder) = Started();
        using (host)
        {
            Assert.True(recorder.isDriveWork());
            recorder.BeginRecord();
            Assert.True(recorder.IsRecording);
            Assert.Equal(0, recorder.GetMaxValume()); // the capture position is still below 119
            host.Step(132); // 2.2 seconds: blocks copied at 0.5, 1.0, 1.5 and 2.0 s
            Assert.Equal(16000, recorder.recordPos);
            Assert.InRange(recorder.recordDuration, 2.19f, 2.21f);
            var spoken = SpokenSentence.Samples;
            for (var i = 0; i < recorder.recordPos; i++) Assert.InRange(recorder.pcmDataList[i] - spoken[i], -1, 1);
            Assert.InRange(recorder.GetMaxValume(), 0.0001f, 1f);
            Assert.Contains(Permissions.Microphone, Permissions.Requests);

            host.Step(300); // past five seconds: the recording is full and stays so
            Assert.Equal(RecorderManager.FREQUENCY * RecorderManager.MAX_RECORD_TIME, recorder.recordPos);
            Assert.True(recorder.IsRecording);
            recorder.EndRecord();
            Assert.False(recorder.IsRecording);
            Assert.False(Microphone.IsRecording(recorder.drive));
        }
    }

    [Fact]
    public void Recording_frames_allocate_nothing()
    {
        // The recorder alone on the host object: the start-up stages' own work is not measured here.
        var host = TestHost.Empty(new RunSettings { MicrophoneFile = SpokenSentence.WavFile });
        _ = new Engine.Core.SceneObject(Facade.HostObjectName);
        var recorder = AppFacade.Instance.AddManager<RecorderManager>(ManagerName.Record);
        using (host)
        {
            recorder.BeginRecord();
            host.Step(70); // past the first copied half: every path of the capture has run
            // The level read too: the measured frames run nothing for the first time.
            _ = recorder.GetMaxValume();
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            _ = recorder.GetMaxValume();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(24000, recorder.recordPos);
        }
    }

    [Fact]
    public void A_new_recording_starts_over_in_the_same_arrays()
    {
        var (host, recorder) = Started();
        using (host)
        {
            var array = recorder.pcmDataList;
            recorder.BeginRecord();
            host.Step(70);
            recorder.EndRecord();
            Assert.Equal(8000, recorder.recordPos);
            recorder.BeginRecord();
            Assert.Equal(0, recorder.recordPos);
            Assert.Equal(0, recorder.recordDuration);
            host.Step(40);
            Assert.Equal(4000, recorder.recordPos);
            Assert.Same(array, recorder.pcmDataList);
        }
    }

    [Fact]
    public void Without_a_capture_device_nothing_records_and_one_warning_per_cause_says_why_with_a_count()
    {
        Microphone.CaptureDevice = "mirefen_no_such_device";
        RepeatedFaults.Reset();
        using var host = TestHost.Booted();
        host.Step(3);
        var recorder = AppFacade.recordManager!;
        Assert.False(recorder.isDriveWork());
        for (var press = 0; press < 12; press++)
        {
            recorder.BeginRecord();
            Assert.False(recorder.IsRecording);
            recorder.EndRecord();
        }
        var said = host.LogLines.Where(l => l.Text.StartsWith("BeginRecord: no microphone to record from", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, said.Count); // the first time, then the count at 10
        Assert.Contains("(seen 10 times)", said[1].Text);
        Assert.All(said, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.DoesNotContain(host.Errors, e => e.Contains("icrophone", StringComparison.Ordinal)); // a missing device is no crash
        host.Step(5);
        Assert.Equal(0, recorder.recordPos);
        recorder.EndRecord();
    }

    [Fact]
    public void A_missing_microphone_file_is_a_clear_error()
    {
        using var host = TestHost.Booted(settings: new RunSettings { MicrophoneFile = "/nonexistent/voice.wav" });
        host.Step(3);
        var recorder = AppFacade.recordManager!;
        recorder.BeginRecord();
        Assert.False(recorder.IsRecording);
        Assert.Contains(host.Errors, e => e.Contains("/nonexistent/voice.wav does not exist", StringComparison.Ordinal));
    }
}
