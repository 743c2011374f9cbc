namespace Engine;

/// <summary>A load that finishes on a later frame; <see cref="Asset"/> is set when it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Done(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}

/// <summary>
/// Resources shipped with the program, by name: a file in the resources folder whose path without its
/// extension is the name (templates are ".json", text assets any other file), or one registered in code.
/// </summary>
public static class BuiltinResources
{
    static BuiltinResources() => World.RegisterState(Reset);

    private static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Makes an object loadable under <paramref name="name"/>, ahead of any file.</summary>
    public static void Register(string name, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Registered[name] = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    /// <summary>The resource, or null when there is none of that name and type.</summary>
    public static T? Load<T>(string name) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Registered.TryGetValue(name, out var reg)) return reg as T;
        if (typeof(T) == typeof(SceneTemplate) || typeof(T) == typeof(EngineObject))
        {
            var path = Path.Combine(Root, name + ".json");
            if (IsInside(path) && File.Exists(path)) return (T)(EngineObject)SceneTemplate.FromFile(path, name);
            if (typeof(T) == typeof(SceneTemplate)) return null;
        }
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(EngineObject))
        {
            var file = FindFile(name);
            if (file is not null) return (T)(EngineObject)new TextAsset(File.ReadAllBytes(file), name);
        }
        return null;
    }

    /// <summary>Loads on a later frame.</summary>
    public static ResourceRequest LoadAsync<T>(string name) where T : EngineObject
    {
        var request = new ResourceRequest();
        EngineObject? asset = null;
        Exception? error = null;
        try
        {
            asset = Load<T>(name);
        }
        catch (Exception ex)
        {
            error = ex;
        }
        MainThread.Post(() =>
        {
            if (error is not null) EngineLog.Exception(error);
            request.Done(asset);
        });
        return request;
    }

    private static string? FindFile(string name)
    {
        var full = Path.Combine(Root, name);
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !IsInside(full) || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(f) == stem) return f;
        return null;
    }

    // A resource name never reaches outside the resources folder.
    private static bool IsInside(string path)
    {
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    private static void Reset()
    {
        Registered.Clear();
        Root = Path.Combine(AppContext.BaseDirectory, "Resources");
    }
}
