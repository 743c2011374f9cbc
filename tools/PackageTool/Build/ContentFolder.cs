using System.Text;
using Engine;

namespace PackageTool.Build;

/// <summary>
/// Reads a content folder: every file is an asset whose address is its path relative to the folder,
/// with '/' between the parts. A file ending in ".json" is an object template whose address drops the
/// ".json" (like the engine's built-in resources); every other file is a text asset taken as raw bytes.
/// Names beginning with '.' are skipped.
/// </summary>
public static class ContentFolder
{
    public const string TemplateExtension = ".json";

    public static List<ContentItem> Read(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new BuildException($"Content folder '{folder}' does not exist.");
        var items = new List<ContentItem>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Walk(root))
        {
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            var isTemplate = relative.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase);
            var address = isTemplate ? relative[..^TemplateExtension.Length] : relative;
            CheckAddress(address, relative);
            if (seen.TryGetValue(address, out var other))
                throw new BuildException($"Content files '{other}' and '{relative}' both give the address '{address}'.");
            seen.Add(address, relative);
            var bytes = File.ReadAllBytes(path);
            if (isTemplate)
            {
                try
                {
                    SceneTemplate.Parse(Encoding.UTF8.GetString(bytes), address);
                }
                catch (TemplateException ex)
                {
                    throw new BuildException($"Content file '{relative}': {ex.Message}", ex);
                }
            }
            items.Add(new ContentItem(address, isTemplate ? BundleAssetKind.Template : BundleAssetKind.Text, bytes));
        }
        return items;
    }

    internal static void CheckAddress(string address, string? file = null)
    {
        var where = file is null ? $"Address '{address}'" : $"Content file '{file}'";
        if (string.IsNullOrEmpty(address) || address.Length > 1024) throw new BuildException($"{where}: the address is empty or too long.");
        if (address.Contains('\\') || address.StartsWith('/') || address.Split('/').Any(p => p.Length == 0 || p is "." or ".."))
            throw new BuildException($"{where}: '{address}' is not a plain relative address.");
        if (address.Any(char.IsControl)) throw new BuildException($"{where}: the address holds a control character.");
    }

    private static IEnumerable<string> Walk(string dir)
    {
        foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
            if (!Path.GetFileName(f).StartsWith('.'))
                yield return f;
        foreach (var d in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(d).StartsWith('.')) continue;
            foreach (var f in Walk(d)) yield return f;
        }
    }
}
