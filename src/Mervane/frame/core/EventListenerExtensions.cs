/*
 * Makes repeated subscription harmless by removing the listener before adding it, for events
 * without arguments and, through Safely, for four argument types.
 */
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Adds a listener once however often it is called.</summary>
public static class EventListenerExtensions
{
    public static void AddListenerSafely(this SceneEvent e, Action listener)
    {
        // An extension method can be called on a null event, so the check is what reports it,
        // before any listener is touched.
        ArgumentNullException.ThrowIfNull(e);
        e.RemoveListener(listener);
        e.AddListener(listener);
    }

    public static void AddListenerSafely(this SceneEvent<bool> e, Action<bool> listener) => Safely(e, listener);

    public static void AddListenerSafely(this SceneEvent<float> e, Action<float> listener) => Safely(e, listener);

    public static void AddListenerSafely(this SceneEvent<int> e, Action<int> listener) => Safely(e, listener);

    public static void AddListenerSafely(this SceneEvent<string> e, Action<string> listener) => Safely(e, listener);

    private static void Safely<T>(SceneEvent<T> e, Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.RemoveListener(listener);
        e.AddListener(listener);
    }
}
