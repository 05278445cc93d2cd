using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component, IDescribedComponent
    {
        public string Label = "";

        public void ApplyDescription(System.Text.Json.JsonElement data) => Label = data.GetProperty("label").GetString()!;
    }

    private static TestWorld WorldWithScenes()
    {
        ComponentTypes.Register<Marker>("Marker");
        var world = new TestWorld();
        var source = new MemorySceneSource();
        source.Add(SceneDescription.Parse("""
            { "name": "first", "objects": [
                { "name": "Keeper", "keepAlive": true, "components": [ { "type": "Marker", "data": { "label": "kept" } } ] },
                { "name": "Canvas", "children": [ { "name": "Loading", "children": [ { "name": "Bar" } ] } ] } ] }
            """, "first"));
        source.Add(SceneDescription.Parse("""{ "name": "second", "objects": [ { "name": "Hud" } ] }""", "second"));
        source.Add(SceneDescription.Parse("""
            { "name": "third", "objects": [ { "name": "Odd", "components": [ { "type": "Nope" }, { "type": "Marker", "data": { "label": "x" }, "enabled": false } ] } ] }
            """, "third"));
        world.Loop.World.Scenes.AddSource(source);
        return world;
    }

    [Fact]
    public void Loads_apply_next_frame_single_replaces_additive_joins_and_kept_objects_survive()
    {
        using var world = WorldWithScenes();
        var scenes = world.Loop.World.Scenes;
        scenes.LoadScene("first", additive: false);
        Assert.Null(SceneObject.Find("Canvas"));
        world.Step();
        Assert.NotNull(SceneObject.Find("Canvas"));
        Assert.Equal("kept", SceneObject.Find("Keeper")!.GetComponent<Marker>()!.Label);

        scenes.LoadScene("second", additive: true);
        world.Step();
        Assert.Equal(["first", "second"], scenes.loadedScenes.Select(s => s.name));
        Assert.NotNull(SceneObject.Find("Canvas"));

        var canvas = SceneObject.Find("Canvas")!;
        scenes.LoadScene("second", additive: false);
        world.Step();
        Assert.True(canvas.IsDestroyed);
        Assert.Equal(["second"], scenes.loadedScenes.Select(s => s.name));
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.True(SceneObject.Find("Keeper")!.keepAlive);
    }

    [Theory]
    [InlineData("Bar", "Bar")]
    [InlineData("Canvas/Loading/Bar", "Bar")]
    [InlineData("/Canvas/Loading", "Loading")]
    [InlineData("Loading/Bar", null)] // a path starts at a root object
    [InlineData("Canvas/Missing", null)]
    [InlineData("Nothing", null)]
    public void Find_by_name_and_by_slash_path(string query, string? expected)
    {
        using var world = WorldWithScenes();
        world.Loop.World.Scenes.LoadScene("first", additive: false);
        world.Step();
        Assert.Equal(expected, SceneObject.Find(query)?.name);
    }

    [Fact]
    public void Find_skips_inactive_objects()
    {
        using var world = WorldWithScenes();
        world.Loop.World.Scenes.LoadScene("first", additive: false);
        world.Step();
        SceneObject.Find("Loading")!.SetActive(false);
        Assert.Null(SceneObject.Find("Bar"));
        Assert.Null(SceneObject.Find("Canvas/Loading/Bar"));
    }

    [Fact]
    public void Unknown_scenes_and_component_types_are_logged_not_thrown()
    {
        using var world = WorldWithScenes();
        world.Loop.World.Scenes.LoadScene("missing", additive: false);
        world.Loop.World.Scenes.LoadScene("third", additive: false);
        world.Step();
        Assert.Contains(world.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("'missing'"));
        Assert.Contains(world.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Nope'"));
        var odd = SceneObject.Find("Odd")!.GetComponent<Marker>()!;
        Assert.False(odd.enabled);
        Assert.Equal("x", odd.Label);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    public void A_malformed_description_names_the_scene(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => SceneDescription.Parse(json, "broken"));
        Assert.Contains("broken", error.Message);
    }

    [Fact]
    public void Reparenting_under_a_descendant_is_refused()
    {
        using var world = new TestWorld();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        b.SetParent(null);
        Assert.Null(b.parent);
        Assert.Same(b, SceneObject.Find("b"));
    }
}
