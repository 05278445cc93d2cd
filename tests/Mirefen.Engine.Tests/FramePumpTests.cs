using Mirefen.Engine.Core;

namespace Mirefen.Engine.Tests;

[Collection("frame loop")]
public class FramePumpTests
{
    private sealed class StartRecorder : Component
    {
        public List<string> Order { get; set; } = [];

        protected override void OnStart() => Order.Add("start");
    }

    [Fact]
    public void A_pump_runs_once_a_frame_after_posted_work_and_before_start_hooks()
    {
        using var world = new TestWorld();
        var order = new List<string>();
        void Pump() => order.Add("pump");
        world.Loop.AddFramePump(Pump);
        world.Loop.AddFramePump(Pump); // the same pump again still runs once a frame
        MainThread.Post(() => order.Add("posted"));
        new SceneObject("recorder").AddComponent<StartRecorder>().Order = order;
        world.Step(2);
        Assert.Equal(["posted", "pump", "start", "pump"], order);
    }
}
