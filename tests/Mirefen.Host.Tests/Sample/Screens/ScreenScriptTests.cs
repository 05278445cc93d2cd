using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;
using Mirefen.Host.Presentation;
using Mirefen.Host.Tests.Shared;
using Mirefen.Logging;
using Mirefen.Sample.Screens;

namespace Mirefen.Host.Tests.Sample.Screens;

/// <summary>The sample screens' scripts driven by pointer and typing, and the log viewer's Lua console.</summary>
[Collection("frame loop")]
public class ScreenScriptTests
{
    private static void Frame(SampleScreenHost host, PointerState state)
    {
        host.Headless!.Pointer = state;
        host.Step(1);
    }

    private static Vector2 Centre(SampleScreenHost host, string name)
    {
        var r = SceneObject.Find(name)!.GetComponent<RectLayout>()!.rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void A_hero_dragged_onto_a_slot_joins_the_team_and_the_slot_lights_while_hovered()
    {
        using var host = new SampleScreenHost(2340, 1080);
        host.Open("screens.heroes", "ProcHeroes");
        host.Step(2);
        var from = Centre(host, "Hero1");
        var to = Centre(host, "Slot2");
        Frame(host, new PointerState { Position = from, Down = true, Pressed = true });
        Frame(host, new PointerState { Position = from + new Vector2(20, 0), Down = true });
        Frame(host, new PointerState { Position = to, Down = true });
        Assert.Equal(ScriptUi.Color("#3C78D8"), SceneObject.Find("Slot2")!.GetComponent<Image>()!.color);
        var ghost = SceneObject.Find("DragGhost")!;
        Assert.True(ghost.activeSelf);
        Assert.True(ghost.GetComponent<RectLayout>()!.rect.Contains(to), "the ghost follows the finger");
        Frame(host, new PointerState { Position = to, Released = true });
        Assert.Equal("Team: —, Ember, —", host.Find<Text>("TeamText")!.text);
        Assert.False(ghost.activeSelf);
        Assert.Equal(ScriptUi.Color("#26395A"), SceneObject.Find("Slot2")!.GetComponent<Image>()!.color);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_star_counts_presses_inside_it_only_and_the_counter_runs_up_to_its_end()
    {
        using var host = new SampleScreenHost();
        host.Open("screens.effects", "ProcEffects");
        host.Step(2);
        var star = Centre(host, "Star");
        foreach (var at in new[] { star, star + new Vector2(-100, 95) })
        {
            Frame(host, new PointerState { Position = at, Down = true, Pressed = true });
            Frame(host, new PointerState { Position = at, Released = true });
        }
        Assert.Equal("Inside the star: 1", host.Find<Text>("StarText")!.text);
        var count = Centre(host, "CountButton");
        Frame(host, new PointerState { Position = count, Down = true, Pressed = true });
        Frame(host, new PointerState { Position = count, Released = true });
        host.Step(20);
        var midway = int.Parse(host.Find<Text>("Counter")!.text);
        Assert.InRange(midway, 1, 999);
        host.Step(80);
        Assert.Equal("1000", host.Find<Text>("Counter")!.text);
    }

    [Fact]
    public void The_lua_console_runs_typed_script_and_an_error_shows_in_the_log()
    {
        using var host = new SampleScreenHost();
        var console = LuaConsolePanel.Create();
        host.Step(2);
        console.Show(true);
        host.Step(1);
        console.input!.text = "ConsoleRan = 6 * 7";
        console.Execute();
        Assert.Equal(42L, Convert.ToInt64(host.Lua.DoString<object>("return ConsoleRan")));
        console.input.text = "error('from the console')";
        console.Execute();
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Exception && l.Text.Contains("from the console") && l.Text.Contains("LogbookLuaInput"));

        // The buttons: "清除" empties the text, "返回" closes the panel.
        var clear = Centre(host, "Clear");
        Frame(host, new PointerState { Position = clear, Down = true, Pressed = true });
        Frame(host, new PointerState { Position = clear, Released = true });
        Assert.Equal("", console.input.text);
        var back = Centre(host, "Back");
        Frame(host, new PointerState { Position = back, Down = true, Pressed = true });
        Frame(host, new PointerState { Position = back, Released = true });
        Assert.False(console.panel!.activeSelf);
    }

    [Fact]
    public void The_lua_console_stays_while_a_log_viewer_does_and_goes_with_the_last()
    {
        using var host = new SampleScreenHost();
        var kept = new SceneObject("Diagnostics");
        kept.AddComponent<LogViewer>();
        var screen = new SceneObject("SomeScreen");
        screen.AddComponent<LogViewer>();
        host.Step(2);
        var console = SceneObject.Find(LuaConsolePanel.ObjectName);
        Assert.NotNull(console);

        // A screen that brought its own viewer is left: the console of the other viewer stays.
        Objects.Destroy(screen);
        host.Step(2);
        Assert.Same(console, SceneObject.Find(LuaConsolePanel.ObjectName));

        // The last viewer goes: no "Lua" button is left over the next screen.
        Objects.Destroy(kept);
        host.Step(2);
        Assert.True(console!.IsDestroyed);
        Assert.Null(SceneObject.Find(LuaConsolePanel.ObjectName));
    }

    [Fact]
    public void The_login_field_takes_a_typed_name_refusing_emoji()
    {
        using var host = new SampleScreenHost();
        host.Preload("login.texts");
        host.Open("login.proclogin", "ProcLogin");
        host.Step(2);
        TypingInput.Queue.Type("Ann😀 李");
        host.Step(2);
        Assert.Equal("Ann 李", host.Lua.DoString<string>("return CurrentScreen:PlayerName()"));
    }
}
