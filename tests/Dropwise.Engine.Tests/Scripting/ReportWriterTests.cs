/*
 * Holds ReportWriter to the exact text that JsonSerializer gives for the same fields, value type
 * by value type. The expected text is computed by the serializer during the test, so there are no
 * stored samples to update. A type the writer does not handle must raise NotSupportedException.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dropwise.Engine.Scripting;
using Xunit;

namespace Dropwise.Engine.Tests.Scripting;

public class ReportWriterTests
{
    // The reports were written by the reflection serializer with these options; tools and tests
    // read them, so the reflection-free writer must write the same text.
    private static readonly JsonSerializerOptions Serializer = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// The gap in the numbers matters: Levels is second in order but has the value 3, and the
    /// serializer writes enums as numbers by default.
    /// </summary>
    private enum Page { Home, Levels = 3 }

    public static TheoryData<string, object?> Values() => new()
    {
        { "null", null },
        { "text with quotes, a tab and non-ASCII", "say \"é\"\t<ok> & 'x'" },
        { "flags", true },
        { "int", -42 },
        { "long", 1L << 40 },
        { "float", 0.1f },
        { "float NaN", float.NaN },
        { "float infinities", new[] { float.PositiveInfinity, float.NegativeInfinity } },
        { "double", 1.0 / 3.0 },
        { "double NaN", double.NaN },
        { "float array", new[] { 0.25f, 1f, 1e-7f } },
        { "int array", new[] { 1, 2, 3 } },
        { "empty list", new List<object?>() },
        { "list of maps", new List<Dictionary<string, string?>> { new() { ["name"] = "Cyan", ["amount"] = null }, new() { ["name"] = "White", ["amount"] = "2" } } },
        { "nested map", new Dictionary<string, object?> { ["a"] = 1, ["b"] = new Dictionary<string, object?> { ["c"] = "d" } } },
        { "enum", Page.Levels },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_what_the_serializer_wrote(string what, object? value)
    {
        // The value stands between two others so that the separators and indentation around it are
        // compared too. Its name is used as the key, so a new case must not be called "frame" or
        // "last".
        var fields = new Dictionary<string, object?> { ["frame"] = 7, [what] = value, ["last"] = "end" };
        Assert.Equal(JsonSerializer.Serialize(fields, Serializer), ReportWriter.Write(fields));
    }

    [Fact]
    public void A_value_it_cannot_write_is_named()
    {
        var fields = new Dictionary<string, object?> { ["where"] = new Uri("file:///tmp") };
        var error = Assert.Throws<NotSupportedException>(() => ReportWriter.Write(fields));
        // The message has to name the offending type, so that whoever added the field can find it.
        Assert.Contains("Uri", error.Message);
    }
}
