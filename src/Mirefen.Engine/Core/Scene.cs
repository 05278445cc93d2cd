namespace Mirefen.Engine.Core;

/// <summary>A loaded scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, bool isKeepAlive = false)
    {
        this.name = name;
        IsKeepAlive = isKeepAlive;
    }

    public string name { get; }

    /// <summary>The world's own scene for objects that survive single loads.</summary>
    public bool IsKeepAlive { get; }

    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> rootObjects => _roots;

    internal void AttachRoot(SceneObject root)
    {
        root.RootScene = this;
        _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root)
    {
        _roots.Remove(root);
        if (root.RootScene == this) root.RootScene = null;
    }

    public override string ToString() => name;
}
