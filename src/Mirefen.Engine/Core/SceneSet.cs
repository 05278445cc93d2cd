using System.Numerics;
using Mirefen.Engine.Scenes;
using Mirefen.Logging;

namespace Mirefen.Engine.Core;

/// <summary>
/// The world's loaded scenes. Loads are requested at any time and carried out at the start of the next
/// frame, as a whole: a single load destroys every object outside the keep-alive scene first.
/// </summary>
public sealed class SceneSet
{
    private readonly World _world;
    private readonly List<Scene> _loaded = [];
    private readonly List<ISceneSource> _sources = [];
    private readonly List<(string Name, bool Additive)> _requests = [];
    private readonly List<(string Name, bool Additive)> _applying = [];

    internal SceneSet(World world)
    {
        _world = world;
        KeepAliveScene = new Scene("KeepAlive", isKeepAlive: true);
    }

    internal Scene KeepAliveScene { get; }

    /// <summary>Raised on the main thread after a scene has been loaded and its objects created.</summary>
    public event Action<Scene, bool>? sceneLoaded;

    public IReadOnlyList<Scene> loadedScenes => _loaded;

    /// <summary>The first loaded scene; objects created by code without a parent go there.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (_loaded.Count == 0) _loaded.Add(new Scene("Untitled"));
            return _loaded[0];
        }
    }

    public bool HasPendingLoads => _requests.Count > 0;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public bool Exists(string name) => FindDescription(name) is not null;

    /// <summary>Asks for a scene; it replaces the loaded ones (or joins them when additive) next frame.</summary>
    public void LoadScene(string name, bool additive) => _requests.Add((name, additive));

    internal void AddRoot(SceneObject root) => ActiveScene.AttachRoot(root);

    internal void ApplyPendingLoads()
    {
        if (_requests.Count == 0) return;
        _applying.AddRange(_requests);
        _requests.Clear();
        foreach (var (name, additive) in _applying) Apply(name, additive);
        _applying.Clear();
    }

    private void Apply(string name, bool additive)
    {
        var description = FindDescription(name);
        if (description is null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded: it is not in any scene source");
            return;
        }
        if (!additive)
        {
            foreach (var scene in _loaded)
            {
                foreach (var root in scene.rootObjects.ToArray()) _world.DestroyNow(root);
                scene.isLoaded = false;
            }
            _loaded.Clear();
        }
        var loaded = new Scene(description.Name.Length > 0 ? description.Name : name);
        _loaded.Add(loaded);
        foreach (var obj in description.Objects) Instantiate(obj, null, loaded);
        sceneLoaded?.Invoke(loaded, additive);
    }

    /// <summary>Creates the objects of a description (a prefab or a scene's object) under a parent.</summary>
    public SceneObject Instantiate(ObjectDescription description, SceneObject? parent) => Instantiate(description, parent, null);

    private SceneObject Instantiate(ObjectDescription description, SceneObject? parent, Scene? scene)
    {
        var obj = new SceneObject(_world, description.Name, parent);
        if (parent is null && scene is not null && obj.RootScene != scene)
        {
            obj.RootScene?.RemoveRoot(obj);
            scene.AttachRoot(obj);
        }
        if (description.Position is { Length: 3 } p) obj.localPosition = new Vector3(p[0], p[1], p[2]);
        if (description.Rotation is { Length: 3 } r) obj.localEulerAngles = new Vector3(r[0], r[1], r[2]);
        if (description.Scale is { Length: 3 } s) obj.localScale = new Vector3(s[0], s[1], s[2]);
        // Children and components are built while inactive so that creation hooks see a whole tree.
        obj.SetActive(false);
        foreach (var child in description.Children) Instantiate(child, obj, null);
        foreach (var componentDescription in description.Components)
        {
            var component = ComponentTypes.Create(componentDescription.Type);
            if (component is null)
            {
                Log.Warning($"Unknown component type '{componentDescription.Type}' on '{description.Name}' was skipped");
                continue;
            }
            if (componentDescription.Data is { } data && component is IDescribedComponent described)
            {
                try
                {
                    described.ApplyDescription(data);
                }
                catch (Exception e)
                {
                    Log.Error($"Component '{componentDescription.Type}' on '{description.Name}' rejected its settings: {e.Message}");
                }
            }
            component.enabled = componentDescription.Enabled;
            obj.AddComponent(component);
        }
        if (description.KeepAlive) obj.KeepAlive();
        obj.SetActive(description.Active);
        return obj;
    }

    internal SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in AllScenes())
            {
                foreach (var root in scene.rootObjects)
                {
                    if (root.name != rootName || !root.activeInHierarchy) continue;
                    var found = slash < 0 ? root : root.FindChild(trimmed[(slash + 1)..]);
                    if (found is { activeInHierarchy: true }) return found;
                }
            }
            return null;
        }
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.rootObjects)
            {
                var found = FindByName(root, nameOrPath);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (!node.activeInHierarchy) return null;
        if (node.name == name) return node;
        foreach (var child in node.children)
        {
            var found = FindByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in _loaded) yield return scene;
        yield return KeepAliveScene;
    }

    private SceneDescription? FindDescription(string name)
    {
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var found = _sources[i].FindScene(name);
            if (found is not null) return found;
        }
        return null;
    }
}
