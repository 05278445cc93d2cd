using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Tweening;

namespace Mirefen.Engine.Tests.UI;

public class TweenTests
{
    public static TheoryData<Ease, float, float> Points => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.OutBack, 0.5f, 1.0876975f },  // (t-1)^2 ((s+1)(t-1) + s) + 1 with s = 1.70158
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBounce, 0.5f, 0.765625f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Eases_follow_penners_curves_and_end_where_they_should(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
        Assert.Equal(0, Eases.Evaluate(ease, 0));
        Assert.Equal(1, Eases.Evaluate(ease, 1));
    }

    [Fact]
    public void A_float_tween_reaches_its_end_once_and_a_killed_one_stays_where_it_was()
    {
        using var world = new TestWorld();
        var values = new List<float>();
        var done = 0;
        var tween = world.Loop.World.Tweens.To(values.Add, 0, 10, 0.5f);
        tween.onComplete = () => done++;
        world.Step(60);
        Assert.Equal(10, values[^1]);
        Assert.Equal(1, done);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), "ease-out-quad only rises");

        var killed = new List<float>();
        var second = world.Loop.World.Tweens.To(killed.Add, 0, 10, 1);
        world.Step(10);
        second.Kill();
        var at = killed[^1];
        world.Step(60);
        Assert.Equal(at, killed[^1]);
        Assert.InRange(at, 0.1f, 9.9f);
        Assert.False(second.isComplete);
    }

    [Fact]
    public void A_rotation_tween_ends_with_its_object_and_zero_duration_lands_at_once()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Card");
        world.Loop.World.Tweens.LocalRotate(obj, new Vector3(10, 20, 0), 0);
        world.Step();
        Assert.Equal(new Vector3(10, 20, 0), obj.localEulerAngles);
        var tween = world.Loop.World.Tweens.LocalRotate(obj, Vector3.Zero, 1);
        var owner = obj.AddComponent<Marker>();
        tween.owner = owner;
        world.Loop.World.Destroy(obj);
        world.Step(2);
        Assert.False(tween.isActive);
        Assert.Equal(0, world.Loop.World.Tweens.runningCount);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        using var world = new TestWorld();
        var sink = 0f;
        Action<float> setter = v => sink = v;
        for (var i = 0; i < 200; i++) world.Loop.World.Tweens.To(setter, 0, 1, 100).SetEase(Ease.OutBack);
        world.Step(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) world.Loop.World.Tweens.UpdateForTests();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0);
    }

    private sealed class Marker : Component
    {
    }
}
