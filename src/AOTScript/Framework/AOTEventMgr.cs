/*
 * Keeps two separate tables of combined delegates, one for handlers without an argument and one
 * for handlers that take an object. The overloads for adding, removing and broadcasting pick their
 * table by signature, so a broadcast with an argument does not reach handlers registered without
 * one, nor the reverse. Add and Remove do the table work for both, while RemoveAll and
 * ClearAllEvents act on the two tables together.
 */
using Engine;

/// <summary>
/// The process-wide event hub, keyed by event name. Handlers are delegates, so equality is by target and
/// method, repeats are kept in order, and removal takes the most recent occurrence. A broadcast invokes
/// the delegate as it stood when the broadcast began; a handler that throws ends that broadcast only.
/// </summary>
public class AOTEventMgr
{
    private static readonly Dictionary<string, Action> _handlers = new(2, StringComparer.Ordinal);
    private static readonly Dictionary<string, Action<object?>> _handlersWithArg = new(2, StringComparer.Ordinal);

    static AOTEventMgr() => World.RegisterState(ClearAllEvents);

    public static void AddListener(string eventName, Action callback) => Add(_handlers, eventName, callback);

    public static void AddListener(string eventName, Action<object?> callback) => Add(_handlersWithArg, eventName, callback);

    public static void RemoveListener(string eventName, Action callback) => Remove(_handlers, eventName, callback);

    public static void RemoveListener(string eventName, Action<object?> callback) => Remove(_handlersWithArg, eventName, callback);

    public static void BroadcastMessage(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || !_handlers.TryGetValue(eventName, out var handler)) return;
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            // The exception is logged and goes no further, so the broadcasting code carries on;
            // handlers listed after the one that threw are not called.
            EngineLog.Exception(ex);
        }
    }

    public static void BroadcastMessage(string eventName, object? arg)
    {
        if (string.IsNullOrEmpty(eventName) || !_handlersWithArg.TryGetValue(eventName, out var handler)) return;
        try
        {
            handler(arg);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    public static void RemoveAll(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        _handlers.Remove(eventName);
        _handlersWithArg.Remove(eventName);
    }

    public static void ClearAllEvents()
    {
        _handlers.Clear();
        _handlersWithArg.Clear();
    }

    private static void Add<T>(Dictionary<string, T> table, string eventName, T? callback) where T : Delegate
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (table.TryGetValue(eventName, out var existing))
        {
            // Combining with a null callback gives back the existing delegate, so the entry keeps
            // its handlers. Adding A to A, B gives A, B, A.
            var combined = (T?)Delegate.Combine(existing, callback);
            if (combined is not null) table[eventName] = combined;
        }
        else if (callback is not null)
        {
            table[eventName] = callback;
        }
    }

    private static void Remove<T>(Dictionary<string, T> table, string eventName, T? callback) where T : Delegate
    {
        if (callback is null || string.IsNullOrEmpty(eventName) || !table.TryGetValue(eventName, out var existing)) return;
        var rest = (T?)Delegate.Remove(existing, callback);
        // The name goes with its last handler, so a listed name has at least one and a broadcast
        // can invoke without a null check. Removing A from A, B, A leaves A, B.
        if (rest is null) table.Remove(eventName);
        else table[eventName] = rest;
    }
}
