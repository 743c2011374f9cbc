using System.Text.Json;

namespace Engine;

/// <summary>The project's layer table: 32 slots, each with a name or empty.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] Names = new string[Count];

    static Layers() => World.RegisterState(Reset);

    /// <summary>Reads a JSON array of up to 32 names (index = layer number).</summary>
    public static void Load(string path)
    {
        string[]? names;
        try
        {
            names = JsonSerializer.Deserialize<string[]>(File.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Layer table '{path}' is not a JSON array of names: {ex.Message}", ex);
        }
        if (names is null || names.Length > Count)
            throw new InvalidDataException($"Layer table '{path}' must hold at most {Count} names.");
        Array.Fill(Names, "");
        for (var i = 0; i < names.Length; i++) Names[i] = names[i] ?? "";
    }

    public static void Set(int layer, string name) => Names[layer] = name ?? "";

    /// <summary>The layer's name; empty for an unnamed layer or one outside 0..31.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The layer number of a name, or -1.</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    internal static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
    }
}
