using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.UI;
using Mirefen.Host.Core;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The hall screen of the sample, packed and served for real, run headless: the crowd loads from its
/// bundle and draws, and each button does what it says.
/// </summary>
[Collection("client")]
public sealed class HallScreenTests : SampleScreenTest
{
    private static void Click(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Click();

    private static string Status() => SceneObject.Find("Status")!.GetComponent<Text>()!.text;

    [Fact]
    public void The_crowd_draws_and_the_buttons_switch_light_quality_skinning_and_the_heros_wave()
    {
        using var errors = new LoggedErrors();
        using var client = new SteppedClient(_persistent, _servers, settings: new RunSettings { LaunchScreen = "hall" });
        errors.Of(client.Loop);
        Assert.True(client.StepUntil(() => AppFacade.luaManager?.lua?.DoString<object>("return EVTM and EVTM.last.hall_shown") is double), "the hall did not open");
        client.StepFrames(2);
        var graphics = World.Current.Graphics;
        Assert.Equal(1000, graphics.Draws.Count(d => d.Material.shader?.name == BuiltinShaders.LitPlacedName && !d.IsError));
        Assert.StartsWith("1000 walkers, GPU skinning, cool light, quality Medium", Status());
        Assert.Equal("Hall/Floor", SceneObject.Find("Floor")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader!.name); // from the shaders bundle

        Click("LightButton");
        client.StepFrames(2);
        Assert.Equal("Warm hall", LightmapSettings.lightProbes?.name);
        Click("QualityButton");
        client.StepFrames(1);
        Assert.Equal("High", QualitySettings.current.name);
        Click("SkinningButton");
        client.StepFrames(3);
        Assert.Equal(1000, graphics.Renderers.Count(r => r is SkinnedMeshRenderer && r.isActiveAndEnabled));
        Assert.Contains("CPU skinning, warm light, quality High", Status());

        Click("WaveButton");
        client.StepFrames(2);
        var hero = SceneObject.Find("Hero")!.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("wave", hero.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(32, hero.GetSlotTexture("head")?.width); // the face picture from the hall's bundle
        Assert.Empty(errors.Lines);
    }
}
