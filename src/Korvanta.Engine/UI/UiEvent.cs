namespace Korvanta.Engine;

/// <summary>A list of handlers a widget calls (a button's click). A failing handler is logged; the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _handlers = new();

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) when (!(World.CurrentOrNull?.RethrowExceptions ?? false))
            {
                Log.Error($"UI handler failed: {e}");
            }
        }
    }
}

/// <summary>A list of handlers that take a value (a toggle's new state, an input field's text).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _handlers = new();

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) when (!(World.CurrentOrNull?.RethrowExceptions ?? false))
            {
                Log.Error($"UI handler failed: {e}");
            }
        }
    }
}
