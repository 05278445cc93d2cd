using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.UI;

public class SortingTests
{
    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_among_the_roots_by_layer_then_order()
    {
        using var ui = new UiScene();
        var popup = ui.Box("Popup", 0, 0, 10, 10, color: new Rgba(1, 0, 0));
        var nested = popup.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        ui.Box("Below", 20, 0, 10, 10, color: new Rgba(2, 0, 0));
        var other = ui.NewCanvas("Other", sortingOrder: 3);
        ui.Box("Middle", 40, 0, 10, 10, other.sceneObject, new Rgba(3, 0, 0));
        ui.Step();
        Assert.Equal(new byte[] { 2, 3, 1 }, Reds(ui));

        SortingLayers.Add("Overlay");
        other.sortingLayerName = "Overlay";
        ui.Step();
        Assert.Equal(new byte[] { 2, 1, 3 }, Reds(ui));
        Assert.Throws<ArgumentException>(() => other.sortingLayerName = "NoSuchLayer");

        nested.overrideSorting = false;
        ui.Step();
        Assert.Equal(new byte[] { 1, 2, 3 }, Reds(ui));
    }

    private static byte[] Reds(UiScene ui) =>
        ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiCommandKind.Rect && c.Color.R < 10 && c.Color.G == 0).Select(c => c.Color.R).ToArray();
}
