/*
 * Joins components, the active state and the place in the scene tree. A new object starts as a
 * root of the active scene, and its transform then carries parent and children. Changes of active
 * state start creation steps or stop routines in the tree below. DestroyNow tears a tree down with
 * notices, while Discard merely sets flags.
 */
namespace Engine;

/// <summary>A named object in a scene, with components, an active flag, a layer and a transform.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The transform is added first by the constructor, and Component.DestroyNow refuses to remove
    /// it singly.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private Scene? _scene;

    /// <summary>Makes an active root object in the active scene; with <paramref name="ui"/> its transform is a <see cref="UiRect"/>.</summary>
    public SceneObject(string name = "New Object", bool ui = false)
    {
        Name = name;
        Transform = ui ? new UiRect() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Runs even when a parent was given, because that constructor chains here first and calls
        // SetParent afterwards.
        AttachRoot(Scenes.Active);
    }

    /// <summary>Makes an active object under <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform parent, bool ui = false) : this(name, ui)
    {
        Transform.SetParent(parent, keepWorldPosition: false);
    }

    public Transform Transform { get; }

    public UiRect? Rect => Transform as UiRect;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough for false, even if this object's own flag is true.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner.ActiveSelf) return false;
            return !IsDestroyed;
        }
    }

    public int Layer { get; set; }

    /// <summary>Set on a root object that survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>
    /// Read from the root, since AttachRoot sets the field just on the object it is called for and
    /// a child's own value can be out of date.
    /// </summary>
    public Scene? Scene => Transform.Root.Owner._scene;

    internal List<SceneObject>? SceneRoots => KeptAcrossLoads ? World.KeptRoots : _scene?.RootList;

    /// <summary>Set while a template is being built, so creation steps wait until every field is set.</summary>
    internal bool Building;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value) return;
        // Sampled before the flag changes. Under an inactive parent both samples are false, so no
        // creation step runs and no routine is stopped.
        var was = ActiveInHierarchy;
        ActiveSelf = value;
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || Building) return;
        if (now) World.RunCreationSteps(this);
        else StopRoutinesBelow(this);
    }

    // A stopped routine's finally may add components or children: walk by index.
    private static void StopRoutinesBelow(SceneObject obj)
    {
        var components = obj._components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is GameComponent g && g.RoutineCount > 0) Routines.StopAll(g);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) StopRoutinesBelow(children[i].Owner);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"'{Name}' already has its transform; a second one cannot be added.");
        var c = new T();
        AddBuilt(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be made.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException($"'{Name}' already has its transform; a second one cannot be added.");
        var c = (Component)Activator.CreateInstance(type)!;
        AddBuilt(c);
        return c;
    }

    private void AddBuilt(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        c.Attach(this);
        _components.Add(c);
        // On an active object OnCreate therefore runs before AddComponent returns. Otherwise the
        // step waits until the object becomes active or the template is built.
        if (!Building && ActiveInHierarchy) c.RunCreate();
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of adding wins. Destroyed components are skipped because they
        // stay in the list after their owner is torn down.
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Components of this object and its descendants, depth first; inactive objects only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Gathers the whole tree first, so the cost grows with its size even when this object has
        // the match itself.
        var list = GetComponentsInChildren<T>(includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    private static void Collect<T>(SceneObject obj, List<T> list, bool includeInactive) where T : class
    {
        // An inactive object cuts off its whole branch, so starting from one gives an empty list
        // unless inactive objects are asked for.
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return;
        foreach (var c in obj._components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in obj.Transform.Children) Collect(child.Owner, list, includeInactive);
    }

    /// <summary>
    /// Used when a single component is destroyed; DestroyNow of the whole object leaves the list
    /// filled.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void AttachRoot(Scene scene)
    {
        _scene = scene;
        scene.RootList.Add(this);
    }

    internal void DetachRoot()
    {
        // The flag tells which list holds the root, so it must be read before it is cleared below.
        if (KeptAcrossLoads) World.KeptRoots.Remove(this);
        else _scene?.RootList.Remove(this);
        KeptAcrossLoads = false;
    }

    internal void MarkKept()
    {
        // A second call would otherwise put the object into KeptRoots twice.
        if (KeptAcrossLoads) return;
        _scene?.RootList.Remove(this);
        KeptAcrossLoads = true;
        World.KeptRoots.Add(this);
    }

    /// <summary>
    /// Children are walked from the last to the first, so a child that leaves the list does not
    /// shift those still to come.
    /// </summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, so a parent's OnDestroyed still finds its own components in place.
        for (var i = Transform.Children.Count - 1; i >= 0; i--) Transform.Children[i].Owner.DestroyNow();
        // Walks a copy, because a notice may run code that adds or removes components. One
        // destroyed by an earlier notice is still in the copy and is skipped by its flag.
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.NotifyDestroyed();
            c.IsDestroyed = true;
        }
        // Detaching waits until the notices are done, so OnDestroyed can still reach the parent
        // and the scene.
        if (Transform.Parent is not null) Transform.DetachFromParentForDestroy();
        else DetachRoot();
        // Set last, so the object counts as live during its components' notices.
        IsDestroyed = true;
    }

    /// <summary>Marks the tree destroyed without notices: used when a world is torn down.</summary>
    internal void Discard()
    {
        // No list is changed here and no user code runs, so plain loops without copies are enough.
        foreach (var child in Transform.Children) child.Owner.Discard();
        foreach (var c in _components) c.IsDestroyed = true;
        IsDestroyed = true;
    }
}
