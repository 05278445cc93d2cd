using System.Numerics;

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
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;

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

    /// <summary>Rotation relative to the parent. Euler angles are a view of it (see <see cref="localEulerAngles"/>).</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = Transforms.ToEuler(_localRotation);
        }
    }

    /// <summary>
    /// Local rotation as angles in degrees about X, Y and Z, applied Z first, then X, then Y (roll, pitch,
    /// yaw). The angles set are read back as set; angles derived from a rotation lie in [0, 360).
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = Transforms.FromEuler(value);
        }
    }

    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.rotation);
        set => localRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    /// <summary>World rotation as Euler angles in degrees (same order as <see cref="localEulerAngles"/>).</summary>
    public Vector3 eulerAngles
    {
        get => _parent is null ? _localEuler : Transforms.ToEuler(rotation);
        set => rotation = Transforms.FromEuler(value);
    }

    /// <summary>The local matrix: scale, then rotation, then translation (row vectors: p' = p × M).</summary>
    public Matrix4x4 localMatrix => Transforms.Compose(localPosition, _localRotation, localScale);

    /// <summary>Turns a point of this object's space into world space (row vectors: world = local × M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = _parent; p is not null; p = p._parent) m *= p.localMatrix;
            return m;
        }
    }

    /// <summary>The inverse of <see cref="localToWorldMatrix"/> (identity when that is not invertible).</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent is null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    /// <summary>The world scale, ignoring the skew that rotated, non-uniformly scaled parents produce.</summary>
    public Vector3 lossyScale => _parent is null ? localScale : _parent.lossyScale * localScale;

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));

    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));

    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => rotation = Transforms.LookRotation(target - position, Vector3.UnitY);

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

    /// <summary>Moves the object to the end of its parent's children, so that it draws above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>The object's place among its parent's children (0 for a root).</summary>
    public int siblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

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
