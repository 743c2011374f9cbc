using Engine;

/// <summary>
/// A scene component that exists once per concrete type, on its own object named after the type and kept
/// across scene loads. A component of the type made while none is registered registers itself.
/// </summary>
public class SingletonComponent<T> : GameComponent where T : Component, new()
{
    private static T? instance;
    private static readonly object syncRoot = new();
    private static bool isQuittingGame;

    static SingletonComponent() => World.RegisterState(static () =>
    {
        instance = null;
        isQuittingGame = false;
    });

    /// <summary>The live instance, made when needed; null once the application has begun to quit.</summary>
    public static T? Instance
    {
        get
        {
            if (isQuittingGame) return null;
            var current = instance;
            if (current) return current;
            lock (syncRoot)
            {
                if (!instance)
                {
                    // Leftovers on active objects are never adopted: their whole objects go.
                    foreach (var found in Scenes.FindActiveComponents<T>()) EngineObject.Destroy(found.Owner);
                    var go = new SceneObject(typeof(T).Name);
                    var added = go.AddComponent<T>();
                    instance = added;
                    if (App.IsPlaying) Scenes.KeepAcrossLoads(go);
                }
            }
            return instance;
        }
    }

    public static void CreateInstance() => _ = Instance!.ToString();

    public static bool InstanceExsit() => instance;

    public static void DestroyInstance()
    {
        if (instance is SingletonComponent<T> s) s.UnInit();
        if (instance) EngineObject.Destroy(instance.Owner);
        instance = null;
    }

    public virtual void Init()
    {
    }

    public virtual void UnInit()
    {
    }

    /// <summary>The creation step: registers this component when no live one is registered.</summary>
    public override void OnCreate()
    {
        if (instance) return;
        instance = this as T;
        Owner.Name = typeof(T).Name;
        if (App.IsPlaying) Scenes.KeepAcrossLoads(Owner);
        Init();
    }

    /// <summary>
    /// The quit notice: from now on <see cref="Instance"/> gives nothing. Sealed, so no singleton can replace
    /// it and keep its instance reachable while the application shuts down.
    /// </summary>
    public sealed override void OnQuit() => isQuittingGame = true;
}
