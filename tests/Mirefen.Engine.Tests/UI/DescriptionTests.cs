using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests.UI;

public class DescriptionTests
{
    private const string Loading = """
        { "name": "Loading", "components": [ { "type": "RectLayout", "data": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } } ],
          "children": [
            { "name": "Progress",
              "components": [
                { "type": "RectLayout", "data": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "position": [0, -40], "size": [800, 24] } },
                { "type": "Image", "data": { "color": "#202020FF" } },
                { "type": "Slider", "data": { "value": 0.25, "fill": "Fill", "interactable": false } } ],
              "children": [
                { "name": "Fill", "components": [
                    { "type": "RectLayout", "data": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } },
                    { "type": "Image", "data": { "color": [40, 200, 90, 255], "sprite": "ui/bar" } } ] } ] },
            { "name": "Status", "components": [
                { "type": "RectLayout", "data": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -70], "size": [0, 40] } },
                { "type": "Text", "data": { "text": "正在下载 Downloading", "size": 32, "color": [255, 255, 255, 255], "align": "center" } } ] },
            { "name": "Box", "active": false, "components": [
                { "type": "RectLayout", "data": { "size": [500, 300] } },
                { "type": "Image", "data": { "color": [0, 0, 0, 200], "type": "sliced", "border": [8, 8, 8, 8] } } ],
              "children": [
                { "name": "Ok", "components": [
                    { "type": "RectLayout", "data": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "position": [0, -20], "size": [160, 48] } },
                    { "type": "Image" },
                    { "type": "Button", "data": { "hoverColor": [200, 220, 255, 255] } } ] } ] } ] }
        """;

    private static void Build(string prefabJson)
    {
        var scene = SceneDescription.Parse($$"""
            { "name": "ui", "objects": [ { "name": "Screen", "components": [ { "type": "Canvas", "data": { "sortingOrder": 3, "match": 1 } } ],
                                           "children": [ {{prefabJson}} ] } ] }
            """, "ui");
        var source = new MemorySceneSource();
        source.Add(scene);
        World.Current.Scenes.AddSource(source);
        World.Current.Scenes.LoadScene("ui", additive: false);
    }

    [Fact]
    public void A_described_loading_screen_builds_configured_widgets()
    {
        var sprite = new Sprite(new Texture2D(4, 4), new GuiRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        using var ui = new UiScene();
        UiSprites.Loader = path => path == "ui/bar" ? sprite : null;
        Build(Loading);
        ui.Step(2);
        var canvas = SceneObject.Find("Screen")!.GetComponent<Canvas>()!;
        Assert.Equal(3, canvas.sortingOrder);
        Assert.Equal(1, canvas.matchWidthOrHeight);

        var progress = SceneObject.Find("Progress")!;
        Assert.Equal(new GuiRect(240, 656, 800, 24), progress.GetComponent<RectLayout>()!.rect);
        var slider = progress.GetComponent<Slider>()!;
        Assert.Equal(0.25f, slider.value);
        Assert.False(slider.interactable);
        Assert.Equal(200, SceneObject.Find("Fill")!.GetComponent<RectLayout>()!.rect.Width);
        Assert.Same(sprite, SceneObject.Find("Fill")!.GetComponent<Image>()!.sprite);

        var status = SceneObject.Find("Status")!.GetComponent<Text>()!;
        Assert.Equal(TextAlignment.MiddleCenter, status.alignment);
        Assert.Equal(32, status.fontSize);
        Assert.Equal(["正在下载 Downloading"], ui.DrawList.TextRuns());

        var box = SceneObject.Find("Screen")!.FindChild("Loading/Box")!; // inactive: not found by name
        Assert.Equal(ImageType.Sliced, box.GetComponent<Image>()!.type);
        Assert.Equal(new Vector4(8), box.GetComponent<Image>()!.border);
        box.SetActive(true);
        var clicks = 0;
        SceneObject.Find("Ok")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Click(640, 360 + 150 - 20 - 24); // the middle of the button at the bottom of the box
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(ui.World.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("""{ "type": "Text", "data": { "text": "still set", "size": "big" } }""", "'size' should be a number")]
    [InlineData("""{ "type": "Text", "data": { "text": "still set", "align": "diagonal" } }""", "'align' should be one of")]
    [InlineData("""{ "type": "Text", "data": { "text": "still set", "color": [300, 0, 0] } }""", "'color' should be a colour")]
    [InlineData("""{ "type": "Text", "data": { "text": "still set", "wrap": "yes" } }""", "'wrap' should be true or false")]
    public void A_malformed_setting_is_logged_with_the_object_and_the_other_settings_still_apply(string component, string problem)
    {
        using var ui = new UiScene();
        Build($$"""{ "name": "Odd", "components": [ { "type": "RectLayout", "data": { "size": [300, 50] } }, {{component}} ] }""");
        ui.Step(2);
        Assert.Equal("still set", SceneObject.Find("Odd")!.GetComponent<Text>()!.text);
        Assert.Contains(ui.World.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("'Odd'") && l.Text.Contains(problem));
    }

    [Fact]
    public void A_missing_sprite_or_slider_part_is_logged_and_drawn_as_plain_colour()
    {
        using var ui = new UiScene();
        Build("""
            { "name": "Bar", "components": [ { "type": "RectLayout" }, { "type": "Image", "data": { "sprite": "nowhere/bar", "color": [9, 9, 9, 255] } },
                                             { "type": "Slider", "data": { "fill": "NoFill" } } ] }
            """);
        ui.Step(2);
        Assert.Contains(ui.World.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Bar'") && l.Text.Contains("nowhere/bar"));
        Assert.Contains(ui.World.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("NoFill"));
        var rect = Assert.Single(ui.DrawList.Commands.ToArray());
        Assert.Equal(UiCommandKind.Rect, rect.Kind);
        Assert.Equal(new Rgba(9, 9, 9), rect.Color);
    }

    [Fact]
    public void The_engines_own_components_are_known_to_descriptions_once_a_frame_loop_is_made()
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        foreach (var name in new[] { "Canvas", "RectLayout", "Image", "Text", "Button", "Slider", "BoxCollider", "CircleCollider2D" }) Assert.True(ComponentTypes.IsRegistered(name), name);
    }
}
