using Mirefen.Host.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Tests.Script;

[Collection("frame loop")]
public class LuaManagerTests
{
    [Fact]
    public void Require_prefers_the_loose_hot_updated_file_then_the_search_patterns_through_the_load_layer()
    {
        var (host, _, lua) = ScriptHost.Start(h =>
        {
            h.WritePackage(("lua64/game/rules.lua", "return 'package'"), ("lua64/bridge/game/only.lua", "return 'bridge in package'"));
            h.WriteData("lua64/game/rules.lua", "return 'data folder'");
        });
        using var _ = host;
        Assert.Equal("data folder", lua.DoString<string>("return require 'game.rules'"));
        Assert.Equal("bridge in package", lua.DoString<string>("return require 'Game.Only'"));
    }

    [Fact]
    public void A_missing_module_names_the_places_tried()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var error = Assert.Throws<LuaException>(() => lua.DoString("require 'no.such.module'"));
        Assert.Contains("lua64/no/such/module.lua", error.LuaMessage);
        Assert.Contains("Lua64/Bridge/no/such/module.lua", error.LuaMessage);
    }

    [Fact]
    public void The_json_modules_pb_and_the_search_folders_need_no_file_and_are_listed_once()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        Assert.Equal("[1,2]", lua.DoString<string>("return require('cjson').encode({1,2})"));
        Assert.Equal("nil", lua.DoString<string>("local v = require('cjson.safe').decode('{bad'); return tostring(v)"));
        Assert.Equal("true 0A 01 61", lua.DoString<string>("return tostring(require('pb') == pb) .. ' ' .. pb.tohex('\\n\\1a')"));
        manager.InitStart();
        Assert.Equal(["Lua64/?.lua", "Lua64/Bridge/?.lua"], manager.loader.searchPaths);
    }

    [Fact]
    public void Destroying_the_state_releases_every_reference_and_a_new_state_has_no_old_globals()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Leftover = 42
            AppFacade.timerManager:SetInterval(function() end, 1, 0)
            AppFacade.eventManager:RegisterEvent("e", function() end)
            coroutine.start(function() coroutine.wait(100) end)
            """);
        Assert.True(lua.LiveReferences > 0);
        manager.DestroyLua();
        Assert.Equal(0, lua.LiveReferences);
        Assert.Null(manager.lua);
        host.Step(2); // the timer holding a dead reference is swept without an error
        manager.InitStart();
        Assert.Null(manager.lua!.Get<object>("Leftover"));
        Assert.Equal("com.vantorel.stormkeep", ProcInit.BundleID);
    }

    [Fact]
    public void Lifecycle_calls_reach_the_script_layer()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Seen = {}
            function CSCall_OnApplicationFocus(f) Seen[#Seen + 1] = "focus " .. tostring(f) end
            function CSCall_OnApplicationPause(p) Seen[#Seen + 1] = "pause " .. tostring(p) end
            """);
        host.Loop.World.SendFocus(false);
        host.Loop.World.SendPause(true);
        Assert.Equal("focus false,pause true", lua.DoString<string>("return table.concat(Seen, ',')"));
    }

    public static TheoryData<string, Action<TestHost>, string> WindowsHiddenAndShown() => new()
    {
        { "the window", h => { h.Backend.IsHidden = true; h.Step(2); h.Backend.IsHidden = false; h.Step(2); }, "pause true,pause false" },
        { "a replay", h => { h.Loop.ScriptedInput = new Mirefen.Engine.Input.ScriptedInputPlayer(Mirefen.Engine.Input.ScriptedInput.Parse("0 minimise\n+0.1 restore")); h.Step(20); }, "pause true,pause false" },
        { "nothing", h => h.Step(5), "" },
    };

    [Theory]
    [MemberData(nameof(WindowsHiddenAndShown))]
    public void A_minimised_window_pauses_the_script_layer_and_shown_again_resumes_it(string what, Action<TestHost> run, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Seen = {}
            function CSCall_OnApplicationPause(p) Seen[#Seen + 1] = "pause " .. tostring(p) end
            """);
        run(host);
        Assert.True(expected == lua.DoString<string>("return table.concat(Seen, ',')"), what);
    }
}
