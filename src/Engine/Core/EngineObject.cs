using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything that can be destroyed. Destruction is deferred to the end of the frame's update
/// work; the object counts as live until then and stays a usable object for whoever holds it afterwards.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    internal bool IsDestroyed;
    internal bool DestroyQueued;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The liveness test: not null and not yet destroyed. <c>==</c> stays a plain reference test.</summary>
    public static implicit operator bool([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Schedules the object for destruction after the current (or next) frame's update work.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        World.DestroyQueue.Add(obj);
    }

    /// <summary>Builds a fresh object tree from a template under <paramref name="parent"/> (a scene root when null).</summary>
    public static SceneObject Instantiate(SceneTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>Removes the object now. Runs inside the frame loop's destruction phase or a scene load.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
