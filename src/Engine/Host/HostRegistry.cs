namespace Engine;

/// <summary>The classes the host offers, by fully qualified name. The host implementation fills it at start.</summary>
public static class HostRegistry
{
    static HostRegistry() => World.RegisterState(Reset);

    private static readonly Dictionary<string, IHostPeer> Classes = new(StringComparer.Ordinal);

    /// <summary>Registers a class; a class registered before under the same name is replaced.</summary>
    public static void Register(IHostPeer hostClass)
    {
        ArgumentNullException.ThrowIfNull(hostClass);
        ArgumentException.ThrowIfNullOrEmpty(hostClass.ClassName);
        lock (Classes) Classes[hostClass.ClassName] = hostClass;
    }

    public static bool Unregister(string className)
    {
        lock (Classes) return Classes.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (Classes) return Classes.ContainsKey(className);
    }

    internal static IHostPeer Find(string className)
    {
        lock (Classes)
        {
            if (Classes.TryGetValue(className, out var peer)) return peer;
        }
        throw new HostException($"Host class '{className}' was not found.");
    }

    private static void Reset()
    {
        lock (Classes) Classes.Clear();
    }
}
