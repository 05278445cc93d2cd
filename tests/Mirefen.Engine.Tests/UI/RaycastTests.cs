using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.UI;

public class RaycastTests
{
    private static List<string> NamesAt(UiScene ui, float x, float y)
    {
        var hits = new List<UiHit>();
        ui.Ui.Raycast(new Vector2(x, y), hits);
        return hits.Select(h => h.sceneObject.name).ToList();
    }

    [Fact]
    public void Every_object_under_a_point_comes_back_nearest_first()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 0, 0, 400, 400);
        ui.Box("Back", 10, 10, 100, 100, parent: panel);
        var front = ui.Box("Front", 50, 50, 100, 100, parent: panel);
        ui.Box("Badge", 0, 0, 20, 20, parent: front);
        ui.Step();

        Assert.Equal(["Badge", "Front", "Back", "Panel"], NamesAt(ui, 60, 60));
        Assert.Equal(["Back", "Panel"], NamesAt(ui, 20, 20));
        Assert.Equal(["Panel"], NamesAt(ui, 300, 300));
        Assert.Empty(NamesAt(ui, 900, 600));
    }

    [Fact]
    public void Canvases_stack_by_sorting_order_then_by_when_they_were_enabled()
    {
        using var ui = new UiScene();
        var top = ui.NewCanvas("Top", sortingOrder: 10);
        var alsoZero = ui.NewCanvas("AlsoZero", sortingOrder: 0);
        ui.Box("InTop", 0, 0, 100, 100, parent: top.sceneObject);
        ui.Box("InFirst", 0, 0, 100, 100);
        ui.Box("InAlsoZero", 0, 0, 100, 100, parent: alsoZero.sceneObject);
        ui.Step();
        Assert.Equal(["InTop", "InAlsoZero", "InFirst"], NamesAt(ui, 50, 50));

        top.sortingOrder = -1;
        ui.Step();
        Assert.Equal(["InAlsoZero", "InFirst", "InTop"], NamesAt(ui, 50, 50));
    }

    [Fact]
    public void Hidden_groups_disabled_elements_and_pass_through_elements_are_not_hit()
    {
        using var ui = new UiScene();
        ui.Box("Floor", 0, 0, 200, 200);
        var group = ui.Box("Group", 0, 0, 200, 200);
        ui.Box("InGroup", 0, 0, 50, 50, parent: group);
        var disabled = ui.Box("Disabled", 0, 0, 200, 200);
        var glass = ui.Box("Glass", 0, 0, 200, 200);
        disabled.GetComponent<Image>()!.enabled = false;
        glass.GetComponent<Image>()!.raycastTarget = false;
        ui.Step();
        Assert.Equal(["InGroup", "Group", "Floor"], NamesAt(ui, 10, 10));

        group.SetActive(false);
        ui.Step();
        Assert.Equal(["Floor"], NamesAt(ui, 10, 10));
    }

    [Fact]
    public void A_canvas_inside_another_is_part_of_the_outer_tree()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 100, 100, 200, 200);
        panel.AddComponent<Canvas>().sortingOrder = 99;
        ui.Box("Inner", 0, 0, 50, 50, parent: panel);
        ui.Box("Later", 100, 100, 200, 200);
        ui.Step();
        Assert.Equal(["Later", "Inner", "Panel"], NamesAt(ui, 120, 120));
        Assert.Equal(3, ui.DrawList.Count); // drawn once, with the outer canvas
        Assert.Equal(new Gui.GuiRect(100, 100, 50, 50), SceneObject.Find("Inner")!.GetComponent<RectLayout>()!.rect);
    }
}
