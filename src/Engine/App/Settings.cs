using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Integer and text values by key, kept in one file. Every set rewrites the file through a temporary
/// name and an atomic replace, so a quit or a kill right after a set loses nothing.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public SettingsStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // Editors that save "UTF-8 with BOM" put three bytes before the text; they are no damage.
            ReadOnlySpan<byte> text = File.ReadAllBytes(FilePath);
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            var root = JsonNode.Parse(text) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonValue value) throw new JsonException($"the value of '{key}' is not a number or a text");
                if (value.TryGetValue(out int i)) _values[key] = i;
                else if (value.TryGetValue(out string? s)) _values[key] = s;
                else throw new JsonException($"the value of '{key}' is not a whole number or a text");
            }
        }
        // A key given twice surfaces as an argument error from the JSON object.
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            var kept = FilePath + ".bad";
            try
            {
                File.Copy(FilePath, kept, overwrite: true);
            }
            catch (IOException)
            {
            }
            // The parser's own message quotes the text where it stopped, which may be part of a stored value.
            var why = ex is JsonException { LineNumber: { } line } ? $"not valid JSON at line {line + 1}" : ex.Message;
            EngineLog.Warning($"Settings file '{FilePath}' is unreadable ({why}); starting with defaults, the old file is kept as '{kept}'.");
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, v) in _values)
            root[key] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        DurableFile.Write(FilePath, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            root.WriteTo(w);
        });
    }
}

/// <summary>The settings store of the persistent data folder.</summary>
public static class Settings
{
    static Settings() => World.RegisterState(Reset);

    private static SettingsStore? _store;

    public static SettingsStore Store => _store ??= new SettingsStore(App.PersistentDataPath);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Forgets the open store, so the next use reads the file again.</summary>
    internal static void Reset() => _store = null;
}
