/*
 * Turns a map of run figures into JSON text, choosing each value's form from its runtime type.
 * Write owns the buffer and the writer, while WriteValue calls itself for map entries and list
 * items. Recordings.Difference compares raw value text from this output, so a change in number
 * formatting can make a replay differ from its recording.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantiro.Desktop;

/// <summary>
/// Writes the run summary as one JSON object without reflection, so the trimmed release build prints the same
/// summary as a development build.
/// </summary>
internal static class StatsJson
{
    public static string Write(IDictionary<string, object> stats)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so the buffer is complete only after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteValue(w, stats);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Case order matters: strings and maps are IEnumerable too, so both must be matched before
        // the list case.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case int or long or short or byte or uint or ushort or sbyte:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the other integers because Convert.ToInt64 throws on values above
            // long.MaxValue.
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case float or double or decimal:
                var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity and the writer throws on them, so they become
                // strings such as "NaN".
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry e in map)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(w, e.Value);
                }

                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item);
                }

                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
