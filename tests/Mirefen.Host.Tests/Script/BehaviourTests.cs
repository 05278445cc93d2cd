using Mirefen.Engine.Core;
using Mirefen.Engine.Physics;
using Mirefen.Host.Script.Behaviours;
using Mirefen.Lua;

namespace Mirefen.Host.Tests.Script;

[Collection("frame loop")]
public class BehaviourTests
{
    // A module defining a class that notes every call it receives in the global Calls.
    private const string Module = """
        Calls = {}
        package.preload["test.ball"] = function()
          Ball = {}
          Ball.__index = Ball
          function Ball.new() return setmetatable({}, Ball) end
          function Ball:Awake(obj) Calls[#Calls + 1] = "Awake " .. obj.name .. " speed=" .. tostring(self.speed) .. " title=" .. tostring(self.title) .. " lamp=" .. tostring(self.lamp and self.lamp.name) end
          function Ball:OnShow() Calls[#Calls + 1] = "OnShow" end
          function Ball:OnStart() Calls[#Calls + 1] = "OnStart" end
          function Ball:OnDestroy() Calls[#Calls + 1] = "OnDestroy" end
          function Ball:Roll(n) Calls[#Calls + 1] = "Roll " .. tostring(n) end
          function Ball:Fail() error("ball broke") end
          return Ball
        end
        """;

    private static (TestHost Host, LuaState Lua) Start()
    {
        var (host, _, lua) = ScriptHost.Start();
        lua.DoString(Module);
        return (host, lua);
    }

    private static string Calls(LuaState lua) => lua.DoString<string>("return table.concat(Calls, '|')")!;

    private static LuaBehaviour Behaviour(SceneObject obj, bool enabled = true)
    {
        var behaviour = new LuaBehaviour { LuaFilePath = "test.ball", LuaClassName = "Ball", enabled = enabled };
        obj.AddComponent(behaviour);
        return behaviour;
    }

    [Fact]
    public void Properties_are_on_the_instance_when_Awake_runs_and_life_events_follow_in_order()
    {
        var (host, lua) = Start();
        using var _ = host;
        var obj = new SceneObject("Ball");
        var lamp = new SceneObject("Lamp");
        obj.AddComponent<LuaNumberProperty>().Set("speed", 2.5);
        obj.AddComponent<LuaStringProperty>().Set("title", "X");
        obj.AddComponent<LuaGameObjectProperty>().Set("lamp", lamp);
        obj.AddComponent<LuaProperty>(); // the base injects nothing
        var behaviour = Behaviour(obj);
        Assert.Equal("Awake Ball speed=2.5 title=X lamp=Lamp|OnShow", Calls(lua));
        host.Step();
        Assert.Equal("Awake Ball speed=2.5 title=X lamp=Lamp|OnShow|OnStart", Calls(lua));
        Assert.Equal(2.5, behaviour.LuaObject!.Get<double>("speed"));

        behaviour.CallLuaFunction("Roll", 3);
        behaviour.CallLuaFunction("Missing");
        behaviour.enabled = false; // the class has no OnHide: skipped
        Objects.Destroy(obj);
        host.Step();
        Assert.EndsWith("|Roll 3|OnDestroy", Calls(lua));
        Assert.Null(behaviour.LuaObject);
        behaviour.CallLuaFunction("Roll", 4);
        Assert.EndsWith("|OnDestroy", Calls(lua));
        Assert.DoesNotContain(host.Errors, e => !e.Contains("manifest bundle")); // the test host has no bundles
    }

    [Fact]
    public void A_described_behaviour_binds_at_creation_with_its_described_properties_and_colliders()
    {
        var (host, lua) = Start();
        using var _ = host;
        var scene = Engine.Scenes.SceneDescription.Parse("""
            { "name": "balls", "objects": [
              { "name": "Lamp" },
              { "name": "Ball", "position": [3, 0, 0], "components": [
                { "type": "CircleCollider2D", "data": { } },
                { "type": "LuaNumberProperty", "data": { "name": "speed", "value": 2.5 } },
                { "type": "LuaStringProperty", "data": { "name": "title", "value": "X" } },
                { "type": "LuaGameObjectProperty", "data": { "name": "lamp", "value": "Lamp" } },
                { "type": "LuaBehaviour", "data": { "LuaFilePath": "test.ball", "LuaClassName": "Ball" } } ] } ] }
            """, "balls");
        var source = new Engine.Scenes.MemorySceneSource();
        source.Add(scene);
        World.Current.Scenes.AddSource(source);
        World.Current.Scenes.LoadScene("balls", additive: true);
        host.Step(2);
        Assert.StartsWith("Awake Ball speed=2.5 title=X lamp=Lamp|OnShow", Calls(lua));
        Assert.NotNull(SceneObject.Find("Ball")!.GetComponent<CircleCollider2D>());
    }

    [Theory]
    [InlineData("""{ "type": "LuaNumberProperty", "data": { "name": "speed", "value": "fast" } }""", "\"value\" must be a number")]
    [InlineData("""{ "type": "LuaStringProperty", "data": { "value": "X" } }""", "need a \"name\" string")]
    public void A_malformed_described_property_is_an_error_naming_the_component(string component, string message)
    {
        var (host, _) = Start();
        using var _ = host;
        var source = new Engine.Scenes.MemorySceneSource();
        source.Add(Engine.Scenes.SceneDescription.Parse($$"""{ "name": "bad", "objects": [ { "name": "Ball", "components": [ {{component}} ] } ] }""", "bad"));
        World.Current.Scenes.AddSource(source);
        World.Current.Scenes.LoadScene("bad", additive: true);
        host.Step(2);
        Assert.Contains(host.LogLines, l => l.Text.Contains(message));
    }

    [Fact]
    public void A_behaviour_created_disabled_is_awake_at_once_and_shown_only_when_enabled()
    {
        var (host, lua) = Start();
        using var _ = host;
        var behaviour = Behaviour(new SceneObject("Ball"), enabled: false);
        host.Step();
        Assert.Equal("Awake Ball speed=nil title=nil lamp=nil", Calls(lua));
        behaviour.enabled = true;
        Assert.Equal("Awake Ball speed=nil title=nil lamp=nil|OnShow", Calls(lua));
    }

    [Fact]
    public void Without_a_file_path_nothing_binds_until_a_script_binds_an_instance()
    {
        var (host, lua) = Start();
        using var _ = host;
        lua.DoString("""
            require("test.ball")
            local obj = SceneObject.New("Scripted")
            B = Util.Add(obj, "LuaBehaviour")
            Before = tostring(B.LuaObject)
            B:Init(Ball.new())
            """);
        Assert.Equal("nil", lua.DoString<string>("return Before"));
        Assert.Equal("Awake Scripted speed=nil title=nil lamp=nil", Calls(lua));
    }

    [Fact]
    public void A_missing_constructor_binds_nothing_and_errors_of_methods_are_logged_while_the_binding_stays()
    {
        var (host, lua) = Start();
        using var _ = host;
        var missing = new LuaBehaviour { LuaFilePath = "test.ball", LuaClassName = "NoSuchClass" };
        new SceneObject("Nothing").AddComponent(missing);
        Assert.Null(missing.LuaObject);
        Assert.Contains(host.LogLines, l => l.Text.Contains("NoSuchClass.new"));

        var behaviour = Behaviour(new SceneObject("Ball"));
        var error = Assert.Throws<LuaException>(() => behaviour.CallLuaFunction("Fail"));
        Assert.Contains("ball broke", error.Message);
        Assert.NotNull(behaviour.LuaObject);
    }

    [Fact]
    public void Init_without_a_Lua_state_fails_with_an_error()
    {
        using var host = TestHost.Booted();
        host.Step(3);
        var behaviour = new SceneObject("Early").AddComponent<LuaBehaviour>();
        behaviour.LuaClassName = "Ball";
        var error = Assert.Throws<InvalidOperationException>(behaviour.Init);
        Assert.Contains("Lua state has not been started", error.Message);
    }

    [Fact]
    public void LifecycleCallback_calls_each_set_slot_and_scripts_can_trigger_them()
    {
        var (host, lua) = Start();
        using var _ = host;
        lua.DoString("""
            Obj = SceneObject.New("Life")
            Obj:SetActive(false)
            L = Util.Add(Obj, "LifecycleCallback")
            for _, slot in ipairs({ "onAwake", "onEnable", "onStart", "onUpdate", "onLateUpdate", "onDisable", "onDestroy" }) do
              L[slot] = function() Calls[#Calls + 1] = slot end
            end
            Obj:SetActive(true)
            """);
        host.Step(2);
        lua.DoString("L.enabled = false; L:Update(); Objects.Destroy(Obj)");
        host.Step();
        Assert.Equal("onAwake|onEnable|onStart|onUpdate|onLateUpdate|onUpdate|onLateUpdate|onDisable|onUpdate|onDestroy", Calls(lua));
    }

    [Fact]
    public void A_lifecycle_error_is_logged_with_its_Lua_stack_and_the_frame_goes_on()
    {
        var (host, lua) = Start();
        using var _ = host;
        lua.DoString("""
            local a = Util.Add(SceneObject.New("A"), "LifecycleCallback")
            local b = Util.Add(SceneObject.New("B"), "LifecycleCallback")
            a.onUpdate = function() error("update broke") end
            b.onUpdate = function() Calls[#Calls + 1] = "b" end
            """);
        host.Step(2);
        Assert.Equal("b|b", Calls(lua));
        var logged = host.LogLines.Where(l => l.Text.Contains("update broke")).ToList();
        Assert.Equal(2, logged.Count);
        Assert.Contains("stack traceback", logged[0].StackTrace);
    }

    [Fact]
    public void Trigger_callbacks_run_when_a_body_enters_and_leaves_and_an_unset_one_still_logs()
    {
        var (host, lua) = Start();
        using var _ = host;
        lua.DoString("""
            Zone = SceneObject.New("Zone")
            local box = Util.Add(Zone, "BoxCollider2D")
            box.isTrigger = true
            Util.Add(Zone, "ColliderEnterTrigger").callback = function() Calls[#Calls + 1] = "enter" end
            Util.Add(Zone, "ColliderLeaveTrigger")
            Ball = SceneObject.New("Ball")
            Util.Add(Ball, "CircleCollider2D")
            LuaUtil.SetPosition(Ball, 5, 0, 0)
            """);
        host.Step(3);
        lua.DoString("LuaUtil.SetPosition(Ball, 0.5, 0, 0)");
        host.Step(3);
        lua.DoString("LuaUtil.SetPosition(Ball, 5, 0, 0)");
        host.Step(3);
        Assert.Equal("enter", Calls(lua));
        Assert.Contains(host.LogLines, l => l.Text == "ColliderEnterTrigger 'Zone': Ball entered");
        Assert.Contains(host.LogLines, l => l.Text == "ColliderLeaveTrigger 'Zone': Ball left");
    }

    [Fact]
    public void A_callback_of_a_closed_state_is_skipped()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Life = Util.Add(SceneObject.New("Life"), "LifecycleCallback")
            Life.onUpdate = function() end
            """);
        var life = lua.DoString<LifecycleCallback>("return Life")!;
        manager.DestroyLua();
        host.Step(2);
        life.Update();
        Assert.DoesNotContain(host.Errors, e => !e.Contains("manifest bundle")); // the test host has no bundles
    }
}
