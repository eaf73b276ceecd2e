namespace Twinrise.Engine.UI.Navigation;

/// <summary>
/// Named game events: any code raises one by name ("PlayCurrentLevel"), subscribers of that name and the
/// navigation graphs hear it. Handlers run at once, in subscription order; a failing handler is logged and
/// the rest still run.
/// </summary>
public sealed class GameEvents
{
    private readonly Dictionary<string, Handlers> _byName = new(StringComparer.Ordinal);
    private readonly Handlers _any = new();
    private readonly Action<Exception, string> _report;

    internal GameEvents(Action<Exception, string> report) => _report = report;

    public void Subscribe(string eventName, Action handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_byName.TryGetValue(eventName, out var handlers)) _byName[eventName] = handlers = new Handlers();
        handlers.Add(handler);
    }

    public void Unsubscribe(string eventName, Action handler)
    {
        if (_byName.TryGetValue(eventName, out var handlers)) handlers.Remove(handler);
    }

    /// <summary>Hears every event, with its name.</summary>
    public void SubscribeAll(Action<string> handler) => _any.Add(handler);

    public void UnsubscribeAll(Action<string> handler) => _any.Remove(handler);

    public void Raise(string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (_byName.TryGetValue(eventName, out var handlers))
        {
            foreach (var handler in handlers.Snapshot())
            {
                try { ((Action)handler)(); }
                catch (Exception exception) { _report(exception, eventName); }
            }
        }
        foreach (var handler in _any.Snapshot())
        {
            try { ((Action<string>)handler)(eventName); }
            catch (Exception exception) { _report(exception, eventName); }
        }
    }

    /// <summary>A handler list that can change while it is being run: the run uses the list as it was when it began.</summary>
    private sealed class Handlers
    {
        private readonly List<Delegate> _list = [];
        private Delegate[]? _snapshot;

        public void Add(Delegate handler)
        {
            _list.Add(handler);
            _snapshot = null;
        }

        public void Remove(Delegate handler)
        {
            if (_list.Remove(handler)) _snapshot = null;
        }

        public Delegate[] Snapshot() => _snapshot ??= [.. _list];
    }
}
