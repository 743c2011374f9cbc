using System.Reflection;

namespace Engine;

/// <summary>
/// Messages from the host to a named scene object: method name and one text. They may be sent from any
/// thread and are delivered on the main thread at the start of the next frame, to the public method of that
/// name (taking one text, or nothing) on each component of the active object with that name.
/// </summary>
public static class HostMessages
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Receivers = new();

    public static void Send(string objectName, string method, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        MainThread.Post(() => Deliver(objectName, method, text));
    }

    private static void Deliver(string objectName, string method, string? text)
    {
        var target = Scenes.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Host message '{method}' for '{objectName}': no active scene object has that name.");
            return;
        }
        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component) continue;
            var receiver = Receiver(component.GetType(), method);
            if (receiver is null) continue;
            delivered = true;
            object?[] args = receiver.GetParameters().Length == 0 ? [] : [text];
            try
            {
                receiver.Invoke(component, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, component);
            }
        }
        if (!delivered) EngineLog.Warning($"Host message '{method}' for '{objectName}' has no receiver.");
    }

    private static MethodInfo? Receiver(Type type, string method)
    {
        if (Receivers.TryGetValue((type, method), out var found)) return found;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        found = type.GetMethod(method, flags, [typeof(string)]) ?? type.GetMethod(method, flags, Type.EmptyTypes);
        if (found is { ContainsGenericParameters: true }) found = null;
        Receivers[(type, method)] = found;
        return found;
    }
}
