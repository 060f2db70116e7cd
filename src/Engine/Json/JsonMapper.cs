using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>Thrown when text cannot be read as the requested record; nothing is half-built.</summary>
public sealed class JsonMappingException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>JSON text onto plain records whose public fields or properties are named exactly like the keys.</summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(EngineJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static T FromJson<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonMappingException("JSON text is null");
        }
        catch (JsonException e) { throw new JsonMappingException(e.Message, e); }
        catch (NotSupportedException e) { throw new JsonMappingException(e.Message, e); }
        catch (ArgumentNullException e) { throw new JsonMappingException("JSON text is missing", e); }
    }

    public static List<T> FromJsonList<T>(string text) => FromJson<List<T>>(text);

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
