using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;

namespace Mirefen.Engine.Tests;

/// <summary>Two loops in one process: each owns its run, and the static members read the run of the loop at work.</summary>
public sealed class RunStateTests : IDisposable
{
    private readonly TestWorld _a = new();
    private readonly TestWorld _b = new();

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public void Each_loop_keeps_its_own_time_input_screen_and_world()
    {
        _a.Step(3);
        Screen.width = 800;
        var inA = new SceneObject("made in A");
        ((HeadlessBackend)_b.Loop.Backend).Inject([InputEvent.KeyDown(Key.A)]);
        _b.Step();

        Assert.Equal(1, GameTime.frameCount);
        Assert.True(InputState.GetKey(Key.A));
        Assert.Equal(1280, Screen.width);
        Assert.Null(SceneObject.Find("made in A"));
        _a.Step();
        Assert.Equal(4, GameTime.frameCount);
        Assert.False(InputState.GetKey(Key.A));
        Assert.Equal(800, Screen.width);
        Assert.Same(inA, SceneObject.Find("made in A"));
    }

    [Fact]
    public void Work_posted_from_a_worker_reaches_the_loop_it_was_started_from()
    {
        var ran = new List<string>();
        _a.Step();
        var worker = new Thread(() => MainThread.Post(() => ran.Add($"frame {GameTime.frameCount}")));
        worker.Start();
        worker.Join();
        _b.Step(2);
        Assert.Empty(ran);
        _a.Step();
        Assert.Equal(["frame 2"], ran);
    }

    [Fact]
    public void A_new_loop_starts_from_the_settings_current_where_it_is_made_or_from_the_defaults()
    {
        _a.Step();
        Screen.width = 640;
        Device.isPhone = true;
        using var inheriting = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Assert.Equal((640, true), (Screen.width, Device.isPhone));
        Screen.width = 320;
        using var fresh = new FrameLoop(new HeadlessBackend(), new ManualClock(), settingsFrom: null);
        Assert.Equal((1280, false), (Screen.width, Device.isPhone));
        _a.Step();
        Assert.Equal(640, Screen.width);
    }
}
