namespace Pallory.Engine.UI;

/// <summary>
/// Multicast event of a widget. Listeners run in the order added. The listener array is replaced (never
/// changed in place) when listeners are added or removed, so an Invoke walks a stable snapshot: a listener
/// that adds or removes listeners affects the next Invoke only, and Invoke itself allocates nothing.
/// A listener that throws is reported as an unhandled error and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        _listeners = ListenerArray.Add(_listeners, a);
    }

    /// <summary>Removes the most recently added occurrence of the delegate, if any.</summary>
    public void RemoveListener(Action a) => _listeners = ListenerArray.Remove(_listeners, a);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> a)
    {
        ArgumentNullException.ThrowIfNull(a);
        _listeners = ListenerArray.Add(_listeners, a);
    }

    public void RemoveListener(Action<T> a) => _listeners = ListenerArray.Remove(_listeners, a);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }
}

internal static class ListenerArray
{
    public static TDelegate[] Add<TDelegate>(TDelegate[] current, TDelegate item)
    {
        var next = new TDelegate[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[^1] = item;
        return next;
    }

    public static TDelegate[] Remove<TDelegate>(TDelegate[] current, TDelegate? item) where TDelegate : Delegate
    {
        if (item is null) return current;
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(item)) continue;
            if (current.Length == 1) return Array.Empty<TDelegate>();
            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            return next;
        }
        return current;
    }
}

/// <summary>Where exceptions thrown by UI handlers go; the engine loop routes them to its unhandled-error report.</summary>
internal static class UiErrors
{
    internal static Action<Exception>? Sink;

    internal static void Report(Exception e)
    {
        if (Sink is { } sink) sink(e);
        else Debug.LogException(e);
    }
}
