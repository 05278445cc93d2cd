namespace Mirefen.Engine.Dialogs;

/// <summary>
/// Marks the time a call spends waiting for a person (a file dialog, a chooser, a picker). Whoever limits
/// how long a call may run (the script host) installs <see cref="Observer"/> and leaves that time out.
/// </summary>
public static class PersonWait
{
    /// <summary>Told when a wait starts, with what is waited for; the result is disposed when it ends.</summary>
    public static Func<string, IDisposable?>? Observer { get; set; }

    public static Scope Begin(string what) => new(Observer?.Invoke(what));

    public readonly struct Scope(IDisposable? inner) : IDisposable
    {
        public void Dispose() => inner?.Dispose();
    }
}
