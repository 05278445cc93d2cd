using Mirefen.Engine.Core;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests.UI;

public class PointerEventTests
{
    private readonly List<string> _journal = [];

    private PointerRecorder Record(SceneObject obj, bool hover = false)
    {
        var recorder = obj.AddComponent<PointerRecorder>();
        recorder.Journal = _journal;
        recorder.NoteHover = hover;
        return recorder;
    }

    [Fact]
    public void A_press_and_release_over_the_same_object_is_a_click()
    {
        using var ui = new UiScene();
        Record(ui.Box("A", 0, 0, 100, 100));
        ui.Press(50, 50);
        Assert.Equal(["A.press", "A.select"], _journal);
        ui.Release(50, 50);
        Assert.Equal(["A.press", "A.select", "A.release", "A.click"], _journal);
    }

    [Fact]
    public void A_release_elsewhere_goes_to_the_pressed_object_and_is_no_click_but_a_drop()
    {
        using var ui = new UiScene();
        Record(ui.Box("A", 0, 0, 100, 100));
        Record(ui.Box("B", 200, 0, 100, 100));
        ui.Press(50, 50);
        ui.Release(250, 50);
        Assert.Equal(["A.press", "A.select", "A.dragStart", "A.drag(250)", "A.release", "B.drop(A)", "A.dragEnd"], _journal);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        using var ui = new UiScene();
        var button = ui.Box("Button", 0, 0, 200, 100);
        Record(button);
        ui.Box("Label", 10, 10, 50, 20, parent: button); // no handlers: its events go to the button
        var icon = ui.Box("Icon", 100, 10, 50, 20, parent: button);
        Record(icon);

        ui.Click(20, 20);
        ui.Click(120, 20);
        Assert.Equal(["Button.press", "Button.select", "Button.release", "Button.click",
                      "Icon.press", "Button.deselect", "Icon.select", "Icon.release", "Icon.click"], _journal);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_a_parent_stays_entered_over_its_children()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 0, 0, 300, 100);
        Record(panel, hover: true);
        Record(ui.Box("Left", 0, 0, 100, 100, parent: panel), hover: true);
        Record(ui.Box("Right", 200, 0, 100, 100, parent: panel), hover: true);

        ui.MoveTo(50, 50);
        Assert.Equal(["Panel.enter", "Left.enter"], _journal);
        _journal.Clear();
        ui.MoveTo(150, 50);
        Assert.Equal(["Left.exit"], _journal);
        _journal.Clear();
        ui.MoveTo(250, 50);
        ui.MoveTo(250, 60);
        Assert.Equal(["Right.enter"], _journal);
        _journal.Clear();
        ui.MoveTo(900, 50);
        Assert.Equal(["Right.exit", "Panel.exit"], _journal);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_and_ends_with_a_drop_on_what_lies_under_the_pointer()
    {
        using var ui = new UiScene();
        Record(ui.Box("Card", 0, 0, 100, 100));
        Record(ui.Box("Slot", 300, 0, 100, 100));
        ui.Press(50, 50);
        ui.DragTo(53, 50); // within the threshold: nothing yet
        ui.DragTo(80, 50);
        ui.DragTo(80, 50); // no movement, no drag event
        ui.DragTo(350, 50);
        ui.Release(350, 50);
        Assert.Equal(["Card.press", "Card.select", "Card.dragStart", "Card.drag(80)", "Card.drag(350)",
                      "Card.release", "Slot.drop(Card)", "Card.dragEnd"], _journal);
    }

    [Fact]
    public void A_drag_that_returns_over_the_pressed_object_still_clicks_it()
    {
        using var ui = new UiScene();
        Record(ui.Box("Card", 0, 0, 100, 100));
        ui.Press(50, 50);
        ui.DragTo(90, 50);
        ui.Release(90, 50);
        Assert.Equal(["Card.press", "Card.select", "Card.dragStart", "Card.drag(90)", "Card.release", "Card.click", "Card.drop(Card)", "Card.dragEnd"], _journal);
    }

    [Fact]
    public void Scroll_goes_to_the_object_under_the_pointer()
    {
        using var ui = new UiScene();
        Record(ui.Box("List", 0, 0, 100, 100));
        ui.Scroll(500, 500, 1);
        ui.Scroll(50, 50, -2);
        Assert.Equal(["List.scroll(-2)"], _journal);
    }

    [Fact]
    public void A_press_on_empty_space_deselects()
    {
        using var ui = new UiScene();
        Record(ui.Box("Field", 0, 0, 100, 100));
        ui.Click(50, 50);
        ui.Click(600, 600);
        Assert.Equal(["Field.press", "Field.select", "Field.release", "Field.click", "Field.deselect"], _journal);
        Assert.Null(ui.Ui.Pointer.selected);
    }

    [Fact]
    public void A_hidden_group_lets_the_pointer_through_to_what_lies_beneath()
    {
        using var ui = new UiScene();
        Record(ui.Box("Floor", 0, 0, 400, 400));
        var box = ui.Box("Box", 0, 0, 400, 400);
        Record(ui.Box("Ok", 0, 0, 100, 100, parent: box));
        box.SetActive(false);
        ui.Click(50, 50);
        Assert.Equal(["Floor.press", "Floor.select", "Floor.release", "Floor.click"], _journal);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        using var ui = new UiScene();
        var recorder = Record(ui.Box("A", 0, 0, 100, 100));
        recorder.OnPress = _ => throw new InvalidOperationException("broken handler");
        ui.Click(50, 50);
        Assert.Contains("A.click", _journal);
        Assert.Contains(ui.World.LogLines, l => l.Level == LogLevel.Exception && l.Text.Contains("broken handler"));
    }

    [Fact]
    public void Send_passes_an_event_to_one_object_without_bubbling_and_says_whether_it_was_handled()
    {
        using var ui = new UiScene();
        var floor = ui.Box("Floor", 0, 0, 400, 400);
        Record(floor);
        var plain = ui.Box("Plain", 0, 0, 400, 400, parent: floor);
        Record(ui.Box("Top", 0, 0, 400, 400));
        ui.MoveTo(50, 50);
        var pointer = ui.Ui.Pointer;
        Assert.Equal(["Top", "Plain", "Floor"], pointer.current.objectsUnderPointer.Select(o => o.name));

        Assert.False(pointer.Send<Engine.UI.Events.IClickHandler>(plain, (h, e) => h.OnClick(e)));
        Assert.True(pointer.Send<Engine.UI.Events.IClickHandler>(floor, (h, e) => h.OnClick(e)));
        Assert.Equal(["Floor.click"], _journal);
    }
}

/// <summary>A press and its release within one frame (a quick tap, a click faster than a frame) is a click.</summary>
public class SameFrameClickTests
{
    public static TheoryData<bool> Reports() => new()
    {
        true,  // the backend saw both edges
        false, // the window reports only the release: the press came and went between two frames
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_press_and_release_within_one_frame_is_a_click(bool pressReported)
    {
        var journal = new List<string>();
        using var ui = new UiScene();
        var recorder = ui.Box("A", 0, 0, 100, 100).AddComponent<PointerRecorder>();
        recorder.Journal = journal;
        ui.MoveTo(50, 50);
        journal.Clear();

        ui.Tap(50, 50, pressReported);

        Assert.Equal(["A.press", "A.select", "A.release", "A.click"], journal);
    }

    [Fact]
    public void A_quick_tap_then_a_normal_click_are_two_clicks()
    {
        var journal = new List<string>();
        using var ui = new UiScene();
        var recorder = ui.Box("A", 0, 0, 100, 100).AddComponent<PointerRecorder>();
        recorder.Journal = journal;

        ui.Tap(50, 50, pressReported: false);
        ui.Click(50, 50);

        Assert.Equal(2, journal.Count(e => e == "A.click"));
        Assert.Equal(2, journal.Count(e => e == "A.release"));
    }

    [Fact]
    public void A_release_the_backend_keeps_reporting_over_several_frames_is_one_click()
    {
        var journal = new List<string>();
        using var ui = new UiScene();
        var recorder = ui.Box("A", 0, 0, 100, 100).AddComponent<PointerRecorder>();
        recorder.Journal = journal;

        ui.Tap(50, 50, pressReported: false);
        ui.Step(3); // the same sample, unchanged

        Assert.Equal(1, journal.Count(e => e == "A.click"));
    }
}
