using Mirefen.Engine.Core;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_with_start_before_the_first_frame()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var recorder = new Recorder { Journal = journal, NotePhysics = true };
        obj.AddComponent(recorder);
        Assert.Equal(["r.Create", "r.Enable"], journal);

        journal.Clear();
        world.Step();
        world.Step();
        Assert.Equal(
            ["r.Start", "r.Frame", "r.LateFrame", "r.Gui", "r.Physics", "r.Frame", "r.LateFrame", "r.Gui"],
            journal);
    }

    [Fact]
    public void Component_on_an_inactive_object_is_created_when_the_object_activates()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        child.AddComponent(new Recorder { Journal = journal });
        world.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        world.Step();
        Assert.Equal(["r.Create", "r.Enable", "r.Start", "r.Frame", "r.LateFrame", "r.Gui"], journal);

        journal.Clear();
        parent.SetActive(false);
        world.Step();
        Assert.Equal(["r.Disable"], journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_stops_the_hooks()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var victim = obj.AddComponent(new Recorder { Journal = journal, Tag = "v" });
        obj.AddComponent(new Recorder { Journal = journal, Tag = "k", OnFrameAction = () => Objects.Destroy(victim) });
        world.Step();
        Assert.True(victim.IsDestroyed);
        journal.Clear();
        world.Step();
        Assert.DoesNotContain(journal, line => line.StartsWith("v.", StringComparison.Ordinal));

        Objects.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        world.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Null(SceneObject.Find("a"));
        Assert.Contains("k.Destroy", journal);
    }

    [Fact]
    public void Destroying_in_the_frame_it_was_frame_called_runs_disable_then_destroy_once()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        Recorder? self = null;
        self = new Recorder { Journal = journal, OnFrameAction = () => { Objects.Destroy(self); Objects.Destroy(self); } };
        obj.AddComponent(self);
        world.Step(3);
        Assert.Equal(["r.Create", "r.Enable", "r.Start", "r.Frame", "r.Disable", "r.Destroy"], journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        obj.AddComponent(new Recorder { Journal = journal, Tag = "bad", OnFrameAction = () => throw new InvalidOperationException("boom") });
        obj.AddComponent(new Recorder { Journal = journal, Tag = "good" });
        world.Step(2);
        Assert.Equal(2, journal.Count(l => l == "good.Frame"));
        Assert.Equal(2, world.LogLines.Count(l => l.Level == LogLevel.Exception && l.Text.Contains("boom")));
    }

    [Fact]
    public void Disabling_a_component_calls_disable_and_skips_its_frames()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var recorder = new SceneObject("a").AddComponent(new Recorder { Journal = journal });
        world.Step();
        journal.Clear();
        recorder.enabled = false;
        world.Step();
        recorder.enabled = true;
        world.Step();
        Assert.Equal(["r.Disable", "r.Enable", "r.Frame", "r.LateFrame", "r.Gui"], journal);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_live_component()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        new SceneObject("a").AddComponent(new Recorder { Journal = journal });
        world.Step();
        journal.Clear();
        world.Loop.World.SendFocus(false);
        world.Loop.World.SendPause(true);
        world.Dispose();
        Assert.Equal(["r.Focus(False)", "r.Pause(True)", "r.Quit", "r.Disable", "r.Destroy"], journal);
    }
}
