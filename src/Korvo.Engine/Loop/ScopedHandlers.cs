namespace Korvo.Engine;

/// <summary>
/// The handlers of one event, each with the <see cref="WorkScope"/> it was added in and run under it
/// again; the handlers of an ended scope are skipped and <see cref="Drop"/> lets go of them. Adding and
/// removing copy the list, so a handler may change the event while it is being raised.
/// </summary>
public sealed class ScopedHandlers<T>
    where T : Delegate
{
    private Entry[] _entries = [];

    public bool IsEmpty => _entries.Length == 0;

    public void Add(T? handler)
    {
        if (handler is not null)
            _entries = [.. _entries, new Entry(handler, WorkScope.Current)];
    }

    /// <summary>Removes the handler added last that equals <paramref name="handler"/>, as a plain event does.</summary>
    public void Remove(T? handler)
    {
        var entries = _entries;
        var at = Array.FindLastIndex(entries, e => e.Handler.Equals(handler));
        if (at >= 0)
            _entries = [.. entries.AsSpan(0, at), .. entries.AsSpan(at + 1)];
    }

    public void Drop(WorkScope scope)
    {
        if (Array.Exists(_entries, e => e.Scope == scope))
            _entries = Array.FindAll(_entries, e => e.Scope != scope);
    }

    /// <summary>Calls each live handler through <paramref name="call"/> (a static lambda, so raising allocates nothing); a throw ends the raise.</summary>
    public void Raise<TArgs>(TArgs args, Action<T, TArgs> call) => Raise(args, call, guarded: false);

    /// <summary>As <see cref="Raise"/>, each handler under its own guard: one that throws is logged and the ones after it still run.</summary>
    public void RaiseEach<TArgs>(TArgs args, Action<T, TArgs> call) => Raise(args, call, guarded: true);

    private void Raise<TArgs>(TArgs args, Action<T, TArgs> call, bool guarded)
    {
        foreach (var entry in _entries)
        {
            if (entry.Scope is { IsEnded: true })
                continue;
            using (WorkScope.Enter(entry.Scope))
            {
                try
                {
                    call(entry.Handler, args);
                }
                catch (Exception e) when (guarded)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    private readonly record struct Entry(T Handler, WorkScope? Scope);
}
