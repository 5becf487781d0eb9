using System.Text.Json;

namespace Vantiro.Sdk;

/// <summary>Reads a remote configuration file: one JSON object whose members are texts.</summary>
public static class RemoteConfigFile
{
    /// <summary>
    /// Parses <paramref name="json"/> into key-to-text values.
    /// </summary>
    /// <returns>The values, or null with <paramref name="error"/> saying what is wrong.</returns>
    /// <remarks>A key given twice keeps its last value. Comments and trailing commas are not accepted.</remarks>
    public static Dictionary<string, string>? TryParse(ReadOnlySpan<byte> json, out string? error)
    {
        error = null;
        try
        {
            var reader = new Utf8JsonReader(json.StartsWith("\uFEFF"u8) ? json[3..] : json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = "the file is not a JSON object";
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    error = "the value of " + Vantiro.Engine.LogText.Quote(key) + " is not a text";
                    return null;
                }

                values[key] = reader.GetString()!;
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                error = "the object is not closed, or something follows it";
                return null;
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Texts that cannot be decoded (a lone surrogate escape, invalid UTF-8) throw InvalidOperationException.
            // Parser texts quote the bytes they stopped at.
            error = Vantiro.Engine.LogText.Clean(e.Message);
            return null;
        }
    }
}
