using System.Collections.Concurrent;

namespace Mirefen.Engine.Core;

/// <summary>
/// Names under which scene descriptions refer to component types. Each layer registers its own
/// components (the engine's UI and physics ones when the frame loop is made), so the registry names none
/// of them and the engine never needs to know the host's classes. One registry serves every loop of the
/// process, and a layer may register from any of them.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Func<Component>> Factories = new(StringComparer.Ordinal);

    public static void Register<T>(string? name = null) where T : Component, new() =>
        Factories[name ?? typeof(T).Name] = static () => new T();

    public static bool IsRegistered(string name) => Factories.ContainsKey(name);

    public static Component? Create(string name) => Factories.TryGetValue(name, out var factory) ? factory() : null;
}
