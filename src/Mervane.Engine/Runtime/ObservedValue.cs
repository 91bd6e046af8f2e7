namespace Mervane.Engine;

/// <summary>
/// A value others follow: a subscriber hears the value as it is at once, then each change, until it
/// unsubscribes or its owner is destroyed (a destroyed owner is never called again, and is let go at
/// the next change). Setting the value it already has tells no one.
/// </summary>
public sealed class ObservedValue<T>
{
    private readonly List<(EngineObject? Owner, Action<T> Listener)> _listeners = new();
    private T _value;

    public ObservedValue(T initial) => _value = initial;

    public T value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(value, _value))
            {
                return;
            }

            _value = value;
            _listeners.RemoveAll(static l => l.Owner is { IsDestroyed: true });
            foreach ((EngineObject? owner, Action<T> listener) in _listeners.ToArray())
            {
                if (owner is not { IsDestroyed: true } && _listeners.Contains((owner, listener)))
                {
                    listener(value);
                }
            }
        }
    }

    /// <summary>Calls <paramref name="listener"/> with the value now, then with each change while <paramref name="owner"/> lives.</summary>
    public void Subscribe(EngineObject owner, Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(listener);
        Unsubscribe(listener);
        _listeners.Add((owner, listener));
        listener(_value);
    }

    /// <summary>Stops the calls to <paramref name="listener"/>; nothing happens when it was not subscribed.</summary>
    public void Unsubscribe(Action<T> listener) => _listeners.RemoveAll(l => l.Listener == listener);

    /// <summary>How many subscribers are still called (their owners alive).</summary>
    public int subscriberCount => _listeners.Count(static l => l.Owner is not { IsDestroyed: true });
}
