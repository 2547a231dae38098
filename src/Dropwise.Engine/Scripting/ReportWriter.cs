/*
 * Turns a map of boxed values into JSON text in memory, leaving storage to the caller. Write hands
 * the whole map to Value, which picks a case by runtime type and calls itself for map entries and
 * list items. A type without a case throws out of Write, so no partial text is returned.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dropwise.Engine.Scripting;

/// <summary>
/// Writes a run's report as indented JSON from the values the game puts in it, without reflection,
/// so the natively compiled game writes it too: numbers, text, flags, lists and nested maps, with
/// non-finite numbers as their names.
/// </summary>
public static class ReportWriter
{
    /// <summary>
    /// The relaxed encoder leaves characters such as '&lt;' and '&amp;' unescaped, so the text must
    /// not be placed in HTML as it is.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(IReadOnlyDictionary<string, object?> fields)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
            Value(writer, fields);
        // Disposing the writer above flushed its last bytes into the buffer. GetBuffer returns the
        // whole backing array, which may exceed the content, hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Value(Utf8JsonWriter w, object? value)
    {
        // Order matters: strings and dictionaries are also IEnumerable, so they come before the
        // list case, and finite floats are split off first because WriteNumberValue throws on NaN
        // and infinity.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case float f: w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case double d: w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong u: w.WriteNumberValue(u); break;
            case short s: w.WriteNumberValue(s); break;
            case ushort u: w.WriteNumberValue(u); break;
            case byte b: w.WriteNumberValue(b); break;
            case sbyte b: w.WriteNumberValue(b); break;
            case decimal m: w.WriteNumberValue(m); break;
            // A boxed enum does not match the int case above; it is written as its number, not its
            // name.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!);
                    Value(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (object? item in items) Value(w, item);
                w.WriteEndArray();
                break;
            default:
                throw new NotSupportedException($"A report field holds a {value.GetType().Name}, which the report cannot write.");
        }
    }
}
