using Engine;

namespace PackageTool.Build;

/// <summary>One asset of the content: its address in the package, its kind and its bytes.</summary>
public sealed record ContentItem(string Address, BundleAssetKind Kind, byte[] Bytes);

/// <summary>
/// A step that runs on the content before it is bundled: it may look at every item and add new ones
/// (for instance a signature beside each code blob). Steps run in the order they are given.
/// </summary>
public interface IContentStep
{
    void Apply(BuildContent content);
}

/// <summary>The content of one build, in address order, as the steps see and extend it.</summary>
public sealed class BuildContent
{
    private readonly SortedDictionary<string, ContentItem> _items = new(StringComparer.Ordinal);

    public BuildContent(IEnumerable<ContentItem> items)
    {
        foreach (var i in items) Add(i);
    }

    public IReadOnlyCollection<ContentItem> Items => _items.Values;

    public ContentItem? Find(string address) => _items.GetValueOrDefault(address);

    public void Add(ContentItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ContentFolder.CheckAddress(item.Address);
        if (!_items.TryAdd(item.Address, item)) throw new BuildException($"Address '{item.Address}' is given twice.");
    }
}

/// <summary>A build that cannot go on; the message names the file or option and the cause.</summary>
public sealed class BuildException(string message, Exception? inner = null) : Exception(message, inner);
