using Mirefen.Host.Core;

namespace Mirefen.Host.Services;

/// <summary>Background jobs on the thread pool, polled from the main thread as waitables.</summary>
public class ThreadManager : Manager
{
}
