using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Gui;
using Mirefen.Host.Presentation.Graphics;
using EngineLightProbes = Mirefen.Engine.Graphics.LightProbes;

namespace Mirefen.Host.Tests.Presentation.Graphics;

[Collection("frame loop")]
public class LightingComponentTests
{
    [Fact]
    public void Light_probe_switching_needs_each_change_to_last_a_frame_and_restores_the_first_set()
    {
        using var host = TestHost.Empty();
        var original = EngineLightProbes.Uniform("original", Rgba.White);
        var target = EngineLightProbes.Uniform("target", Rgba.Black);
        LightmapSettings.lightProbes = original;
        try
        {
            var ctrl = new SceneObject("ctrl").AddComponent<LightProbeCtrl>();
            ctrl.targetLightProbes = target;
            host.Step();
            ctrl.active = true;
            ctrl.active = false; // set and cleared within one frame: never seen
            host.Step(3);
            Assert.Same(original, LightmapSettings.lightProbes);
            ctrl.active = true;
            host.Step();
            Assert.Same(target, LightmapSettings.lightProbes);
            LightmapSettings.lightProbes = EngineLightProbes.Uniform("someone else's", Rgba.Green);
            ctrl.active = false;
            host.Step();
            Assert.Same(original, LightmapSettings.lightProbes);
            ctrl.active = true;
            host.Step();
            ctrl.active = false;
            host.Step();
            Assert.Same(original, LightmapSettings.lightProbes); // the cache was taken once, before the first switch
        }
        finally
        {
            LightmapSettings.Reset();
        }
    }

    [Fact]
    public void ResetLight_before_any_switch_leaves_no_global_probes()
    {
        using var host = TestHost.Empty();
        LightmapSettings.lightProbes = EngineLightProbes.Uniform("original", Rgba.White);
        try
        {
            var ctrl = new SceneObject("ctrl").AddComponent<LightProbeCtrl>();
            ctrl.active = true;
            ctrl.ResetLight();
            Assert.Null(LightmapSettings.lightProbes);
            Assert.False(ctrl.active);
        }
        finally
        {
            LightmapSettings.Reset();
        }
    }

    [Fact]
    public void Stored_coefficients_reach_the_renderer_as_the_seven_ambient_constants()
    {
        using var host = TestHost.Empty();
        var obj = new SceneObject("lit");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Primitives.Get(PrimitiveType.Cube);
        renderer.sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName));
        var data = new SphericalHarmonicsData
        {
            constLinearCoeff = [new(1, 0, 0, 0.5f), new(0, 1, 0, 0.25f), new(0, 0, 1, 0.125f)],
            quadraticCoeff = [new(0.1f, 0, 0, 0), new(0, 0.2f, 0, 0), new(0, 0, 0.3f, 0)],
            finalQuadraticCoeff = new Vector4(0.4f, 0.5f, 0.6f, 1),
        };
        obj.AddComponent<SetSphericalHarmonicsData>().data = data;
        host.Step(2);
        Assert.Equal(LightProbeUsage.CustomProvided, renderer.lightProbeUsage);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        string[] names = ["AmbientLinearR", "AmbientLinearG", "AmbientLinearB", "AmbientQuadR", "AmbientQuadG", "AmbientQuadB", "AmbientQuadFinal"];
        Vector4[] expected = [.. data.constLinearCoeff, .. data.quadraticCoeff, data.finalQuadraticCoeff];
        for (var i = 0; i < 7; i++) Assert.Equal(expected[i], block.GetVector(names[i]));
    }

    [Fact]
    public void Light_map_records_are_applied_in_order_and_an_empty_list_changes_nothing()
    {
        using var host = TestHost.Empty();
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        new SceneObject("empty").AddComponent<PrefabLightmapData>().m_RendererInfo = [];
        host.Step();
        Assert.Equal(-1, a.lightmapIndex);
        Assert.Equal(new Vector4(1, 1, 0, 0), a.lightmapScaleOffset);
        var data = new SceneObject("baked").AddComponent<PrefabLightmapData>();
        data.Add(a, 2, 0.5f, 0.5f, 0, 0.5f);
        data.Add(b, 0, 1, 1, 0, 0);
        data.Add(a, 3, 0.25f, 0.25f, 0.75f, 0);
        host.Step();
        Assert.Equal(3, a.lightmapIndex); // the later record of one renderer wins
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0), a.lightmapScaleOffset);
        Assert.Equal(0, b.lightmapIndex);
    }
}
