using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.UI;
using Mirefen.Sample.Hall;

namespace Mirefen.Host.Tests.Sample;

[Collection("frame loop")]
public class CrowdFrameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_steady_frame_of_a_walking_crowd_allocates_nothing(bool gpu)
    {
        using var host = TestHost.Empty();
        var model = GltfReader.Read(File.ReadAllBytes(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Content(), "models", "walker.glb")), "walker");
        var hall = new HallScene(model, 50, gpu);
        host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(20);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
        hall.Destroy();
    }
}

/// <summary>The hall's hero: a skeleton graphic whose animator starts the skeleton's animations on the layer's track.</summary>
[Collection("frame loop")]
public class HallHeroTests
{
    [Fact]
    public void The_hero_idles_waves_once_on_the_trigger_and_idles_again_through_its_skeleton_animations()
    {
        using var host = TestHost.Empty();
        var data = SkeletonData.Parse("""
            { "bones": [ { "name": "root" } ],
              "animations": { "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 5 } ] } } },
                              "wave": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.6, "angle": 5 } ] } } } } }
            """, "hero");
        var hero = new SceneObject("hero");
        var animator = HallHero.Attach(hero, data);
        host.Step();
        var graphic = hero.GetComponent<SkeletonGraphic>()!;
        var idle = graphic.AnimationState.GetCurrent(0)!;
        Assert.Equal("idle", idle.Animation.Name);
        Assert.True(idle.Loop);
        animator.SetTrigger("wave");
        host.Step();
        var wave = graphic.AnimationState.GetCurrent(0)!;
        Assert.Equal("wave", wave.Animation.Name);
        Assert.False(wave.Loop);
        host.Step(130); // the wave plays once, then its exit time takes the state machine back to idle
        Assert.Equal("idle", graphic.AnimationState.GetCurrent(0)!.Animation.Name);
    }
}
