using Engine;

/// <summary>A plain object that exists once per concrete type, made on first demand.</summary>
public class SingletonTemplate<T> where T : class, new()
{
    private static T? instance;
    private static readonly object syncRoot = new();

    // Each world makes its own; the old one is dropped without its clean-up, like the rest of that world.
    static SingletonTemplate() => World.RegisterState(static () => instance = null);

    public static T Instance
    {
        get
        {
            var current = instance;
            if (current is not null) return current;
            lock (syncRoot)
            {
                if (instance is null)
                {
                    var made = new T();
                    instance = made;
                    if (made is SingletonTemplate<T> s) s.Init();
                }
                return instance;
            }
        }
    }

    public static void CreateInstance() => _ = Instance.ToString();

    public static bool InstanceExsit() => instance is not null;

    public static void DestroyInstance()
    {
        if (instance is SingletonTemplate<T> s) s.UnInit();
        instance = null;
    }

    public virtual void Init()
    {
    }

    public virtual void UnInit()
    {
    }
}
