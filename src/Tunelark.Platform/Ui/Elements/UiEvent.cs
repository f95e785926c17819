/*
 * Keeps callbacks in a list and calls them synchronously in the order added, so one added twice
 * runs twice.
 */
namespace Tunelark.Platform.Ui.Elements;

/// <summary>A list of parameterless listeners, as buttons and events use.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);

    /// <summary>
    /// Takes out only the first equal delegate; an unknown one is ignored.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Count is reread each pass, so a listener added during the call still runs in it; foreach
        // would throw.
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A list of listeners that take one argument.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // A listener's exception reaches the caller and skips the listeners after it.
        for (var i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }
}
