using Mirefen.Engine.Core;

namespace Mirefen.Host.Kernel;

/// <summary>
/// The registry of the host's long-lived services, keyed by fixed strings. Its state is process-wide:
/// every facade instance sees the same map. The first registration under a key wins.
/// </summary>
public class Facade
{
    public const string HostObjectName = "GameManager";

    protected static Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);
    protected static SceneObject? m_GameManager;

    /// <summary>Changes with every registration and removal, so hot paths may keep what they looked up.</summary>
    internal static int RegistryVersion { get; private set; }

    /// <summary>The host object, looked up by name again when the cached one is gone.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager is null || m_GameManager.IsDestroyed) m_GameManager = SceneObject.Find(HostObjectName);
            return m_GameManager;
        }
    }

    /// <summary>Returns the manager under <paramref name="key"/>, attaching a new one to the host object if absent.</summary>
    public T AddManager<T>(string key) where T : Component, new()
    {
        if (m_Managers.TryGetValue(key, out var existing)) return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException($"the host object \"{HostObjectName}\" is not in the loaded scenes");
        // The component's creation hook runs inside AddComponent, before it is registered.
        var manager = host.AddComponent<T>();
        m_Managers[key] = manager;
        RegistryVersion++;
        return manager;
    }

    /// <summary>Stores any object under a key unless the key is taken (then nothing happens).</summary>
    public void AddManager(string key, object value)
    {
        if (m_Managers.TryAdd(key, value)) RegistryVersion++;
    }

    public T? GetManager<T>(string key) where T : class =>
        m_Managers.TryGetValue(key, out var value) ? (T)value : null;

    /// <summary>
    /// The manager under <paramref name="key"/>, for the host's own parts: they look managers up here
    /// rather than through the application facade, which composes them.
    /// </summary>
    public static T? Get<T>(string key) where T : class =>
        m_Managers.TryGetValue(key, out var value) ? (T)value : null;

    /// <summary>One instance for components: the registry's state is shared by every instance.</summary>
    internal static Facade Shared { get; } = new();

    /// <summary>Removes a key, destroying the component registered under it if it is one.</summary>
    public void RemoveManager(string key)
    {
        if (!m_Managers.TryGetValue(key, out var value)) return;
        if (value is Component component) Objects.Destroy(component);
        m_Managers.Remove(key);
        RegistryVersion++;
    }

    /// <summary>Clears the registry: a fresh process for tests and for a second client in one run.</summary>
    internal static void ResetRegistry()
    {
        m_Managers = new Dictionary<string, object>(StringComparer.Ordinal);
        m_GameManager = null;
        RegistryVersion++;
    }
}
