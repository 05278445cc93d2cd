using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typesetting;

namespace Mirefen.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 400×300 viewport at (100, 100) over a content of 20 rows of 50 units (1000 high).</summary>
    private static (UiScene Ui, ScrollView View, RectLayout Content) NewList(ScrollMovement movement = ScrollMovement.Elastic)
    {
        var ui = new UiScene();
        var viewport = ui.Box("Viewport", 100, 100, 400, 300);
        var content = RectLayout.Create("Content", viewport);
        content.anchorMin = content.anchorMax = Vector2.Zero;
        content.pivot = Vector2.Zero;
        content.size = new Vector2(400, 1000);
        for (var i = 0; i < 20; i++) ui.Box("Row" + i, 0, i * 50, 400, 48, content.sceneObject);
        var view = viewport.AddComponent<ScrollView>();
        view.content = content;
        view.movementType = movement;
        ui.Step();
        return (ui, view, content);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_hits_and_leaves_out_rows_wholly_outside()
    {
        var (ui, _, _) = NewList();
        using var _ = ui;
        var commands = ui.DrawList.Commands.ToArray();
        var begin = Array.FindIndex(commands, c => c.Kind == UiCommandKind.ClipBegin);
        Assert.True(begin >= 0);
        Assert.Equal(new Engine.Gui.GuiRect(100, 100, 400, 300), commands[begin].Rect);
        // Rows 0..5 reach into the 300 units; the other 14 are not drawn.
        var rows = commands.Skip(begin + 1).TakeWhile(c => c.Kind != UiCommandKind.ClipEnd).Count();
        Assert.Equal(1 + 6, rows); // the viewport's own image, then the six visible rows
        var hits = new List<SceneObject>();
        ui.Ui.RaycastObjects(new Vector2(300, 420), hits); // row 6 lies here, below the viewport
        Assert.DoesNotContain(hits, h => h.name.StartsWith("Row"));
    }

    /// <summary>
    /// Texts inside the 400×300 viewport at (100, 100), a 20-unit font of the fixed-width stand-in (a Latin
    /// character 10 wide): a text is left out only when its laid-out lines (a font size around them) lie
    /// outside the viewport, whatever its own rectangle does.
    /// </summary>
    [Theory]
    [InlineData("a row well below the viewport", 0, 600, 100, 20, false, TextAlignment.UpperLeft, "row", false)]
    [InlineData("a row well above it", 0, -200, 100, 20, false, TextAlignment.UpperLeft, "row", false)]
    [InlineData("a row inside it", 0, 100, 100, 20, false, TextAlignment.UpperLeft, "row", true)]
    [InlineData("a long line from a rectangle left of it", -300, 100, 100, 20, false, TextAlignment.UpperLeft, "abcdefghijklmnopqrstuvwxyz0123456789", true)]
    [InlineData("a right-aligned line out of a rectangle right of it", 420, 100, 100, 20, false, TextAlignment.UpperRight, "abcdefghijklmnopqrstuvwxyz0123456789", true)]
    [InlineData("wrapped lines overflowing a rectangle below it", 0, 330, 100, 20, true, TextAlignment.LowerLeft, "aaaa bbbb cccc dddd eeee ffff", true)]
    [InlineData("a short line from a rectangle left of it", -300, 100, 100, 20, false, TextAlignment.UpperLeft, "row", false)]
    public void Texts_are_left_out_only_when_their_lines_lie_outside_the_viewport(string name, float x, float y, float width, float height, bool wrap, TextAlignment alignment, string content, bool drawn)
    {
        using var ui = new UiScene();
        var viewport = ui.Box("Viewport", 100, 100, 400, 300);
        viewport.AddComponent<RectClip>();
        var text = RectLayout.Create("Label", viewport);
        text.anchorMin = text.anchorMax = text.pivot = Vector2.Zero;
        text.anchoredPosition = new Vector2(x, y);
        text.size = new Vector2(width, height);
        var label = text.AddComponent<Text>();
        label.fonts = FontSet.FixedWidth;
        label.fontSize = 20;
        label.wrap = wrap;
        label.alignment = alignment;
        label.text = content;
        ui.Step();
        Assert.True(drawn == ui.DrawList.TextRuns().Count > 0, name);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_ends()
    {
        var (ui, view, content) = NewList();
        using var _ = ui;
        ui.Scroll(300, 200, -3);
        Assert.Equal(-120, content.anchoredPosition.Y);
        for (var i = 0; i < 10; i++) ui.Scroll(300, 200, -3);
        Assert.Equal(-700, content.anchoredPosition.Y);
        Assert.Equal(1, view.verticalNormalizedPosition, 3);
        ui.Scroll(300, 200, 100);
        Assert.Equal(0, content.anchoredPosition.Y);
    }

    [Fact]
    public void A_flick_glides_on_after_the_release_and_slows_to_a_stop()
    {
        var (ui, view, content) = NewList();
        using var _ = ui;
        ui.Press(300, 350);
        for (var y = 340; y >= 200; y -= 20) ui.DragTo(300, y);
        ui.Release(300, 200);
        var released = content.anchoredPosition.Y;
        Assert.True(view.velocity.Y < 0);
        ui.Step(10);
        var gliding = content.anchoredPosition.Y;
        Assert.True(gliding < released, "the content kept moving after the release");
        ui.Step(600);
        Assert.Equal(Vector2.Zero, view.velocity);
        var stopped = content.anchoredPosition.Y;
        ui.Step(10);
        Assert.Equal(stopped, content.anchoredPosition.Y);
        Assert.InRange(stopped, -700, 0);
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Clamped)]
    public void Pulled_past_the_top_it_gives_less_than_the_finger_and_springs_back(ScrollMovement movement)
    {
        var (ui, _, content) = NewList(movement);
        using var _ = ui;
        ui.Press(300, 150);
        ui.DragTo(300, 200);
        ui.DragTo(300, 350);
        var pulled = content.anchoredPosition.Y;
        if (movement == ScrollMovement.Clamped) Assert.Equal(0, pulled);
        else Assert.InRange(pulled, 1, 199);
        ui.Release(300, 350);
        ui.Step(120);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_scroll_bar_shows_the_visible_share_and_drives_the_view()
    {
        var (ui, view, content) = NewList();
        using var _ = ui;
        var track = ui.Box("Bar", 510, 100, 10, 300);
        var handle = RectLayout.Create("Handle", track);
        var bar = track.AddComponent<Scrollbar>();
        bar.handle = handle;
        view.HookScrollbar(bar, horizontal: false);
        view.ShowScrollbars();
        Assert.Equal(0.3f, bar.size, 3);
        bar.SetValue(1);
        Assert.Equal(-700, content.anchoredPosition.Y, 1);
        ui.Scroll(300, 200, 3);
        Assert.True(bar.value < 1);
    }
}
