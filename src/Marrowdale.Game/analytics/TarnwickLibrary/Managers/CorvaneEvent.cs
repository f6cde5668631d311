namespace TarnwickLibrary.Managers;

/// <summary>
/// A game-wide event with subscribers and no argument. Subscribers are kept in an array that is replaced on every
/// change, so raising allocates nothing and a subscriber may unsubscribe while being called.
/// </summary>
public class CorvaneEvent
{
    private Action[] _listeners = [];

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void RemoveListener(Action listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at >= 0) _listeners = [.. _listeners[..at], .. _listeners[(at + 1)..]];
    }

    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        foreach (var listener in _listeners) listener();
    }
}

/// <summary>A game-wide event with subscribers and one argument; see <see cref="CorvaneEvent"/>.</summary>
public class CorvaneEvent<TArgument>
{
    private Action<TArgument>[] _listeners = [];

    public void AddListener(Action<TArgument> listener) => _listeners = [.. _listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    public void RemoveListener(Action<TArgument> listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at >= 0) _listeners = [.. _listeners[..at], .. _listeners[(at + 1)..]];
    }

    public int ListenerCount => _listeners.Length;

    public void Invoke(TArgument argument)
    {
        foreach (var listener in _listeners) listener(argument);
    }
}
