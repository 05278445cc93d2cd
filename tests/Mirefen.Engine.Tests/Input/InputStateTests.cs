using System.Numerics;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Tests.UI;

namespace Mirefen.Engine.Tests.Input;

public class InputStateTests
{
    private static HeadlessBackend Backend(TestWorld world) => (HeadlessBackend)world.Loop.Backend;

    private static void Frame(TestWorld world, params InputEvent[] events)
    {
        Backend(world).Inject(events);
        world.Step();
    }

    private static string Touches() =>
        string.Join(" ", InputState.touches.ToArray().Select(t => $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}"));

    [Fact]
    public void Touches_follow_fingers_in_the_order_they_touched_down_with_their_phases()
    {
        using var world = new TestWorld();
        Frame(world, InputEvent.Press(3, new(10, 10)));
        Assert.Equal("3:Began@10,10", Touches());
        Frame(world, InputEvent.Press(0, new(50, 50)), InputEvent.Move(3, new(12, 10)));
        Assert.Equal("3:Moved@12,10 0:Began@50,50", Touches());
        Frame(world);
        Assert.Equal("3:Stationary@12,10 0:Stationary@50,50", Touches());
        Frame(world, InputEvent.Release(3, new(15, 10)));
        Assert.Equal("3:Ended@15,10 0:Stationary@50,50", Touches());
        Assert.Equal(new Vector2(3, 0), InputState.GetTouch(0).deltaPosition);
        Assert.Equal(new Vector2(10, 10), InputState.GetTouch(0).pressPosition);
        Frame(world);
        Assert.Equal("0:Stationary@50,50", Touches());
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetTouch(1));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_touch_that_began_and_ended_and_a_click()
    {
        using var ui = new UiScene();
        var journal = new List<string>();
        var box = ui.Box("A", 0, 0, 100, 100).AddComponent<PointerRecorder>();
        box.Journal = journal;
        box.NoteHover = false;
        Frame(ui.World, InputEvent.Press(0, new(50, 50)), InputEvent.Release(0, new(50, 50)));
        Assert.Equal("0:Ended@50,50", Touches());
        Assert.Equal(["A.press", "A.select", "A.release", "A.click"], journal);
        Assert.False(InputState.GetMouseButton());
    }

    [Theory]
    // Holding the key before the press, or pressing it during the press: finger 1 begins with the drag,
    // at the mirror of where the pointer is then, and follows it.
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_finger_key_mirrors_a_drag_of_finger_0_about_the_window_centre(bool keyFirst)
    {
        using var world = new TestWorld();
        Screen.width = 1280;
        Screen.height = 720;
        if (keyFirst) Frame(world, InputEvent.KeyDown(InputState.secondFingerKey), InputEvent.Press(0, new(700, 400)));
        else Frame(world, InputEvent.Press(0, new(700, 400)), InputEvent.KeyDown(InputState.secondFingerKey));
        Assert.Equal("0:Began@700,400", Touches());
        Frame(world, InputEvent.Move(0, new(800, 420)));
        Assert.Equal("0:Moved@800,420 1:Began@480,300", Touches());
        Assert.True(InputState.secondFingerActive);
        Frame(world, InputEvent.Move(0, new(810, 420)));
        Assert.Equal("0:Moved@810,420 1:Moved@470,300", Touches());
        Frame(world, InputEvent.KeyUp(InputState.secondFingerKey));
        Assert.Equal("0:Stationary@810,420 1:Ended@470,300", Touches());
        Assert.False(InputState.secondFingerActive);
        Frame(world, InputEvent.Move(0, new(900, 420)));
        Assert.Equal("0:Moved@900,420", Touches());
    }

    public static TheoryData<string, string[], string> SecondFingerCases => new()
    {
        // Ctrl+C typed with the mouse up, or held down still: the key alone touches nothing.
        { "shortcut with the mouse up", ["key", "c", "c up", "key up"], "" },
        { "shortcut while the mouse is held", ["press 100 100", "key", "c", "key up", "release"], "0:Ended@100,100" },
        // Ctrl+click, and a click that trembles less than the drag distance.
        { "click with the key held", ["key", "press 100 100", "release"], "0:Ended@100,100" },
        { "a tremble is no drag", ["key", "press 100 100", "move 104 104", "release"], "0:Ended@104,104" },
        // The drag counts from where the pointer was when key and button were both held.
        { "the drag counts from the key", ["press 100 100", "move 200 100", "key", "move 205 100"], "0:Moved@205,100" },
        { "then the finger begins", ["press 100 100", "move 200 100", "key", "move 210 100"], "0:Moved@210,100 1:Began@1070,620" },
        { "the release lifts both", ["key", "press 100 100", "move 100 120", "release"], "0:Ended@100,120 1:Ended@1180,600" },
        { "a new press waits for its own drag", ["key", "press 100 100", "move 100 120", "release", "press 300 300"], "0:Began@300,300" },
        { "a drag without the key", ["press 100 100", "move 300 300"], "0:Moved@300,300" },
    };

    [Theory]
    [MemberData(nameof(SecondFingerCases))]
    public void The_second_finger_exists_only_while_the_key_is_held_and_finger_0_drags(string _, string[] frames, string touches)
    {
        using var world = new TestWorld();
        Screen.width = 1280;
        Screen.height = 720;
        foreach (var frame in frames)
        {
            var words = frame.Split(' ');
            Frame(world, words switch
            {
                ["key"] => InputEvent.KeyDown(InputState.secondFingerKey),
                ["key", "up"] => InputEvent.KeyUp(InputState.secondFingerKey),
                ["c"] => InputEvent.KeyDown(Key.C),
                ["c", "up"] => InputEvent.KeyUp(Key.C),
                ["press", var x, var y] => InputEvent.Press(0, new(float.Parse(x), float.Parse(y))),
                ["move", var x, var y] => InputEvent.Move(0, new(float.Parse(x), float.Parse(y))),
                ["release"] => InputEvent.Release(0, InputState.mousePosition),
                _ => throw new ArgumentException(frame),
            });
        }
        Assert.Equal(touches, Touches());
        // Lifting the finger leaves the key as it is.
        Assert.Equal(frames.Contains("key") && !frames.Contains("key up"), InputState.GetKey(InputState.secondFingerKey));
    }

    [Fact]
    public void Keys_go_down_repeat_and_up_and_typed_text_keeps_code_points_beyond_the_basic_plane()
    {
        using var world = new TestWorld();
        Frame(world, InputEvent.KeyDown(Key.Backspace), InputEvent.Text('h'), InputEvent.Text(0x1F600), InputEvent.Text(0xD800));
        Assert.True(InputState.GetKeyDown(Key.Backspace));
        Assert.True(InputState.GetKey(Key.Backspace));
        Assert.Equal([(int)'h', 0x1F600], InputState.typedCodePoints);
        Assert.Equal("h\U0001F600", InputState.inputString);
        Frame(world, InputEvent.KeyRepeat(Key.Backspace));
        Assert.False(InputState.GetKeyDown(Key.Backspace));
        Assert.True(InputState.GetKeyDownOrRepeat(Key.Backspace));
        Assert.Equal("", InputState.inputString);
        Frame(world, InputEvent.KeyUp(Key.Backspace));
        Assert.True(InputState.GetKeyUp(Key.Backspace));
        Assert.False(InputState.GetKey(Key.Backspace));
    }

    [Fact]
    public void Each_finger_has_its_own_record_and_presses_its_own_object()
    {
        using var ui = new UiScene();
        var journal = new List<string>();
        foreach (var (name, x) in new[] { ("Left", 0f), ("Right", 600f) })
        {
            var recorder = ui.Box(name, x, 0, 200, 200).AddComponent<PointerRecorder>();
            recorder.Journal = journal;
            recorder.NoteHover = false;
        }
        Frame(ui.World, InputEvent.Press(0, new(50, 50)), InputEvent.Press(2, new(650, 50)));
        Assert.Equal(["Left.press", "Left.select", "Right.press", "Left.deselect", "Right.select"], journal);
        journal.Clear();
        Frame(ui.World, InputEvent.Move(2, new(700, 50)));
        Assert.Equal(["Right.dragStart", "Right.drag(700)"], journal);
        Assert.Equal(2, ui.Ui.Pointer.RecordOf(2)!.pointerId);
        Assert.Equal(new Vector2(650, 50), ui.Ui.Pointer.RecordOf(2)!.pressPosition);
        Assert.Equal(new Vector2(50, 50), ui.Ui.Pointer.current.pressPosition);
        journal.Clear();
        Frame(ui.World, InputEvent.Release(2, new(700, 50)), InputEvent.Release(0, new(50, 50)));
        Assert.Equal(["Left.release", "Left.click", "Right.release", "Right.click", "Right.drop(Right)", "Right.dragEnd"], journal);
    }
}
