using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.UI;

public class DrawListTests
{
    private static readonly Rgba Red = new(255, 0, 0);
    private static readonly Rgba Blue = new(0, 0, 255);

    [Fact]
    public void Canvases_draw_in_sorting_order_parents_before_children_and_hidden_groups_not_at_all()
    {
        using var ui = new UiScene();
        var overlay = ui.NewCanvas("Overlay", sortingOrder: 5);
        ui.Box("OverlayBox", 0, 0, 10, 10, parent: overlay.sceneObject, color: new Rgba(5, 5, 5));
        var panel = ui.Box("Panel", 0, 0, 100, 100, color: new Rgba(1, 1, 1));
        ui.Box("Child", 0, 0, 10, 10, parent: panel, color: new Rgba(2, 2, 2));
        var hidden = ui.Box("Hidden", 0, 0, 10, 10, color: new Rgba(3, 3, 3));
        ui.Box("After", 0, 0, 10, 10, color: new Rgba(4, 4, 4));
        hidden.SetActive(false);
        ui.Step();
        Assert.Equal([1, 2, 4, 5], ui.DrawList.Commands.ToArray().Select(c => (int)c.Color.R));

        panel.SetActive(false);
        hidden.SetActive(true);
        ui.Step();
        Assert.Equal([3, 4, 5], ui.DrawList.Commands.ToArray().Select(c => (int)c.Color.R));
    }

    [Fact]
    public void A_sprite_is_drawn_from_its_rectangle_of_the_texture_tinted_by_the_colour()
    {
        using var ui = new UiScene();
        var texture = new Texture2D(64, 32);
        var image = ui.Box("Icon", 10, 20, 100, 50).GetComponent<Image>()!;
        image.sprite = new Sprite(texture, new GuiRect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        image.color = new Rgba(255, 255, 255, 128);
        ui.Step();
        var quad = Assert.Single(ui.DrawList.Commands.ToArray());
        Assert.Equal(new UiCommand(UiCommandKind.Quad, new GuiRect(10, 20, 100, 50), new Rgba(255, 255, 255, 128), texture,
            new GuiRect(32, 0, 32, 32), null, 0, 0, 0), quad);
    }

    [Theory]
    [InlineData(FillOrigin.Left, 0.25f, new float[] { 0, 0, 25, 40 }, new float[] { 0, 0, 2, 8 })]
    [InlineData(FillOrigin.Right, 0.25f, new float[] { 75, 0, 25, 40 }, new float[] { 6, 0, 2, 8 })]
    [InlineData(FillOrigin.Top, 0.5f, new float[] { 0, 0, 100, 20 }, new float[] { 0, 0, 8, 4 })]
    [InlineData(FillOrigin.Bottom, 0.5f, new float[] { 0, 20, 100, 20 }, new float[] { 0, 4, 8, 4 })]
    public void A_filled_image_shows_the_fraction_from_its_origin(FillOrigin origin, float amount, float[] rect, float[] source)
    {
        using var ui = new UiScene();
        var image = ui.Box("Bar", 0, 0, 100, 40).GetComponent<Image>()!;
        image.texture = new Texture2D(8, 8);
        image.type = ImageType.Filled;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        ui.Step();
        var quad = Assert.Single(ui.DrawList.Commands.ToArray());
        Assert.Equal(new GuiRect(rect[0], rect[1], rect[2], rect[3]), quad.Rect);
        Assert.Equal(new GuiRect(source[0], source[1], source[2], source[3]), quad.Source);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_rest()
    {
        using var ui = new UiScene(2560, 1440); // two pixels per unit: corners of 4 texture pixels are 8 window pixels
        var image = ui.Box("Frame", 0, 0, 100, 50).GetComponent<Image>()!;
        image.texture = new Texture2D(16, 16);
        image.type = ImageType.Sliced;
        image.border = new Vector4(4, 4, 4, 4);
        ui.Step();
        var quads = ui.DrawList.Commands.ToArray();
        Assert.Equal(9, quads.Length);
        Assert.Equal(new GuiRect(0, 0, 8, 8), quads[0].Rect);
        Assert.Equal(new GuiRect(0, 0, 4, 4), quads[0].Source);
        Assert.Equal(new GuiRect(8, 8, 184, 84), quads[4].Rect);
        Assert.Equal(new GuiRect(4, 4, 8, 8), quads[4].Source);
        Assert.Equal(new GuiRect(192, 92, 8, 8), quads[8].Rect);
    }

    [Fact]
    public void Colour_only_and_fully_transparent_images()
    {
        using var ui = new UiScene();
        ui.Box("Solid", 0, 0, 10, 10, color: Red);
        ui.Box("Invisible", 0, 0, 10, 10, color: Rgba.Transparent);
        ui.Step();
        var rect = Assert.Single(ui.DrawList.Commands.ToArray());
        Assert.Equal(UiCommandKind.Rect, rect.Kind);
        Assert.Equal(Red, rect.Color);
    }

    [Fact]
    public void Steady_frames_with_images_texts_a_button_and_a_slider_allocate_nothing()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Panel", 0, 0, 600, 400, color: Blue);
        panel.AddComponent<Button>().onClick.AddListener(() => { });
        var label = RectLayout.Create("Label", panel).Stretch().AddComponent<Text>();
        label.text = "Loading resources 载入资源 45.67%";
        label.alignment = TextAlignment.MiddleCenter;
        var track = ui.Box("Track", 0, 500, 400, 20);
        var fill = ui.Box("Fill", 0, 0, 0, 0, parent: track).GetComponent<RectLayout>()!.Stretch();
        var slider = track.AddComponent<Slider>();
        slider.fill = fill;
        slider.value = 0.5f;
        var icon = ui.Box("Icon", 700, 0, 64, 64).GetComponent<Image>()!;
        icon.texture = new Texture2D(4, 4);
        icon.type = ImageType.Sliced;
        icon.border = new Vector4(1, 1, 1, 1);
        ui.MoveTo(100, 100);
        ui.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(13, ui.DrawList.Count);
    }
}
