using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a flat record from JSON: public fields are filled by exact, case-sensitive name; a member missing
/// from the text leaves its field at the default, a member the record lacks is ignored.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>The record, or null for the JSON literal null. Text that is not valid JSON, or of the wrong shape, raises a <see cref="JsonException"/>.</summary>
    public static T? Read<T>(string json) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options);
    }
}
