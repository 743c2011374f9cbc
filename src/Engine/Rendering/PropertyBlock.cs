namespace Engine;

/// <summary>
/// Named float values for one renderer's drawing, kept apart from anything shared, so effects can hand a
/// renderer its own numbers. Read a renderer's values into a block, change them, and write the block back.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public bool IsEmpty => _values.Count == 0;

    public IEnumerable<string> Names => _values.Keys;

    public void Clear() => _values.Clear();

    public void Set(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
    }

    public bool TryGet(string name, out float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _values.TryGetValue(name, out value);
    }

    /// <summary>The value of <paramref name="name"/>, or <paramref name="fallback"/> when the block has none.</summary>
    public float Get(string name, float fallback = 0f) => TryGet(name, out var v) ? v : fallback;

    public bool Contains(string name) => _values.ContainsKey(name);

    public void Remove(string name) => _values.Remove(name);

    /// <summary>Replaces this block's values with those of <paramref name="other"/>.</summary>
    public void CopyFrom(PropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
    }
}
