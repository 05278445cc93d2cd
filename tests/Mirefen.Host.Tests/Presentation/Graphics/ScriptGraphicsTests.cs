using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Host.Script;
using Mirefen.Host.Tests.Script;

namespace Mirefen.Host.Tests.Presentation.Graphics;

[Collection("frame loop")]
public class ScriptGraphicsTests
{
    [Fact]
    public void Animator_state_events_reach_script_functions_in_order_with_their_layer_index()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var controller = new AnimatorController();
        controller.AddParameter("next", AnimatorControllerParameterType.Trigger);
        var layer0 = controller.AddLayer("Base");
        var a = layer0.AddState("a", new AnimationClip { name = "a", length = 1 });
        var b = layer0.AddState("b", new AnimationClip { name = "b", length = 1 });
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "next");
        var layer1 = controller.AddLayer("Top");
        var top = layer1.AddState("top", new AnimationClip { name = "top", length = 1 });
        foreach (var state in new[] { a, b, top }) state.AddBehaviour(new AnimatorStateEvent());
        var animator = new SceneObject("animated").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        lua.Set("TheAnimator", animator);
        lua.DoString("""
            Calls = {}
            for i, behaviour in ipairs({ Util.AnimatorGetBehaviours(TheAnimator)[1], Util.AnimatorGetBehaviours(TheAnimator)[2], Util.AnimatorGetBehaviours(TheAnimator)[3] }) do
              local tag = ({ "a", "b", "top" })[i]
              behaviour.onEnter = function(info, layer) Calls[#Calls + 1] = "enter " .. tag .. " " .. layer .. (info:IsName(tag) and "" or " wrong state") end
              behaviour.onExit = function(info, layer) Calls[#Calls + 1] = "exit " .. tag .. " " .. layer end
            end
            """);
        host.Step();
        animator.SetTrigger("next");
        host.Step();
        Assert.Equal("enter a 0,enter top 1,exit a 0,enter b 0", lua.DoString<string>("return table.concat(Calls, ',')"));
    }

    [Fact]
    public void A_script_builds_a_camera_and_a_lit_cube_that_the_frame_draws()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            local eye = SceneObject.New("LuaCamera")
            local camera = eye:AddComponent(Camera.New())
            camera.fieldOfView = 40
            camera.depth = 3
            local cube = SceneObject.New("LuaCube")
            cube:AddComponent(MeshFilter.New()).sharedMesh = Primitives.Get(PrimitiveType.Cube)
            local renderer = cube:AddComponent(MeshRenderer.New())
            renderer.sharedMaterial = Material.New(Shader.Find("Mirefen/Lit"))
            renderer.sortingOrder = 4
            """);
        host.Step();
        var draw = Assert.Single(host.Loop.World.Graphics.Draws, d => d.Renderer.name == "LuaCube");
        Assert.False(draw.IsError);
        Assert.Equal(4, draw.Renderer.sortingOrder);
        Assert.Contains(host.Loop.World.Graphics.Cameras, c => c.name == "LuaCamera" && c.fieldOfView == 40);
    }

    [Fact]
    public void Scripts_switch_quality_levels_and_an_out_of_range_level_is_their_error()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        try
        {
            Assert.Equal(3, lua.DoString<int>("return Util.GetQualityLevelCount()"));
            lua.DoString("Util.SetQualityLevel(0, true)");
            Assert.Equal(0, lua.DoString<int>("return Util.GetQualityLevel()"));
            var message = lua.DoString<string>("local ok, err = pcall(Util.SetQualityLevel, 9, true); return tostring(ok) .. ' ' .. tostring(err)");
            Assert.StartsWith("false", message);
            Assert.Contains("quality level 9 is out of range", message);
            Assert.Equal(0, QualitySettings.GetQualityLevel());
        }
        finally
        {
            QualitySettings.Reset();
        }
    }

    [Fact]
    public void ReplaceShader_reaches_every_mesh_renderer_below_the_object()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var r1 = root.AddComponent<MeshRenderer>();
        var r2 = child.AddComponent<SkinnedMeshRenderer>();
        r1.sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName));
        r2.sharedMaterials = [new Material(Shader.Find(BuiltinShaders.LitName)), new Material(Shader.Find(BuiltinShaders.LitName))];
        lua.Set("Root", root);
        lua.DoString("Util.ReplaceShader(Root, 'Mirefen/Unlit')");
        Assert.Equal(BuiltinShaders.UnlitName, r1.sharedMaterial!.shader!.name);
        Assert.All(r2.sharedMaterials, m => Assert.Equal(BuiltinShaders.UnlitName, m!.shader!.name));
    }
}
