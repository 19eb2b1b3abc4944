using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ringleader.Engine;

/// <summary>JSON of plain records with public fields, as the game's saved data and settings use.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Compact JSON with the members as the type names them.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not valid.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);
}
