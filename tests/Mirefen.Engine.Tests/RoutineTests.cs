using System.Collections;
using Mirefen.Engine.Core;
using Mirefen.Engine.Routines;
using Mirefen.Engine.Time;

namespace Mirefen.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component;

    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private static IEnumerator Steps(List<string> journal, params object?[] waits)
    {
        journal.Add($"step0@{GameTime.frameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"step{i + 1}@{GameTime.frameCount}");
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_null_waits_exactly_one_frame()
    {
        using var world = new TestWorld();
        world.Step();
        var journal = new List<string>();
        new SceneObject("h").AddComponent<Host>().StartRoutine(Steps(journal, null, null));
        Assert.Equal(["step0@1"], journal);
        world.Step(3);
        Assert.Equal(["step0@1", "step1@2", "step2@3"], journal);
    }

    [Fact]
    public void Seconds_are_game_seconds_and_a_predicate_is_polled_each_frame()
    {
        using var world = new TestWorld();
        var journal = new List<string>();
        var ready = false;
        var routine = new SceneObject("h").AddComponent<Host>()
            .StartRoutine(Steps(journal, new WaitSeconds(0.5f), new WaitUntil(() => ready)));
        world.Step(4, 0.1);
        Assert.Single(journal);
        world.Step(1, 0.1);
        Assert.Equal(2, journal.Count);
        world.Step(3);
        Assert.Equal(2, journal.Count);
        ready = true;
        world.Step();
        Assert.True(routine.IsDone);
        Assert.False(routine.Aborted);
    }

    [Fact]
    public void A_routine_waits_for_a_waitable_and_a_nested_routine_whose_last_value_is_its_result()
    {
        using var world = new TestWorld();
        var flag = new Flag();
        var host = new SceneObject("h").AddComponent<Host>();
        var inner = host.StartRoutine(Inner());
        object? seen = null;
        var outer = host.StartRoutine(Outer());
        world.Step(3);
        Assert.False(outer.IsDone);
        flag.IsDone = true;
        world.Step(3);
        Assert.True(outer.IsDone);
        Assert.Equal(true, seen);
        Assert.Equal(true, inner.Result);

        IEnumerator Inner()
        {
            yield return flag;
            yield return true;
        }

        IEnumerator Outer()
        {
            yield return inner;
            seen = inner.Result;
        }
    }

    [Fact]
    public void Routines_stop_with_their_component_and_on_request()
    {
        using var world = new TestWorld();
        var host = new SceneObject("h").AddComponent<Host>();
        var journal = new List<string>();
        var byDestroy = host.StartRoutine(Steps(journal, null, null, null));
        var other = new SceneObject("o").AddComponent<Host>();
        var stopped = other.StartRoutine(Steps(journal, null, null));
        other.StopAllRoutines();
        Objects.Destroy(host);
        world.Step(3);
        Assert.True(byDestroy.Aborted);
        Assert.True(stopped.Aborted);
        Assert.Equal(2, journal.Count); // only the two first steps ran
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("h");
        var journal = new List<string>();
        var routine = obj.AddComponent<Host>().StartRoutine(Steps(journal, null, null));
        obj.SetActive(false);
        world.Step(2);
        Assert.True(routine.Aborted);
        Assert.Single(journal);
    }

    [Fact]
    public void Physics_and_end_of_frame_waits_resume_at_their_points()
    {
        using var world = new TestWorld();
        var order = new List<string>();
        var host = new SceneObject("h").AddComponent<Host>();
        host.StartRoutine(Waiting(WaitForPhysicsStep.Instance, "physics"));
        host.StartRoutine(Waiting(WaitForEndOfFrame.Instance, "end"));
        host.StartRoutine(Waiting(null, "frame"));
        world.Step(1, 0.02);
        Assert.Equal(["physics", "frame", "end"], order);

        IEnumerator Waiting(object? wait, string name)
        {
            yield return wait;
            order.Add(name);
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_aborted()
    {
        using var world = new TestWorld();
        var routine = new SceneObject("h").AddComponent<Host>().StartRoutine(Throwing());
        world.Step(2);
        Assert.True(routine.Aborted);
        Assert.Contains(world.LogLines, l => l.Text.Contains("routine failed"));

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
