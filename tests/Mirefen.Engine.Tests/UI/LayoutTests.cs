using System.Numerics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.UI;

public class LayoutTests
{
    // Parent: a 400x200 rectangle at (100, 50) in the window, one unit per pixel unless a case says otherwise.
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMin x y, anchorMax x y, pivot x y, position x y, size w h, local scale x y, parent pixels per unit }, expected { x y w h }
        { "centred fixed size", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 40, 20, 1, 1, 1], [280, 140, 40, 20] },
        { "top-left corner, pivot top-left", [0, 0, 0, 0, 0, 0, 10, 5, 40, 20, 1, 1, 1], [110, 55, 40, 20] },
        { "bottom-right corner, pivot bottom-right, moved inwards", [1, 1, 1, 1, 1, 1, -10, -5, 40, 20, 1, 1, 1], [450, 225, 40, 20] },
        { "stretched with 10 inset on every side", [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20, 1, 1, 1], [110, 60, 380, 180] },
        { "stretched across, fixed height at the top", [0, 0, 1, 0, .5f, 0, 0, 0, 0, 30, 1, 1, 1], [100, 50, 400, 30] },
        { "stretched across, shrunk about an off-centre pivot", [0, .5f, 1, .5f, .25f, .5f, 0, 0, -40, 10, 1, 1, 1], [110, 145, 360, 10] },
        { "right half", [.5f, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 1, 1, 1], [300, 50, 200, 200] },
        { "scaled 2 about its centre", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 40, 20, 2, 2, 1], [260, 130, 80, 40] },
        { "scaled 2 about its top-left", [0, 0, 0, 0, 0, 0, 0, 0, 40, 20, 2, 2, 1], [100, 50, 80, 40] },
        { "scaled 0.5 about its bottom-right", [1, 1, 1, 1, 1, 1, 0, 0, 40, 20, .5f, .5f, 1], [480, 240, 20, 10] },
        { "parent at 2 pixels per unit (200x100 units)", [0, 0, 0, 0, 0, 0, 10, 10, 40, 20, 1, 1, 2], [120, 70, 80, 40] },
        { "a size that shrinks past zero stays empty", [0, 0, 1, 1, 0, 0, 0, 0, -500, -500, 1, 1, 1], [100, 50, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_follow_anchors_pivot_position_size_and_scale(string name, float[] c, float[] expected)
    {
        var parentScale = c[12];
        var parentUnits = new Vector2(400, 200) / parentScale;
        var (rect, _, _) = RectLayout.Compute(new GuiRect(100, 50, 400, 200), parentUnits, new Vector2(parentScale),
            new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]), new(c[10], c[11]));
        Assert.True(Close(rect, new GuiRect(expected[0], expected[1], expected[2], expected[3])), $"{name}: got {rect}");
    }

    [Fact]
    public void Offsets_describe_the_same_rectangle_as_position_and_size()
    {
        using var ui = new UiScene();
        var layout = RectLayout.Create("Panel", ui.Canvas.sceneObject);
        layout.anchorMin = Vector2.Zero;
        layout.anchorMax = Vector2.One;
        layout.pivot = new Vector2(0.25f, 0.5f);
        layout.SetOffsets(new Vector2(10, 20), new Vector2(-30, -40));
        ui.Step();
        Assert.Equal(new GuiRect(10, 20, 1280 - 40, 720 - 60), layout.rect);

        layout.offsetMin = new Vector2(0, 0); // keeps the bottom-right corner
        ui.Step();
        Assert.Equal(new GuiRect(0, 0, 1280 - 30, 720 - 40), layout.rect);
        Assert.Equal(new Vector2(-30, -40), layout.offsetMax);
    }

    [Fact]
    public void A_change_is_laid_out_parents_first_and_untouched_rectangles_are_not_computed_again()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 100, 100, 200, 200);
        var child = RectLayout.Create("Child", panel);
        child.Stretch();
        var sibling = ui.Box("Sibling", 600, 0, 10, 10).GetComponent<RectLayout>()!;
        ui.Step();
        Assert.Equal(new GuiRect(100, 100, 200, 200), child.rect);
        var siblingVersion = sibling.version;
        var childVersion = child.version;

        ui.Step();
        Assert.Equal(childVersion, child.version);

        panel.GetComponent<RectLayout>()!.size = new Vector2(300, 50);
        ui.Step();
        Assert.Equal(new GuiRect(100, 100, 300, 50), child.rect);

        panel.localScale = new Vector3(2, 2, 1);
        ui.Step();
        Assert.Equal(new GuiRect(100, 100, 600, 100), child.rect);
        Assert.Equal(new Vector2(2, 2), child.pixelScale);
        Assert.Equal(siblingVersion, sibling.version);
    }

    [Fact]
    public void A_moved_object_is_laid_out_in_its_new_parent()
    {
        using var ui = new UiScene();
        var left = ui.Box("Left", 0, 0, 100, 100);
        var right = ui.Box("Right", 500, 0, 100, 100);
        var child = ui.Box("Child", 10, 10, 20, 20, parent: left);
        ui.Step();
        Assert.Equal(new GuiRect(10, 10, 20, 20), child.GetComponent<RectLayout>()!.rect);

        child.SetParent(right);
        ui.Step();
        Assert.Equal(new GuiRect(510, 10, 20, 20), child.GetComponent<RectLayout>()!.rect);
    }

    [Fact]
    public void An_object_without_a_layout_passes_its_parents_rectangle_on()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 100, 100, 200, 200);
        var group = new Core.SceneObject("Group", panel);
        var inner = ui.Box("Inner", 0, 0, 50, 50, parent: group);
        ui.Step();
        Assert.Equal(new GuiRect(100, 100, 50, 50), inner.GetComponent<RectLayout>()!.rect);
    }

    private static bool Close(GuiRect a, GuiRect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}
