using Mirefen.Logging;

namespace Mirefen.Host.Tests.Network;

/// <summary>Collects the log lines written on the creating thread (other tests log on theirs in parallel).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogMessage> _messages = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<LogMessage> Messages => _messages;

    public IEnumerable<string> Texts(LogLevel level) => _messages.Where(m => m.Level == level).Select(m => m.Text);

    public int Count(string text) => _messages.Count(m => m.Text == text);

    public void Clear() => _messages.Clear();

    private void OnMessage(LogMessage message)
    {
        if (Environment.CurrentManagedThreadId == _thread) _messages.Add(message);
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
