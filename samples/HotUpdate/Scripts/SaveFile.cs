using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Engine;

namespace HotUpdate;

/// <summary>What the game keeps between runs besides the best score: the player's name and the last rounds.</summary>
public sealed class SaveData
{
    public const int MaxRounds = 10;

    public string Name { get; set; } = "";

    public List<int> Rounds { get; set; } = new();
}

/// <summary>
/// The save file, JSON with a CRC-32 beside it. A damaged or half-written save is dropped for a fresh
/// one instead of stopping the game; each file is replaced whole through the engine's durable write.
/// </summary>
public static class SaveFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string PathOf => Path.Combine(App.PersistentDataPath, "HotUpdate", "save.json");

    public static SaveData Load()
    {
        var path = PathOf;
        try
        {
            if (!File.Exists(path) || !File.Exists(path + ".crc")) return new SaveData();
            var bytes = File.ReadAllBytes(path);
            if (File.ReadAllText(path + ".crc").Trim() != Convert.ToHexString(Crc32.Hash(bytes)))
            {
                EngineLog.Warning("The save file is damaged; starting a fresh one.");
                return new SaveData();
            }
            return JsonSerializer.Deserialize<SaveData>(Utf8.GetString(bytes)) ?? new SaveData();
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The save file cannot be read ({ex.Message}); starting a fresh one.");
            return new SaveData();
        }
    }

    public static void Save(SaveData data)
    {
        var path = PathOf;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Utf8.GetBytes(JsonSerializer.Serialize(data));
        DurableFile.Write(path, bytes);
        DurableFile.Write(path + ".crc", Utf8.GetBytes(Convert.ToHexString(Crc32.Hash(bytes))));
    }
}
