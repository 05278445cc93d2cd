namespace Mirefen.Engine.Scenes;

/// <summary>Somewhere scene descriptions come from: built into the executable, or from loaded bundles.</summary>
public interface ISceneSource
{
    SceneDescription? FindScene(string name);
}

/// <summary>Scenes held in memory, registered by name.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly Dictionary<string, SceneDescription> _scenes = new(StringComparer.Ordinal);

    public void Add(SceneDescription scene) => _scenes[scene.Name] = scene;

    public SceneDescription? FindScene(string name) => _scenes.GetValueOrDefault(name);
}
