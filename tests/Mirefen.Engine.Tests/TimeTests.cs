using Mirefen.Engine.Core;
using Mirefen.Engine.Time;

namespace Mirefen.Engine.Tests;

public class TimeTests
{
    private sealed class PhysicsCounter : Component
    {
        public int Steps;
        public float SeenDelta;

        protected override void OnPhysicsStep()
        {
            Steps++;
            SeenDelta = GameTime.deltaTime;
        }
    }

    [Theory]
    [InlineData(0.01, 1, 0)]
    [InlineData(0.02, 1, 1)]
    [InlineData(0.05, 1, 2)]
    [InlineData(0.05, 2, 5)]
    [InlineData(1.0 / 60, 6, 5)]
    [InlineData(2.0, 1, 16)] // a stall counts as a third of a second at most
    public void Physics_steps_follow_accumulated_game_time(double frameSeconds, int frames, int expectedSteps)
    {
        using var world = new TestWorld();
        var counter = new SceneObject("p").AddComponent<PhysicsCounter>();
        world.Step(frames, frameSeconds);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(GameTime.FixedStep, counter.SeenDelta);
    }

    [Fact]
    public void Time_scale_stops_game_time_but_not_frames()
    {
        using var world = new TestWorld();
        var counter = new SceneObject("p").AddComponent<PhysicsCounter>();
        GameTime.timeScale = 0;
        world.Step(10, 0.1);
        Assert.Equal(10, GameTime.frameCount);
        Assert.Equal(0, GameTime.time);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0.1f, GameTime.unscaledDeltaTime, 5);
        GameTime.timeScale = 2;
        world.Step(1, 0.1);
        Assert.Equal(0.2f, GameTime.deltaTime, 5);
        Assert.Equal(10, counter.Steps);
    }
}
