namespace Engine;

/// <summary>
/// Base of everything that draws in the scene (not the interface tree). Each renderer keeps its own
/// property values, which the drawing reads; they go in and out only through a <see cref="PropertyBlock"/>.
/// </summary>
public abstract class Renderer : Component
{
    private readonly PropertyBlock _properties = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Drawn only when enabled and its object is active in the hierarchy.</summary>
    public bool IsVisible => !IsDestroyed && Enabled && Owner.ActiveInHierarchy;

    /// <summary>Whether the renderer has per-renderer values at all.</summary>
    public bool HasProperties => _properties.Count > 0;

    /// <summary>Copies the renderer's current values into <paramref name="block"/>, replacing what it held.</summary>
    public void ReadProperties(PropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        ThrowIfDestroyed();
        block.CopyFrom(_properties);
    }

    /// <summary>Makes the values of <paramref name="block"/> the renderer's own; later changes to the block do not reach it.</summary>
    public void WriteProperties(PropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        ThrowIfDestroyed();
        _properties.CopyFrom(block);
    }

    /// <summary>One of the renderer's values, for drawing.</summary>
    public bool TryGetProperty(string name, out float value) => _properties.TryGet(name, out value);

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"The renderer of '{Name}' has been destroyed.");
    }
}
