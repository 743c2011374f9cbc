/*
 * Ties a component to its scene object, which supplies its name, transform and sibling lookup.
 * SceneObject calls Attach before the component is used; until then Owner throws, while Name reads
 * as empty and ignores writes.
 */
namespace Engine;

/// <summary>A part of a scene object. Components are made only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => Owner.Transform;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>The creation step; only behaviours have one.</summary>
    internal virtual void RunCreate() { }

    internal virtual bool NeedsCreate => false;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("A transform is removed only with its scene object.");
        // Notice goes out before the flag is set and the component leaves the list, so its handler
        // can still find it through GetComponent.
        NotifyDestroyed();
        IsDestroyed = true;
        _owner?.RemoveComponentInternal(this);
    }

    internal virtual void NotifyDestroyed() { }
}
