using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Host.Core;
using Mirefen.Host.Script.Events;
using Mirefen.Lua;

namespace Mirefen.Host.Tests.Script;

/// <summary>The listener's derived events, driven by scripted input through the devices' path.</summary>
[Collection("frame loop")]
public class EventListenerTests
{
    // A screen with three boxes stacked at the centre: Top over Middle (no handlers) over Bottom.
    private const string Screen = """
        Got = {}
        local function note(name) return function(e, x) Got[#Got + 1] = name .. (x and string.format("(%.2f)", x) or "") end end
        Root = ScriptUi.Screen("Playground", 0)
        Bottom = ScriptUi.Box(Root, "Bottom", 640, 360, 1000, 600, "#224466").sceneObject
        Middle = ScriptUi.Box(Root, "Middle", 640, 360, 400, 200, "#336699").sceneObject
        Top = ScriptUi.Box(Root, "Top", 640, 360, 100, 100, "#FFD966").sceneObject
        for _, slot in ipairs({ "Click", "ClickOnly", "LongPress", "Down", "Up", "DragBegin", "Drag", "DragEnd", "Pinch" }) do
          EventListener["Add" .. slot](Bottom, note("bottom." .. slot))
        end
        """;

    private static (TestHost Host, LuaState Lua) Start(string input)
    {
        var (host, _, lua) = ScriptHost.Start();
        lua.DoString(Screen);
        host.Loop.ScriptedInput = new ScriptedInputPlayer(ScriptedInput.Parse(input));
        return (host, lua);
    }

    private static string Got(LuaState lua) => lua.DoString<string>("return table.concat(Got, ' ')")!;

    [Fact]
    public void Holding_past_the_threshold_is_one_long_press_and_the_click_that_follows_still_counts()
    {
        var (host, lua) = Start("0.1 press 300 200\n+1.2 release");
        using var _ = host;
        host.Step(100);
        Assert.Equal("bottom.Down bottom.LongPress(1.00) bottom.Up bottom.Click bottom.ClickOnly", Got(lua));
    }

    [Theory]
    [InlineData("0.1 press 300 200\n+0.5 release", "bottom.Down bottom.Up bottom.Click bottom.ClickOnly")]
    [InlineData("0.1 press 300 200\n+0.5 move 1200 700\n+0.8 release", "bottom.Down bottom.DragBegin bottom.Drag bottom.Up bottom.DragEnd")] // left the object: no long press, no click
    [InlineData("0.1 press 300 200\n+0.1 drag 340 200 0.1\n+0.1 release", "bottom.Down bottom.DragBegin bottom.Drag bottom.Drag bottom.Drag bottom.Up bottom.ClickOnly bottom.DragEnd")] // no onClick after a drag
    [InlineData("0.1 press 300 200\n0.1 release", "bottom.Down bottom.Up bottom.Click bottom.ClickOnly")]                 // press and release in one frame
    public void Presses_releases_and_drags(string input, string expected)
    {
        var (host, lua) = Start(input);
        using var _ = host;
        host.Step(100);
        Assert.Equal(expected, Got(lua));
    }

    [Fact]
    public void Two_fingers_spreading_by_50_pixels_pinch_by_minus_0_6_instead_of_dragging()
    {
        var (host, lua) = Start("""
            0.1 press 600 600 finger 0
            0.1 press 700 600 finger 1
            0.2 move 575 600 finger 0
            0.2 move 725 600 finger 1
            0.3 release finger 0
            0.3 release finger 1
            """);
        using var _ = host;
        host.Step(30);
        // Finger 0's drag sees both fingers move (-0.6); finger 1's then sees only its own (-0.3). A pinch
        // is no drag move, so the clicks of the two releases still call onClick.
        Assert.Equal("bottom.Down bottom.Down bottom.DragBegin bottom.Pinch(-0.60) bottom.DragBegin bottom.Pinch(-0.30) " +
                     "bottom.Up bottom.Click bottom.ClickOnly bottom.DragEnd bottom.Up bottom.Click bottom.ClickOnly bottom.DragEnd", Got(lua));
    }

    [Fact]
    public void A_two_finger_move_changing_their_distance_by_0_05_pixels_is_a_drag()
    {
        var (host, lua) = Start("""
            0.1 press 600 600 finger 0
            0.1 press 700 600 finger 1
            0.2 move 620 600 finger 0
            0.2 move 720.05 600 finger 1
            """);
        using var _ = host;
        host.Step(20);
        // Finger 0's event: the distance grew by 0.05, a drag. Finger 1's event then compares with finger 0's new place.
        Assert.Equal("bottom.Down bottom.Down bottom.DragBegin bottom.Drag bottom.DragBegin bottom.Pinch(-0.24)", Got(lua));
    }

    [Fact]
    public void The_mouse_pinches_with_the_mirrored_second_finger()
    {
        var (host, lua) = Start("""
            0.1 press 700 560
            +0.1 keydown LeftControl
            +0.1 drag 800 600 0.2
            +0.1 keyup LeftControl
            +0.1 release
            """);
        using var _ = host;
        host.Step(60);
        var got = Got(lua);
        Assert.Contains("bottom.Pinch(-", got);
        Assert.DoesNotContain("bottom.Pinch(0.", got);
    }

    [Fact]
    public void A_scroll_of_plus_one_pinches_by_0_2()
    {
        var (host, lua) = Start("0.1 move 300 200\n0.2 wheel 1\n0.3 wheel -2");
        using var _ = host;
        host.Step(30);
        Assert.Equal("bottom.Pinch(0.20) bottom.Pinch(-0.40)", Got(lua));
    }

    [Fact]
    public void A_pass_click_goes_to_the_first_object_beneath_that_handles_a_click_or_a_press()
    {
        var (host, lua) = Start("0.1 press 640 360\n+0.1 release");
        using var _ = host;
        lua.DoString("""
            EventListener.AddPassClick(Top, function(e) Got[#Got + 1] = "top.Pass " .. e.objectsUnderPointer.Count end)
            EventListener.AddClick(Top.transform or Top, function() Got[#Got + 1] = "top.Click" end)
            """);
        host.Step(20);
        // Middle handles neither and is passed over; Bottom gets a click, then a press.
        Assert.Equal("top.Click top.Pass 3 bottom.Click bottom.ClickOnly bottom.Down", Got(lua));
    }

    [Fact]
    public void Get_adds_one_listener_and_raycastUI_tells_the_layer_under_a_point()
    {
        var (host, lua) = Start("");
        using var _ = host;
        Assert.True(lua.DoString<bool>("return EventListener.Get(Bottom) == EventListener.Get(Bottom)"));
        Assert.Single(lua.DoString<SceneObject>("return Bottom")!.GetComponents<EventListener>());
        host.Step(); // lays the boxes out
        Assert.Equal("true false false", lua.DoString<string>("""
            return tostring(EventListener.raycastUI(Vector3(640, 360, 0), 5)) .. " " ..
                   tostring(EventListener.raycastUI(Vector3(640, 360, 0), 0)) .. " " ..
                   tostring(EventListener.raycastUI(Vector3(5, 5, 0), 5))
            """));
    }

    [Fact]
    public void The_seventeen_pass_through_entry_points_take_a_record_and_do_nothing()
    {
        var (host, lua) = Start("0.1 press 300 200");
        using var _ = host;
        host.Step(10);
        var names = "BeginDrag Cancel Deselect Drag Drop EndDrag InitializePotential Move PointerClick PointerDown PointerEnter PointerExit PointerUp Scroll Select Submit UpdateSelected";
        Assert.Equal(17, lua.DoString<double>($$"""
            local n, record = 0, nil
            EventListener.AddDown(Bottom, function(e) end)
            for name in ("{{names}}"):gmatch("%a+") do
              EventListener["Pass" .. name .. "Event"](nil)
              n = n + 1
            end
            return n
            """));
        Assert.Equal("bottom.Down", Got(lua));
    }

    [Fact]
    public void Disabling_after_a_long_press_calls_onUp_once_without_arguments()
    {
        var (host, lua) = Start("0.1 press 300 200");
        using var _ = host;
        lua.DoString("EventListener.AddUp(Bottom, function(e) Got[#Got + 1] = 'up ' .. tostring(e) end)");
        host.Step(90);
        lua.DoString("EventListener.Get(Bottom).enabled = false");
        host.Step();
        Assert.Equal("bottom.Down bottom.LongPress(1.00) up nil", Got(lua));
    }

    [Fact]
    public void A_slot_error_is_logged_and_the_other_slots_of_the_event_still_run()
    {
        var (host, lua) = Start("0.1 press 300 200\n+0.1 release");
        using var _ = host;
        lua.DoString("EventListener.AddClick(Bottom, function() error('click broke') end)");
        host.Step(20);
        Assert.Equal("bottom.Down bottom.Up", Got(lua));
        Assert.Contains(host.LogLines, l => l.Text.Contains("click broke") && l.StackTrace.Contains("stack traceback"));
    }

    [Fact]
    public void Slots_of_a_closed_state_are_skipped()
    {
        var (host, lua) = Start("0.5 press 300 200\n+1.5 release");
        using var _ = host;
        var bottom = lua.DoString<SceneObject>("return Bottom")!;
        host.Step(10);
        AppFacade.luaManager!.DestroyLua();
        host.Step(120);
        Assert.True(bottom.GetComponent<EventListener>()!.longPressTriggered);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= Mirefen.Logging.LogLevel.Error && !l.Text.Contains("manifest bundle"));
    }

    [Fact]
    public void UIEvent_calls_the_script_entry_with_its_name_and_tag_and_nothing_without_a_state()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("function CSCall_LuaEventHandler(name, tag) Seen = name .. '/' .. tag end");
        var relay = new SceneObject("Relay").AddComponent<UIEvent>();
        relay.eventName = "open";
        relay.eventTag = "shop";
        relay.eventHandler();
        Assert.Equal("open/shop", lua.DoString<string>("return Seen"));
        manager.DestroyLua();
        relay.eventHandler();
    }
}
