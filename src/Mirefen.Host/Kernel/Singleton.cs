namespace Mirefen.Host.Kernel;

/// <summary>A plain single-instance service, created on first use and kept until reset. Main thread only.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance; the next use creates a new one (tests, and a second client in one process).</summary>
    internal static void ResetInstance() => _instance = null;
}
