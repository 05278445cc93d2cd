using Mirefen.Logging;

namespace Mirefen.Engine.UI;

/// <summary>
/// Functions to call when something happens, added and removed at any time. A call goes to the
/// listeners present when it began: one removed (or added) by a listener during the call still takes
/// part in (or waits for) the next call only. The list is copied on change, never per call.
/// A listener that throws is logged and the others still run.
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private TListener[] _listeners = [];

    public int Count => _listeners.Length;

    public void AddListener(TListener listener) => _listeners = [.. _listeners, listener];

    /// <summary>Removes the last added occurrence of the listener; false when it was not there.</summary>
    public bool RemoveListener(TListener listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0) return false;
        var next = new TListener[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, index);
        Array.Copy(_listeners, index + 1, next, index, next.Length - index);
        _listeners = next;
        return true;
    }

    public void RemoveAllListeners() => _listeners = [];

    protected TListener[] Snapshot => _listeners;

    protected static void Report(Exception e) => Log.Exception(e);
}

/// <summary>Listeners without arguments (a button's click).</summary>
public sealed class ClickListeners : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var listener in Snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>Listeners of one argument.</summary>
public abstract class ArgumentListeners<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

/// <summary>Listeners of a new value (a slider's value).</summary>
public sealed class ValueListeners : ArgumentListeners<float>
{
}

/// <summary>Listeners of a text (a field's value, its end of editing).</summary>
public sealed class TextListeners : ArgumentListeners<string>
{
}
