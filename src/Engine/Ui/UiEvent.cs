using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The listeners of a widget event. Listeners wired in a template are persistent and stay for the
/// widget's life; <see cref="RemoveAllListeners"/> removes only the ones added at run time.
/// </summary>
public sealed class UiEvent : ITemplateValue
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();

    public int PersistentCount => _persistent.Count;

    public int RuntimeCount => _runtime.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes the latest run-time occurrence of an equal delegate.</summary>
    public void RemoveListener(Action listener)
    {
        var i = _runtime.LastIndexOf(listener);
        if (i >= 0) _runtime.RemoveAt(i);
    }

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Runs the persistent listeners, then the run-time ones, as they stood when the call began. Each listener's error is logged on its own.</summary>
    public void Invoke()
    {
        if (_persistent.Count + _runtime.Count == 0) return;
        var all = new Action[_persistent.Count + _runtime.Count];
        _persistent.CopyTo(all);
        _runtime.CopyTo(all, _persistent.Count);
        foreach (var a in all)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>
    /// Reads a list of persistent listeners: <c>[{"target": "path", "component": "Type", "method": "Name", "arg": value}]</c>.
    /// Without "component" the method is one of the scene object itself (e.g. SetActive); "arg" is optional.
    /// </summary>
    public void ReadTemplate(JsonElement value, TemplateContext context)
    {
        if (value.ValueKind != JsonValueKind.Array) throw context.Fail("expected an array of listeners");
        foreach (var e in value.EnumerateArray()) _persistent.Add(PersistentListener.Read(e, context));
    }
}

/// <summary>Listeners of a widget value, such as a toggle's state or an input's text.</summary>
public sealed class UiEvent<T> : ITemplateValue
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _runtime = new();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = _runtime.LastIndexOf(listener);
        if (i >= 0) _runtime.RemoveAt(i);
    }

    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke(T value)
    {
        if (_persistent.Count + _runtime.Count == 0) return;
        foreach (var a in _persistent.Concat(_runtime).ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>Persistent listeners as for <see cref="UiEvent"/>; a listener without "arg" and with one parameter receives the value.</summary>
    public void ReadTemplate(JsonElement value, TemplateContext context)
    {
        if (value.ValueKind != JsonValueKind.Array) throw context.Fail("expected an array of listeners");
        foreach (var e in value.EnumerateArray())
        {
            if (e.TryGetProperty("arg", out _))
            {
                var fixedCall = PersistentListener.Read(e, context);
                _persistent.Add(_ => fixedCall());
            }
            else
            {
                var (target, method) = PersistentListener.Find(e, context, typeof(T));
                _persistent.Add(v => PersistentListener.Call(method, target, method.GetParameters().Length == 1 ? [v] : []));
            }
        }
    }
}

internal static class PersistentListener
{
    public static Action Read(JsonElement e, TemplateContext context)
    {
        var hasArg = e.TryGetProperty("arg", out var argJson);
        var (target, method) = Find(e, context, hasArg ? null : typeof(void));
        var ps = method.GetParameters();
        object?[] args = [];
        if (ps.Length == 1)
        {
            if (!hasArg) throw context.Fail($"listener method '{method.Name}' needs an \"arg\"");
            try
            {
                args = [argJson.Deserialize(ps[0].ParameterType)];
            }
            catch (JsonException ex)
            {
                throw context.Fail($"the \"arg\" of listener '{method.Name}' is not a {ps[0].ParameterType.Name} ({ex.Message})");
            }
        }
        return () => Call(method, target, args);
    }

    /// <summary>The target and a public method of one parameter at most; <paramref name="argType"/> null means any single parameter, void means none.</summary>
    public static (object target, MethodInfo method) Find(JsonElement e, TemplateContext context, Type? argType)
    {
        if (e.ValueKind != JsonValueKind.Object) throw context.Fail("a listener must be an object");
        var path = e.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        if (!e.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String) throw context.Fail("a listener needs a \"method\"");
        var name = m.GetString()!;
        object target = e.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String
            ? context.ResolveReference(path, context.ResolveType(c.GetString()!))
            : context.ResolveObject(path);
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(x => x.Name == name).ToList();
        var method = argType == typeof(void)
            ? candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
            : argType is null
                ? candidates.FirstOrDefault(x => x.GetParameters().Length == 1)
                : candidates.FirstOrDefault(x => x.GetParameters() is { Length: 1 } p && p[0].ParameterType.IsAssignableFrom(argType))
                  ?? candidates.FirstOrDefault(x => x.GetParameters().Length == 0);
        return method is null
            ? throw context.Fail($"'{target.GetType().Name}' has no public method '{name}' that fits")
            : (target, method);
    }

    public static void Call(MethodInfo method, object target, object?[] args)
    {
        // A destroyed target no longer answers.
        if (target is EngineObject eo && !eo) return;
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
