using System.Numerics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Physics;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;

namespace Mirefen.Bench;

/// <summary>
/// Trigger detection of the physics step: bodies moving by velocity among trigger volumes at a fixed
/// density, with the grid broad phase against the all-pairs test on the same world in the same run,
/// and the growth from 1,000 to 10,000 bodies.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";

    public string Description => "physics step with triggers: grid vs all pairs for 10,000 moving bodies; 1,000 vs 10,000";

    public int Run(string[] args)
    {
        var small = StepSeconds(1_000, allPairs: false, steps: 200, out _, out _);
        var large = StepSeconds(10_000, allPairs: false, steps: 40, out var contacts, out var bytes);
        var naive = StepSeconds(10_000, allPairs: true, steps: 3, out var naiveContacts, out _);

        Console.WriteLine($"bodies (a tenth are triggers)  10000, moving, 4 per 100 square units");
        Console.WriteLine($"step, grid, 10,000 bodies      {large * 1e3,10:0.000} ms   ({contacts} trigger contacts after 3 steps)");
        Console.WriteLine($"step, all pairs, 10,000        {naive * 1e3,10:0.000} ms   ({naiveContacts} trigger contacts after 3 steps)");
        Console.WriteLine($"all pairs / grid               {Measure.Ratio(naive, large),10}   (goal at least 50)");
        Console.WriteLine($"step, grid, 1,000 bodies       {small * 1e3,10:0.000} ms");
        Console.WriteLine($"10,000 / 1,000                 {Measure.Ratio(large, small),10}   (goal at most 12; all pairs grow 100x)");
        Console.WriteLine($"allocated per step, 10,000     {bytes,10:0.0} bytes");
        return 0;
    }

    /// <summary>Best time of one physics step over a few rounds of <paramref name="steps"/> steps.</summary>
    private static double StepSeconds(int bodies, bool allPairs, int steps, out int contacts, out double bytesPerStep)
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        var physics = loop.World.Physics;
        physics.allPairs = allPairs;
        var random = new Random(12);
        var side = MathF.Sqrt(bodies / 0.04f); // 4 bodies per 100 square units
        for (var i = 0; i < bodies; i++)
        {
            var obj = new SceneObject("b" + i) { localPosition = new Vector3(random.NextSingle() * side, random.NextSingle() * side, 0) };
            if (i % 10 == 0)
            {
                var zone = obj.AddComponent<BoxCollider2D>();
                zone.size = new Vector2(1 + random.NextSingle() * 2, 1 + random.NextSingle() * 2);
                zone.isTrigger = true;
            }
            else
            {
                obj.AddComponent<CircleCollider2D>().radius = 0.25f + random.NextSingle() * 0.5f;
                obj.AddComponent<Rigidbody2D>().velocity = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 4;
            }
        }
        loop.Step(); // starts the components
        for (var i = 0; i < 3; i++) physics.Step(GameTime.FixedStep);
        contacts = physics.ContactCount; // the same world in both modes: the same contacts
        var best = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < steps; i++) physics.Step(GameTime.FixedStep);
        }) / steps;
        bytesPerStep = allPairs ? 0 : Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < steps; i++) physics.Step(GameTime.FixedStep);
        }) / (double)steps;
        return best;
    }
}
