using System.Numerics;
using Mirefen.Engine.Backends.Headless;
using Mirefen.Engine.Input;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Tests.UI;

namespace Mirefen.Engine.Tests.Input;

[Collection("frame loop")]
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
    // Holding the key before the press, or pressing it during the drag, adds finger 1 at the mirror point.
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_finger_key_mirrors_finger_0_about_the_window_centre(bool keyFirst)
    {
        using var world = new TestWorld();
        Screen.width = 1280;
        Screen.height = 720;
        if (keyFirst) Frame(world, InputEvent.KeyDown(InputState.secondFingerKey), InputEvent.Press(0, new(700, 400)));
        else Frame(world, InputEvent.Press(0, new(700, 400)), InputEvent.KeyDown(InputState.secondFingerKey));
        Assert.Equal("0:Began@700,400 1:Began@580,320", Touches());
        Frame(world, InputEvent.Move(0, new(800, 420)));
        Assert.Equal("0:Moved@800,420 1:Moved@480,300", Touches());
        Frame(world, InputEvent.KeyUp(InputState.secondFingerKey));
        Assert.Equal("0:Stationary@800,420 1:Ended@480,300", Touches());
        Frame(world, InputEvent.Move(0, new(900, 420)));
        Assert.Equal("0:Moved@900,420", Touches());
    }

    [Fact]
    public void Releasing_finger_0_lifts_the_mirrored_finger_too_and_the_key_alone_adds_none()
    {
        using var world = new TestWorld();
        Frame(world, InputEvent.KeyDown(InputState.secondFingerKey));
        Assert.Equal("", Touches());
        Frame(world, InputEvent.Press(0, new(100, 100)));
        Frame(world, InputEvent.Release(0, new(100, 100)));
        Assert.Equal("0:Ended@100,100 1:Ended@1180,620", Touches());
        Assert.True(InputState.GetKey(InputState.secondFingerKey));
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
