using System.Numerics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.UI;

public class ScalerTests
{
    [Theory]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2340, 1080, 0f, 1.828125f)] // a wide phone matched by width: taller than the design
    [InlineData(2340, 1080, 1f, 1.5f)] // the same phone matched by height
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 1.0666667f)]
    [InlineData(2560, 360, 0.5f, 1f)] // twice as wide, half as high: the geometric middle
    [InlineData(640, 360, 0.3f, 0.5f)]
    public void Scale_with_screen_fits_the_reference_by_width_height_or_between(int width, int height, float match, float expected)
    {
        var scale = Canvas.ScaleFor(CanvasScaleMode.ScaleWithScreen, new Vector2(1280, 720), match, 1, width, height);
        Assert.Equal(expected, scale, 4);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1f)] // a factor that cannot be used falls back to one pixel per unit
    public void Constant_pixel_size_ignores_the_window(float factor, float expected) =>
        Assert.Equal(expected, Canvas.ScaleFor(CanvasScaleMode.ConstantPixelSize, new Vector2(1280, 720), 0, factor, 333, 777));

    [Fact]
    public void The_canvas_covers_the_window_and_maps_reference_units_to_pixels()
    {
        using var ui = new UiScene(1920, 1080);
        var corner = RectLayout.Create("Corner", ui.Canvas.sceneObject);
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        corner.size = new Vector2(100, 50);
        ui.Step();
        Assert.Equal(new GuiRect(0, 0, 1920, 1080), ui.Canvas.layout.rect);
        Assert.Equal(new Vector2(1280, 720), ui.Canvas.layout.unitSize);
        Assert.Equal(new GuiRect(1920 - 150, 1080 - 75, 150, 75), corner.rect);
    }

    [Fact]
    public void A_window_resize_lays_everything_out_again()
    {
        using var ui = new UiScene(1280, 720);
        var box = ui.Box("Box", 640, 360, 100, 100).GetComponent<RectLayout>()!;
        ui.Step();
        Assert.Equal(new GuiRect(640, 360, 100, 100), box.rect);

        Settings.Screen.width = 640;
        Settings.Screen.height = 360;
        ui.Step();
        Assert.Equal(new GuiRect(320, 180, 50, 50), box.rect);
    }
}
