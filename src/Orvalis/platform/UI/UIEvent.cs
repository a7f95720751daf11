namespace Orvalis.Platform;

/// <summary>
/// Handlers called in the order they were added; removing one while it runs is safe. A handler
/// that throws is logged and the others of the same event still run; it stays subscribed, so
/// each later press that makes it throw is one more line in the log, not a frozen game.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception error)
            {
                Debug.LogException(error);
            }
        }
    }
}

/// <summary>Handlers of a value, called in the order they were added; faults as in <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(value);
            }
            catch (Exception error)
            {
                Debug.LogException(error);
            }
        }
    }
}
