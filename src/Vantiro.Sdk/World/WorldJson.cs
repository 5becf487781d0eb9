using System.Text;
using System.Text.Json;

namespace Vantiro.Sdk;

/// <summary>
/// Small flat JSON objects written without reflection: the published game is trimmed and has reflection-based
/// serialization switched off, where <see cref="JsonSerializer"/> on a dictionary throws.
/// </summary>
internal static class WorldJson
{
    /// <summary>One object of text, whole-number and whole-number-array members, in the order given.</summary>
    public static string Object(params (string Name, object Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
            {
                switch (value)
                {
                    case int n:
                        w.WriteNumber(name, n);
                        break;
                    case int[] list:
                        w.WriteStartArray(name);
                        foreach (var item in list)
                        {
                            w.WriteNumberValue(item);
                        }

                        w.WriteEndArray();
                        break;
                    default:
                        w.WriteString(name, value.ToString());
                        break;
                }
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
