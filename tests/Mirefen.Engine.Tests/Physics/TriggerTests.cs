using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Physics;

namespace Mirefen.Engine.Tests.Physics;

/// <summary>Writes trigger enter and leave into a journal with the physics step they came in.</summary>
public sealed class TriggerJournal : Component, ITriggerEnterHandler, ITriggerLeaveHandler
{
    public List<string> Journal { get; set; } = [];

    public bool Throw { get; set; }

    public void OnTriggerEnter(Collider own, Collider other)
    {
        Journal.Add($"{World.Current.Physics.StepCount}:{name} enter {other.name}");
        if (Throw) throw new InvalidOperationException("handler broke");
    }

    public void OnTriggerLeave(Collider own, Collider other) => Journal.Add($"{World.Current.Physics.StepCount}:{name} leave {other.name}");
}

public class TriggerTests
{
    private readonly List<string> _journal = [];

    private T Place<T>(string name, Vector3 at, bool trigger = false) where T : Collider, new()
    {
        var obj = new SceneObject(name) { localPosition = at };
        var collider = obj.AddComponent<T>();
        collider.isTrigger = trigger;
        obj.AddComponent<TriggerJournal>().Journal = _journal;
        return collider;
    }

    [Fact]
    public void A_body_moving_by_velocity_enters_and_leaves_a_trigger_once_each_at_the_steps_it_crosses()
    {
        using var world = new TestWorld();
        var zone = Place<BoxCollider2D>("Zone", new Vector3(0, 0, 0), trigger: true);
        zone.size = new Vector2(2, 2);
        var ball = Place<CircleCollider2D>("Ball", new Vector3(-3, 0, 0));
        ball.radius = 0.5f;
        ball.sceneObject.AddComponent<Rigidbody2D>().velocity = new Vector2(50, 0); // 1 unit per 0.02 s step

        world.Step(10, 0.02); // ten frames, one step each
        // Step n puts the ball at x = -3 + n: it touches the zone (edge at -1, radius 0.5) from x = -1.5,
        // i.e. step 2 (x = -1), and leaves when x - 0.5 > 1, i.e. step 5 (x = 2).
        Assert.Equal(["2:Zone enter Ball", "2:Ball enter Zone", "5:Zone leave Ball", "5:Ball leave Zone"], _journal);
    }

    [Fact]
    public void A_body_moved_by_a_script_and_disabled_inside_leaves_and_non_trigger_pairs_say_nothing()
    {
        using var world = new TestWorld();
        Place<SphereCollider>("Zone", Vector3.Zero, trigger: true);
        var solid = Place<SphereCollider>("Solid", new Vector3(0.5f, 0, 0)); // overlaps the zone from the start
        var other = Place<SphereCollider>("Other", new Vector3(0.6f, 0, 0)); // overlaps Solid, neither a trigger
        world.Step(1, 0.02);
        Assert.Equal(["1:Zone enter Solid", "1:Solid enter Zone", "1:Zone enter Other", "1:Other enter Zone"], _journal);
        _journal.Clear();

        other.sceneObject.localPosition = new Vector3(5, 0, 0);
        solid.enabled = false;
        world.Step(1, 0.02);
        Assert.Equal(["2:Other leave Zone", "2:Solid leave Zone", "2:Zone leave Other", "2:Zone leave Solid"], _journal.Order());
        _journal.Clear();
        world.Step(3, 0.02);
        Assert.Empty(_journal);
        solid.enabled = true;
        world.Step(1, 0.02);
        Assert.Equal(["6:Zone enter Solid", "6:Solid enter Zone"], _journal);
    }

    [Fact]
    public void Two_d_and_three_d_colliders_never_meet_and_a_throwing_handler_is_logged()
    {
        using var world = new TestWorld();
        var zone = Place<BoxCollider>("Zone3D", Vector3.Zero, trigger: true);
        zone.sceneObject.GetComponent<TriggerJournal>()!.Throw = true;
        Place<CircleCollider2D>("Circle", Vector3.Zero);
        Place<SphereCollider>("Sphere", Vector3.Zero);
        world.Step(1, 0.02);
        Assert.Equal(["1:Zone3D enter Sphere", "1:Sphere enter Zone3D"], _journal);
        Assert.Contains(world.LogLines, l => l.Text.Contains("handler broke"));
    }

    [Fact]
    public void A_polygon_trigger_reports_a_circle_only_inside_its_shape()
    {
        using var world = new TestWorld();
        var zone = Place<PolygonCollider2D>("L", Vector3.Zero, trigger: true);
        zone.points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        var ball = Place<CircleCollider2D>("Ball", new Vector3(1.6f, 1.6f, 0)); // in the notch
        ball.radius = 0.2f;
        world.Step(1, 0.02);
        Assert.Empty(_journal);
        ball.sceneObject.localPosition = new Vector3(0.5f, 1.6f, 0);
        world.Step(1, 0.02);
        Assert.Equal(["2:L enter Ball", "2:Ball enter L"], _journal);
    }
}
