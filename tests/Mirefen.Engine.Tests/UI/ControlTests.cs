using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests.UI;

public class ControlTests
{
    private static Button NewButton(UiScene ui) => ui.Box("Button", 0, 0, 100, 40).AddComponent<Button>();

    [Fact]
    public void A_click_calls_every_listener_once_and_removed_ones_no_more()
    {
        using var ui = new UiScene();
        var button = NewButton(ui);
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        button.onClick.AddListener(first);
        button.onClick.AddListener(second);
        ui.Click(10, 10);
        Assert.Equal(["first", "second"], calls);

        Assert.True(button.onClick.RemoveListener(first));
        Assert.False(button.onClick.RemoveListener(first));
        ui.Click(10, 10);
        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void A_listener_removed_during_a_click_still_belongs_to_that_click_and_misses_the_next()
    {
        using var ui = new UiScene();
        var button = NewButton(ui);
        var calls = new List<string>();
        Action later = () => calls.Add("later");
        button.onClick.AddListener(() =>
        {
            calls.Add("remover");
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => calls.Add("added"));
        });
        button.onClick.AddListener(later);
        ui.Click(10, 10);
        Assert.Equal(["remover", "later"], calls);
        ui.Click(10, 10);
        Assert.Equal(["remover", "later", "added"], calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UiScene();
        var button = NewButton(ui);
        var ran = false;
        button.onClick.AddListener(() => throw new InvalidOperationException("bad listener"));
        button.onClick.AddListener(() => ran = true);
        ui.Click(10, 10);
        Assert.True(ran);
        Assert.Contains(ui.World.LogLines, l => l.Level == LogLevel.Exception && l.Text.Contains("bad listener"));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_shows_it()
    {
        using var ui = new UiScene();
        var button = NewButton(ui);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        ui.Click(10, 10);
        Assert.Equal(0, clicks);
        Assert.Equal(button.disabledColor, button.target!.tint);

        button.interactable = true;
        ui.Click(10, 10);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_tints_its_image_on_hover_and_press_even_when_the_image_came_second()
    {
        using var ui = new UiScene();
        var layout = RectLayout.Create("Button", ui.Canvas.sceneObject);
        layout.anchorMin = layout.anchorMax = layout.pivot = System.Numerics.Vector2.Zero;
        var button = layout.AddComponent<Button>();
        var image = layout.AddComponent<Image>();
        ui.MoveTo(10, 10);
        Assert.Equal(button.hoverColor, image.tint);
        ui.Press(10, 10);
        Assert.Equal(button.pressedColor, image.tint);
        Assert.Equal(UiElement.Multiply(Rgba.White, button.pressedColor), ui.DrawList.Commands[0].Color);
        ui.Release(10, 10);
        ui.MoveTo(500, 500);
        Assert.Equal(button.normalColor, image.tint);
    }

    private static (Slider Slider, RectLayout Fill) NewSlider(UiScene ui)
    {
        var track = ui.Box("Track", 100, 0, 400, 20);
        var fill = RectLayout.Create("Fill", track);
        fill.Stretch();
        fill.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        slider.fill = fill;
        return (slider, fill);
    }

    [Theory]
    [InlineData(0.4567f, 0.4567f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_slider_value_is_kept_between_0_and_1_and_fills_that_part_of_the_track(float set, float expected)
    {
        using var ui = new UiScene();
        var (slider, fill) = NewSlider(ui);
        slider.value = set;
        ui.Step();
        Assert.Equal(expected, slider.value);
        Assert.Equal(400 * expected, fill.rect.Width, 3);
        Assert.Equal(100, fill.rect.X);
    }

    [Fact]
    public void Pressing_and_dragging_an_interactable_slider_sets_its_value_and_tells_the_listeners_of_changes()
    {
        using var ui = new UiScene();
        var (slider, _) = NewSlider(ui);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Press(200, 10);
        ui.DragTo(400, 10);
        ui.DragTo(900, 10);
        ui.DragTo(950, 10);
        ui.Release(950, 10);
        Assert.Equal([0.25f, 0.75f, 1f], values);

        slider.interactable = false;
        ui.Press(100, 10);
        Assert.Equal(1f, slider.value);
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(3, values.Count);
    }
}
