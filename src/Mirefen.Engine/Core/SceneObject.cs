using System.Numerics;
using Mirefen.Engine.Scenes;

namespace Mirefen.Engine.Core;

/// <summary>
/// A named node of a scene: it has a parent and children, an active switch, a place in space and the
/// components that give it behaviour. Created in the world's active scene unless given a parent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;

    internal bool ActiveInHierarchyFast;
    internal bool DestroyRequested;
    internal Scene? RootScene;

    public SceneObject(string name, SceneObject? parent = null) : this(World.Current, name, parent)
    {
    }

    internal SceneObject(World world, string name, SceneObject? parent)
    {
        World = world;
        this.name = name;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            layer = parent.layer;
            ActiveInHierarchyFast = parent.ActiveInHierarchyFast;
        }
        else
        {
            ActiveInHierarchyFast = true;
            world.Scenes.AddRoot(this);
        }
    }

    internal World World { get; }

    public string name { get; set; }

    public SceneObject? parent => _parent;

    public IReadOnlyList<SceneObject> children => _children;

    public IReadOnlyList<Component> components => _components;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? scene => Root.RootScene;

    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node._parent is not null) node = node._parent;
            return node;
        }
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => ActiveInHierarchyFast && !IsDestroyed;

    /// <summary>Survives single scene loads (moved to the world's keep-alive scene).</summary>
    public bool keepAlive => scene?.IsKeepAlive == true;

    /// <summary>
    /// The object's layer (0 "Default"; <see cref="Layers.UI"/> for everything under a canvas). A new
    /// child starts on its parent's layer.
    /// </summary>
    public int layer { get; set; }

    public Vector3 localPosition { get; set; }

    public Vector3 localEulerAngles { get; set; }

    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>
    /// World Euler angles in degrees. Rotations compose by adding angles, which is exact for turns about one
    /// axis (all the host's content uses) and an approximation otherwise.
    /// </summary>
    public Vector3 eulerAngles
    {
        get => _parent is null ? localEulerAngles : _parent.eulerAngles + localEulerAngles;
        set => localEulerAngles = _parent is null ? value : value - _parent.eulerAngles;
    }

    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.position + localPosition * _parent.lossyScale;
        set => localPosition = _parent is null ? value : (value - _parent.position) / _parent.lossyScale;
    }

    public Vector3 lossyScale => _parent is null ? localScale : _parent.lossyScale * localScale;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && (_parent is null || _parent.ActiveInHierarchyFast);

    /// <summary>Moves the object under a new parent (null: a root of the same scene).</summary>
    public void SetParent(SceneObject? newParent)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        }
        var scene = this.scene;
        if (_parent is null) RootScene?.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (newParent is null) (scene ?? World.Scenes.ActiveScene).AttachRoot(this);
        else newParent._children.Add(this);
        World.RefreshActive(this);
    }

    /// <summary>Marks the object to survive single scene loads.</summary>
    public void KeepAlive()
    {
        var root = Root;
        if (root.RootScene?.IsKeepAlive == true) return;
        root.RootScene?.RemoveRoot(root);
        World.Scenes.KeepAliveScene.AttachRoot(root);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.Attach(this, new T());

    /// <summary>Attaches a component built elsewhere (a factory of a scene description).</summary>
    public Component AddComponent(Component component) => World.Attach(this, component);

    internal void AddComponentEntry(Component component) => _components.Add(component);

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    internal void DetachFromParent()
    {
        if (_parent is null) RootScene?.RemoveRoot(this);
        else _parent._children.Remove(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.Destroyed) return match;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.Destroyed) found.Add(match);
        }
        return found;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Canvas/Loading/Bar").</summary>
    public SceneObject? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (child.name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>
    /// Finds an active object in the loaded scenes: a plain name is searched for at any depth, a path
    /// with slashes is followed from a root object ("/GameManager/Canvas" or "GameManager/Canvas").
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Scenes.Find(nameOrPath);

    public override string ToString() => name;
}

/// <summary>Layer numbers the engine gives meaning to.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Canvases and the UI objects under them.</summary>
    public const int UI = 5;

    /// <summary>Puts an object and its descendants still on the default layer on <paramref name="layer"/>.</summary>
    public static void SetDefaultsTo(SceneObject root, int layer)
    {
        if (root.layer == Default) root.layer = layer;
        foreach (var child in root.children) SetDefaultsTo(child, layer);
    }
}
