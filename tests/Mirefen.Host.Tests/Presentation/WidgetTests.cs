using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Host.Presentation.Icons;
using Mirefen.Host.Presentation.Layout;
using Mirefen.Host.Presentation.Widgets;
using Mirefen.Host.Tests.Shared;

namespace Mirefen.Host.Tests.Presentation;

/// <summary>The touch, drag and drop widgets, the players and adapters, the icons and colours.</summary>
[Collection("frame loop")]
public sealed class WidgetTests
{
    private static RectLayout Box(FieldScene scene, string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var layout = RectLayout.Create(name, parent ?? scene.Canvas);
        layout.anchorMin = layout.anchorMax = Vector2.Zero;
        layout.pivot = Vector2.Zero;
        layout.anchoredPosition = new Vector2(x, y);
        layout.size = new Vector2(w, h);
        layout.AddComponent<Image>();
        return layout;
    }

    private static void Drag(FieldScene scene, HeadlessPointer pointer, Vector2 from, params Vector2[] path)
    {
        pointer.Press(from);
        foreach (var p in path) pointer.Move(p);
        pointer.Release(path[^1]);
    }

    [Fact]
    public void Drop_places_hear_the_old_hover_end_before_the_new_one_starts_and_the_dragged_object_is_never_its_own_place()
    {
        using var scene = new FieldScene();
        var pointer = new HeadlessPointer(scene);
        var a = Box(scene, "A", 100, 100, 100, 100);
        var b = Box(scene, "B", 300, 100, 100, 100);
        var hero = Box(scene, "Hero", 500, 100, 80, 80);
        var calls = new List<string>();
        foreach (var place in new[] { a, b })
        {
            var drop = UICanDrop.Get(place.sceneObject);
            drop.onDragHover = (p, d) => calls.Add($"{p.name} hover {d?.name ?? "none"}");
            drop.onDrop = (p, d) => calls.Add($"{p.name} drop {d?.name}");
        }
        UICanDrop.Get(hero.sceneObject); // the hero is also a drop place: never its own
        var drag = UICanDrag.Get(hero.sceneObject);
        drag.onBeginDrag = o => calls.Add("begin " + o.name);
        drag.onEndDrag = o => calls.Add("end " + o.name);
        Drag(scene, pointer, new Vector2(520, 120), new Vector2(530, 130), new Vector2(150, 150), new Vector2(350, 150));
        Assert.Equal(["begin Hero", "A hover Hero", "A hover none", "B hover Hero", "B hover none", "end Hero"], calls.Where(c => !c.Contains(" drop ")));
        // Without a target nothing moved and the sibling order stayed.
        Assert.Equal(new Vector2(500, 100), hero.anchoredPosition);
        Assert.Equal(2, hero.sceneObject.siblingIndex);
    }

    [Fact]
    public void A_drag_target_follows_the_finger_draws_last_and_goes_back_at_the_end()
    {
        using var scene = new FieldScene();
        var pointer = new HeadlessPointer(scene);
        var hero = Box(scene, "Hero", 100, 100, 80, 80);
        Box(scene, "After", 400, 400, 10, 10);
        var drag = UICanDrag.Get(hero.sceneObject);
        drag.target = hero;
        pointer.Press(new Vector2(120, 120));
        pointer.Move(new Vector2(140, 150));
        pointer.Move(new Vector2(220, 170));
        Assert.Equal(new Vector2(200, 150), hero.anchoredPosition);
        Assert.Equal(1, hero.sceneObject.siblingIndex);
        pointer.Release(new Vector2(220, 170));
        Assert.Equal(new Vector2(100, 100), hero.anchoredPosition);
    }

    public static TheoryData<Vector2[], Vector3> Tilts => new()
    {
        // drag path from a press at (300, 300); the last tilt (pitch, yaw)
        { [new(303, 304)], Vector3.Zero },                     // within 5 pixels: no tilt
        { [new(310, 300), new(320, 300)], new(0, -5, 0) },     // 20 px right: yaw −5
        { [new(200, 300), new(100, 300)], new(0, 15, 0) },     // 200 px left: clamped to 15
        { [new(300, 150), new(300, 0)], new(15, 0, 0) },       // far up: pitch clamped to 15
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void A_rotation_waits_out_its_dead_zone_clamps_and_springs_back(Vector2[] path, Vector3 tilt)
    {
        using var scene = new FieldScene();
        var pointer = new HeadlessPointer(scene);
        var card = Box(scene, "Card", 200, 200, 200, 200);
        var rotation = card.AddComponent<UIRotation>();
        scene.Loop.World.Ui.Pointer.dragThreshold = 1;
        pointer.Press(new Vector2(300, 300));
        foreach (var p in path) pointer.Move(p);
        scene.Step(12);
        Assert.Equal(tilt.X, card.sceneObject.localEulerAngles.X, 2);
        Assert.Equal(tilt.Y, card.sceneObject.localEulerAngles.Y, 2);
        pointer.Release(path[^1]);
        Assert.Equal(Vector2.Zero, rotation.recordPos);
        scene.Step(60);
        Assert.Equal(Vector3.Zero, card.sceneObject.localEulerAngles);
    }

    [Theory]
    [InlineData(true, 50, true)]
    [InlineData(true, 51, false)]
    [InlineData(false, 10, true)]
    public void A_card_returns_to_its_start_near_the_button_or_without_one(bool withButton, float distance, bool returns)
    {
        using var scene = new FieldScene();
        var pointer = new HeadlessPointer(scene);
        var card = RectLayout.Create("Card", scene.Canvas);
        card.size = new Vector2(100, 140);
        card.AddComponent<Image>();
        card.AddComponent<DragableCard>();
        var buttonScreenX = 720f;
        if (withButton)
        {
            // A button whose world x is 0 (the window's centre) estimates to screen x 0 × 400 + 720.
            var button = RectLayout.Create("ftg_btn", scene.Canvas);
            button.size = new Vector2(10, 10);
            button.anchoredPosition = new Vector2(0, 300);
        }
        scene.Step(1);
        pointer.Press(new Vector2(640, 360));
        pointer.Move(new Vector2(660, 600));
        var start = card.anchoredPosition;
        var release = new Vector2(buttonScreenX + distance, 650);
        pointer.Move(release);
        pointer.Release(release);
        if (returns) Assert.Equal(start, card.anchoredPosition);
        else Assert.NotEqual(start, card.anchoredPosition);
    }

    [Fact]
    public void Relays_keep_one_function_per_direction_or_chains_by_code()
    {
        using var scene = new FieldScene();
        var pointer = new HeadlessPointer(scene);
        var button = Box(scene, "Button", 100, 100, 100, 100);
        var calls = new List<string>();
        ButtonAnimation.AddDown(button.sceneObject, _ => calls.Add("first down"));
        ButtonAnimation.AddDown(button.sceneObject, _ => calls.Add("second down"));
        ButtonAnimation.AddUp(button.sceneObject, _ => calls.Add("up"));
        var touch = button.AddComponent<UITouch>();
        touch.AddListener(UITouch.Click, (code, o, p) => calls.Add($"click {code} {o.name} {p.X}"));
        touch.AddListener(UITouch.Click, (code, _, _) => calls.Add($"click again {code}"));
        touch.AddListener(3, (_, _, _) => calls.Add("never"));
        touch.AddListener(4, (_, _, _) => calls.Add("never"));
        pointer.Press(new Vector2(150, 150));
        pointer.Release(new Vector2(150, 150));
        Assert.Equal(["second down", "up", "click 0 Button 150", "click again 0"], calls);
        touch.RemoveNodeEventListener();
        calls.Clear();
        pointer.Press(new Vector2(150, 150));
        pointer.Release(new Vector2(150, 150));
        Assert.Equal(["second down", "up"], calls);
    }

    [Fact]
    public void A_movie_shows_its_frames_in_order_calls_its_action_past_the_end_and_stops()
    {
        using var scene = new FieldScene();
        var image = Box(scene, "Movie", 0, 0, 10, 10);
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture2D(4, 4), new GuiRect(0, 0, 4, 4), Vector2.Zero)).ToList();
        var movie = image.AddComponent<UIMovie>();
        movie.SpriteFrames.AddRange(frames);
        var actions = 0;
        movie.action = () => actions++;
        movie.Play();
        var shown = new List<int>();
        for (var step = 0; step < 40; step++)
        {
            var before = image.GetComponent<Image>()!.sprite;
            movie.Advance(0.05f);
            var after = image.GetComponent<Image>()!.sprite;
            if (after != before) shown.Add(frames.IndexOf(after!));
        }
        Assert.Equal([1, 2], shown);
        Assert.Equal(1, actions);
        Assert.False(movie.IsPlaying);
        Assert.Equal(3, movie.mCurFrame);
        movie.Resume();
        for (var step = 0; step < 5; step++) movie.Advance(0.05f);
        Assert.Equal(2, actions);

        // Play after Stop starts from frame 0 and first shows frame 1.
        movie.Stop();
        Assert.Same(frames[0], image.GetComponent<Image>()!.sprite);
        movie.Play();
        for (var step = 0; step < 5; step++) movie.Advance(0.05f);
        Assert.Same(frames[1], image.GetComponent<Image>()!.sprite);

        // Backwards from frame 0 without looping it stops at the first advance, without the action.
        movie.Stop();
        movie.PlayReverse();
        for (var step = 0; step < 5; step++) movie.Advance(0.05f);
        Assert.False(movie.IsPlaying);
        Assert.Equal(2, actions);
    }

    public static TheoryData<int, int, float, float, float> Stretches => new()
    {
        // device width, height; match; GuiCamera scale x, y
        { 2340, 1080, 1, 2340f / 1280 * 720 / 1080, 1 },
        { 1080, 2340, 1, 2340f / 1280 * 720 / 1080, 1 },
        { 1024, 768, 0, 1, 1280f / 1024 * 768 / 720 },
        { 1280, 720, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void The_stretch_matches_height_on_larger_areas_and_width_otherwise(int width, int height, float match, float cameraX, float cameraY)
    {
        using var scene = new FieldScene();
        Engine.Settings.Screen.width = width;
        Engine.Settings.Screen.height = height;
        scene.Canvas.AddComponent<CanvasScaler>();
        var camera = new SceneObject("GuiCamera", scene.Canvas);
        scene.Canvas.AddComponent<UIStretch>();
        scene.Step(1);
        Assert.Equal(match, scene.Canvas.GetComponent<Canvas>()!.matchWidthOrHeight);
        Assert.Equal(cameraX, camera.localScale.X, 3);
        Assert.Equal(cameraY, camera.localScale.Y, 3);
    }

    [Fact]
    public void The_stretch_retries_the_frame_after_it_finds_no_scaler()
    {
        using var scene = new FieldScene();
        var stretch = new SceneObject("NoScaler", scene.Canvas).AddComponent<UIStretch>();
        scene.Step(1);
        Assert.True(stretch.isError);
        stretch.AddComponent<CanvasScaler>();
        Assert.Throws<InvalidOperationException>(() => stretch.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1);
    }

    private static SceneObject HeroIcon(FieldScene scene, int marks = 5)
    {
        var icon = Box(scene, "Hero", 0, 0, 100, 100).sceneObject;
        Box(scene, "Icon", 0, 0, 10, 10, icon);
        Box(scene, "Box", 0, 0, 10, 10, icon);
        RectLayout.Create("Level", icon).AddComponent<Text>().text = "7";
        var races = Box(scene, "Races", 0, 0, 10, 10, icon).sceneObject;
        foreach (var n in new[] { "Race1", "Race2", "Profession" }) Box(scene, n, 0, 0, 10, 10, races);
        var stars = Box(scene, "Stars", 0, 0, 10, 10, icon).sceneObject;
        for (var i = 0; i < marks; i++) Box(scene, "Star" + i, 0, 0, 10, 10, stars);
        return icon;
    }

    public static TheoryData<int, string, int> HeroStars => new()
    {
        { 3, "11100", 3 },
        { 0, "00000", 1 },
        { 7, "11111", 5 },
        { -2, "00000", 1 },
    };

    [Theory]
    [MemberData(nameof(HeroStars))]
    public void Hero_stars_show_from_the_first_and_read_clamped(int value, string shown, int reads)
    {
        using var scene = new FieldScene();
        var setting = HeroIcon(scene).AddComponent<Icon_HeroSetting>();
        setting.Star = value;
        var marks = string.Concat(setting.sceneObject.children[4].children.Select(c => c.activeSelf ? '1' : '0'));
        Assert.Equal(shown, marks);
        Assert.Equal(reads, setting.Star);
    }

    [Theory]
    [InlineData(0, "00001", 1)]
    [InlineData(3, "00111", 3)]
    [InlineData(9, "11111", 5)]
    public void Equipment_stars_fill_from_the_right(int value, string shown, int reads)
    {
        using var scene = new FieldScene();
        var icon = Box(scene, "Equipment", 0, 0, 100, 100).sceneObject;
        for (var i = 0; i < 4; i++) Box(scene, "Child" + i, 0, 0, 10, 10, icon);
        var row = Box(scene, "Stars", 0, 0, 10, 10, icon).sceneObject;
        for (var i = 0; i < 5; i++) Box(scene, "Star" + i, 0, 0, 10, 10, row);
        row.AddComponent<BlueStarSetting>();
        var setting = icon.AddComponent<Icon_EquipmentSetting>();
        setting.Star = value;
        Assert.Equal(shown, string.Concat(row.children.Select(c => c.activeSelf ? '1' : '0')));
        Assert.Equal(reads, setting.Star);
    }

    [Fact]
    public void Icon_labels_read_as_numbers_the_second_race_follows_its_switch_and_compact_player_icons_have_no_level()
    {
        using var scene = new FieldScene();
        var hero = HeroIcon(scene).AddComponent<Icon_HeroSetting>();
        Assert.Equal(7, hero.Level);
        hero.Level = 42;
        Assert.Equal("42", hero.sceneObject.children[2].GetComponent<Text>()!.text);
        var sprite = new Sprite(new Texture2D(2, 2), new GuiRect(0, 0, 2, 2), Vector2.Zero);
        hero.isDoubleRace = false;
        hero.Race2 = sprite;
        Assert.Null(hero.Race2);
        Assert.Null(hero.sceneObject.children[3].children[1].GetComponent<Image>()!.sprite);
        hero.isDoubleRace = true;
        hero.Race2 = sprite;
        Assert.Same(sprite, hero.Race2);
        hero.sceneObject.children[2].GetComponent<Text>()!.text = "seven";
        Assert.Throws<FormatException>(() => hero.Level);

        var player = Box(scene, "PlayerXS", 0, 0, 10, 10).sceneObject;
        Box(scene, "Icon", 0, 0, 1, 1, player);
        Box(scene, "Box", 0, 0, 1, 1, player);
        var group = Box(scene, "Group", 0, 0, 1, 1, player).sceneObject;
        RectLayout.Create("Level", group).AddComponent<Text>().text = "9";
        var setting = player.AddComponent<Icon_PlayerSetting>();
        Assert.Equal(-1, setting.Level);
        setting.Level = 3;
        Assert.Equal("9", group.children[0].GetComponent<Text>()!.text);
    }

    [Fact]
    public void Colours_come_by_name_the_later_duplicate_wins_and_a_missing_name_is_an_error_that_keeps_the_colour()
    {
        using var scene = new FieldScene();
        SampleScreenHost.UseSampleResources();
        Assert.Equal(new Rgba(255, 166, 64), SetColor.GetColor("Legend"));
        var label = RectLayout.Create("Label", scene.Canvas).AddComponent<Text>();
        label.color = new Rgba(1, 2, 3);
        var colour = label.AddComponent<SetColor>();
        Assert.Equal(Rgba.White, label.color);
        colour.TextColorName = "NoSuchColour";
        Assert.Throws<KeyNotFoundException>(colour.Apply);
        Assert.Equal(Rgba.White, label.color);
        Assert.NotNull(SetColor.assets);
    }

    [Fact]
    public void An_underline_repeats_underscores_to_the_text_width_at_the_offset_from_the_font_size()
    {
        using var scene = new FieldScene();
        var holder = Box(scene, "Holder", 0, 0, 400, 40).sceneObject;
        var text = RectLayout.Create("Label", holder).Stretch().AddComponent<Text>();
        text.fontSize = 25;
        text.text = "Underlined words";
        var line = holder.AddComponent<UILine>();
        line.textName = "Label";
        scene.Step(2);
        var copy = text.sceneObject.FindChild("Underline")!;
        Assert.Equal(22, copy.localPosition.Y);
        // The offset reaches the drawn rectangle: the copy sits 22 units above the text's.
        Assert.Equal(text.GetComponent<RectLayout>()!.rect.Y - 22, copy.GetComponent<RectLayout>()!.rect.Y, 3);
        var underscores = copy.GetComponent<Text>()!.text;
        Assert.All(underscores, c => Assert.Equal('_', c));
        var oneWidth = text.fonts.Measure("_", 25);
        Assert.Equal((int)Math.Round(text.preferredWidth / oneWidth, MidpointRounding.ToEven), underscores.Length);
        Assert.True(underscores.Length > 5);
    }

    [Fact]
    public void A_ui_mesh_hands_its_mesh_and_materials_to_the_renderer_and_disabling_clears_it()
    {
        using var scene = new FieldScene();
        var obj = Box(scene, "Mesh", 0, 0, 100, 100).sceneObject;
        var renderer = obj.AddComponent<CanvasRenderer>();
        var mesh = obj.AddComponent<UIMesh>();
        mesh.mesh = CanvasMesh.Quad(100, 100);
        Assert.Same(mesh.mesh, renderer.mesh);
        Assert.Equal(0, renderer.materialCount);
        Assert.Null(mesh.material);
        var material = new UiMaterial { color = new Rgba(10, 20, 30) };
        mesh.material = material;
        Assert.Same(material, renderer.GetMaterial(0));
        scene.Step(1);
        Assert.Contains(scene.DrawList.Commands.ToArray(), c => c.Kind == UiCommandKind.Triangles && c.Mesh == mesh.mesh);
        mesh.enabled = false;
        Assert.Null(renderer.mesh);
    }

    [Fact]
    public void A_tween_component_keeps_its_tween_when_given_no_setter_and_kills_the_old_one_for_a_new_one()
    {
        using var scene = new FieldScene();
        var tween = Box(scene, "Counter", 0, 0, 10, 10).AddComponent<UITween>();
        var values = new List<float>();
        var first = tween.To(values.Add, 0, 100, 1);
        Assert.Null(tween.To(null, 0, 1, 1));
        Assert.Same(first, tween.tween);
        scene.Step(10);
        var second = tween.To(values.Add, 500, 600, 0.1f);
        Assert.False(first!.isActive);
        Assert.False(first.isComplete);
        scene.Step(20);
        Assert.Equal(600, values[^1]);
        Assert.True(second!.isComplete);
    }

    [Fact]
    public void A_polygon_area_takes_presses_only_inside_its_shape()
    {
        using var scene = new FieldScene();
        var pointer = new HeadlessPointer(scene);
        var obj = RectLayout.Create("Triangle", scene.Canvas);
        obj.anchorMin = obj.anchorMax = Vector2.Zero;
        obj.pivot = Vector2.Zero;
        obj.anchoredPosition = new Vector2(100, 100);
        obj.size = new Vector2(200, 200);
        obj.AddComponent<Engine.Physics.PolygonCollider2D>().points = [new(0, 0), new(200, 0), new(0, 200)];
        obj.AddComponent<UIPolygon>();
        var clicks = 0;
        obj.AddComponent<Button>().onClick.AddListener(() => clicks++);
        scene.Step(1);
        pointer.Press(new Vector2(130, 130));
        pointer.Release(new Vector2(130, 130));
        pointer.Press(new Vector2(280, 280)); // inside the rectangle, outside the triangle
        pointer.Release(new Vector2(280, 280));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(scene.DrawList.Commands.ToArray(), c => c.Rect == obj.rect);
    }

    [Fact]
    public void Text_align_picks_the_one_line_alignment_until_the_text_wraps()
    {
        using var scene = new FieldScene();
        var text = Box(scene, "Label", 0, 0, 200, 200).AddComponent<Text>();
        text.fontSize = 20;
        text.text = "short";
        var align = text.AddComponent<TextAlign>();
        align.OneLineAlignment = TextAlignment.MiddleCenter;
        align.MultiLineAlignment = TextAlignment.UpperLeft;
        scene.Step(2);
        Assert.Equal(TextAlignment.MiddleCenter, text.alignment);
        text.text = "a much longer text that cannot fit on one line of two hundred units";
        scene.Step(2);
        Assert.Equal(TextAlignment.UpperLeft, text.alignment);
    }

    [Fact]
    public void The_fitter_grows_by_the_canvas_height_but_never_shrinks()
    {
        foreach (var (height, scale) in new[] { (600f, 1f), (1080f, 1.5f) })
        {
            using var scene = new FieldScene();
            // A canvas whose units make the window "height" units high.
            var init = new SceneObject("init");
            var screenCanvas = new SceneObject("ScreenCanvas2D", init).AddComponent<Canvas>();
            screenCanvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
            screenCanvas.scaleFactor = 720 / height;
            scene.Step(1);
            var target = RectLayout.Create("Panel", scene.Canvas).sceneObject;
            var fitter = target.AddComponent<StaticUISizeFitter>();
            Assert.Equal(scale, fitter._Scale);
            Assert.Equal(new Vector3(scale, scale, 1), target.localScale);
        }
    }
}

/// <summary>Moves the headless pointer one frame at a time.</summary>
public sealed class HeadlessPointer(FieldScene scene)
{
    private readonly Engine.Platform.Headless.HeadlessBackend _backend = (Engine.Platform.Headless.HeadlessBackend)scene.Loop.Backend;

    public void Press(Vector2 at) => Frame(new() { Position = at, Down = true, Pressed = true });

    public void Move(Vector2 at) => Frame(new() { Position = at, Down = true });

    public void Release(Vector2 at) => Frame(new() { Position = at, Released = true });

    private void Frame(Engine.Input.PointerState state)
    {
        _backend.Pointer = state;
        scene.Step(1);
    }
}
