namespace Engine;

public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => RootList;
}

/// <summary>The active scene, scene loads and the search for components on active objects.</summary>
public static class Scenes
{
    static Scenes() => World.RegisterState(Reset);

    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);

    public static Scene Active { get; internal set; } = new("Untitled");

    /// <summary>Registers the code that fills a scene when it is loaded.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Destroys the active scene's objects (kept ones survive), then builds the named scene.</summary>
    public static void Load(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var old = Active;
        Active = new Scene(name);
        foreach (var root in old.RootList.ToArray()) root.DestroyNow();
        build();
    }

    /// <summary>Marks the root of <paramref name="obj"/> to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed) return;
        obj.Transform.Root.Owner.MarkKept();
    }

    /// <summary>Every component of type T on active objects, kept objects included, in hierarchy order.</summary>
    public static List<T> FindActiveComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive: false));
        return list;
    }

    /// <summary>Finds an active object by name among all objects.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in AllRoots())
        {
            var found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var c in obj.Transform.Children)
        {
            var f = FindIn(c.Owner, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Finds an object by name, inactive ones included.</summary>
    public static SceneObject? FindAny(string name)
    {
        foreach (var root in AllRoots())
        {
            var found = FindAnyIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindAnyIn(SceneObject obj, string name)
    {
        if (obj.IsDestroyed) return null;
        if (obj.Name == name) return obj;
        foreach (var c in obj.Transform.Children)
        {
            var f = FindAnyIn(c.Owner, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The active scene's roots followed by the kept roots.</summary>
    public static List<SceneObject> AllRoots()
    {
        var list = new List<SceneObject>(Active.RootList.Count + World.KeptRoots.Count);
        list.AddRange(Active.RootList);
        list.AddRange(World.KeptRoots);
        return list;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Active = new Scene("Untitled");
    }
}
