namespace Twinrise.Engine.UI.Widgets;

/// <summary>
/// Listeners that may add or remove listeners while they run: a run uses the list as it was when it began.
/// Removing a listener removes one registration of it (the latest).
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = [];
    private TDelegate[]? _snapshot;

    public int Count => _listeners.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void Remove(TDelegate listener)
    {
        var index = _listeners.LastIndexOf(listener);
        if (index < 0) return;
        _listeners.RemoveAt(index);
        _snapshot = null;
    }

    public void Clear()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public TDelegate[] Snapshot() => _snapshot ??= [.. _listeners];
}

/// <summary>A control's change listeners (a toggle's new value). A failing listener is logged; the others still run.</summary>
public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    internal Action<Exception>? Report { get; set; }

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.Snapshot())
        {
            try { listener(value); }
            catch (Exception exception) when (Report is not null) { Report(exception); }
        }
    }
}

/// <summary>A button's click listeners. A failing listener is logged; the others still run.</summary>
public sealed class ClickEvent
{
    private readonly ListenerList<Action> _listeners = new();

    internal Action<Exception>? Report { get; set; }

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.Snapshot())
        {
            try { listener(); }
            catch (Exception exception) when (Report is not null) { Report(exception); }
        }
    }
}
