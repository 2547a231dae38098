/*
 * Checks NrbfStringArray, which writes an array of strings as a .NET binary-formatter (NRBF)
 * message and reads one back. Expected messages are put together by hand from small record
 * builders, then compared byte for byte with the output of Write or given to Read. Round trips
 * check that text, nulls and shared instances survive both ways. A long table of cut, malformed
 * and random payloads checks that Read, from bytes or from a stream, refuses them with one
 * exception type.
 */
using System.Text;
using Dropwise.Engine.Storage;

namespace Dropwise.Engine.Tests.Storage;

public sealed class NrbfStringArrayTests
{
    // {"ab", "cd"}, record by record.
    private static readonly byte[] AbCd =
    [
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, // header: root 1, header -1, version 1.0
        0x11, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00, // ArraySingleString: id 1, length 2
        0x06, 0x02, 0x00, 0x00, 0x00, 0x02, 0x61, 0x62, // BinaryObjectString: id 2, "ab"
        0x06, 0x03, 0x00, 0x00, 0x00, 0x02, 0x63, 0x64, // BinaryObjectString: id 3, "cd"
        0x0B, // MessageEnd
    ];

    // Record builders for the vectors below; each follows the published record layout.
    private static byte[] Header(int rootId = 1, int major = 1) =>
        [0x00, .. Int(rootId), .. Int(-1), .. Int(major), .. Int(0)];

    /// <summary>
    /// The id defaults to 1 to match the root id in Header, which makes this array the root of the
    /// message. The length is written as given, so a test can make it disagree with the elements
    /// that follow.
    /// </summary>
    private static byte[] StringArray(int length, int id = 1) => [0x11, .. Int(id), .. Int(length)];

    private static byte[] Str(int id, string text) => Str(id, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The length goes into a single byte, which is right up to 127; longer text needs a longer
    /// prefix. Taking raw bytes lets the damaged rows put invalid UTF-8 into an otherwise sound
    /// record.
    /// </summary>
    private static byte[] Str(int id, byte[] utf8) => [0x06, .. Int(id), (byte)utf8.Length, .. utf8];

    /// <summary>
    /// Stands in an element's place and names, by id, a string written elsewhere in the message.
    /// </summary>
    private static byte[] Ref(int id) => [0x09, .. Int(id)];

    /// <summary>
    /// Four bytes, lowest first, on either kind of machine: 256 gives 00 01 00 00.
    /// </summary>
    private static byte[] Int(int value) => BitConverter.IsLittleEndian
        ? BitConverter.GetBytes(value)
        : BitConverter.GetBytes(value).Reverse().ToArray();

    private static readonly byte[] End = [0x0B];

    private static void AssertItems(string?[] expected, string?[] actual) => Assert.Equal((IEnumerable<string?>)expected, actual);

    [Fact]
    public void Two_strings_are_the_43_bytes_of_the_format()
    {
        // 17 bytes of header, 9 of array record, 8 for each of the two strings and 1 for the end
        // make 43.
        Assert.Equal(43, AbCd.Length);
        Assert.Equal(AbCd, NrbfStringArray.Write(["ab", "cd"]));
        AssertItems(["ab", "cd"], NrbfStringArray.Read(AbCd));
    }

    [Fact]
    public void An_empty_array_is_header_array_and_end()
    {
        byte[] expected = [.. Header(), .. StringArray(0), .. End];

        Assert.Equal(expected, NrbfStringArray.Write([]));
        Assert.Empty(NrbfStringArray.Read(expected));
    }

    [Fact]
    public void A_repeated_instance_becomes_a_reference_and_reads_back_as_one_instance()
    {
        string shared = "ab";
        // Strings take ids in order from 2, since the array has 1. The repeat uses up no id: it
        // refers to 2, and "ef" gets 4.
        byte[] expected = [.. Header(), .. StringArray(4), .. Str(2, "ab"), .. Str(3, "cd"), .. Ref(2), .. Str(4, "ef"), .. End];

        byte[] written = NrbfStringArray.Write([shared, "cd", shared, "ef"]);

        Assert.Equal(expected, written);
        string?[] read = NrbfStringArray.Read(written);
        AssertItems(["ab", "cd", "ab", "ef"], read);
        // Comparing text would pass for two copies as well; this asks for the same object.
        Assert.Same(read[0], read[2]);
    }

    [Fact]
    public void Equal_but_distinct_strings_are_each_written_out()
    {
        // Two literals "ab" would be one interned instance; these are two.
        string first = new("ab".AsSpan());
        string second = new("ab".AsSpan());
        byte[] expected = [.. Header(), .. StringArray(2), .. Str(2, "ab"), .. Str(3, "ab"), .. End];

        // Instances are matched by reference, not by text, so the second "ab" gets a record and an
        // id of its own.
        Assert.Equal(expected, NrbfStringArray.Write([first, second]));
    }

    /// <summary>
    /// Consecutive nulls form one record whose kind depends on their count: 0x0A for one, 0x0D with
    /// a one-byte count for 2 to 255, 0x0E with a four-byte count from 256. The rows stand on both
    /// sides of each change. Nulls use up no ids, so "cd" in the mixed row gets 3.
    /// </summary>
    public static TheoryData<string, string?[], byte[]> NullRuns()
    {
        // Both uses in the mixed row have to be one instance, or the second would be written out
        // and not become a reference.
        string ab = "ab";
        return new()
        {
            { "one null", [null], [.. Header(), .. StringArray(1), 0x0A, .. End] },
            { "two nulls", [null, null], [.. Header(), .. StringArray(2), 0x0D, 0x02, .. End] },
            {
                "runs between strings",
                [null, null, null, ab, null, ab, "cd", null],
                [.. Header(), .. StringArray(8), 0x0D, 0x03, .. Str(2, "ab"), 0x0A, .. Ref(2), .. Str(3, "cd"), 0x0A, .. End]
            },
            { "255 nulls", new string?[255], [.. Header(), .. StringArray(255), 0x0D, 0xFF, .. End] },
            { "256 nulls", new string?[256], [.. Header(), .. StringArray(256), 0x0E, .. Int(256), .. End] },
            { "70000 nulls", new string?[70000], [.. Header(), .. StringArray(70000), 0x0E, .. Int(70000), .. End] },
        };
    }

    [Theory]
    // Rows are built at run time: serialising them for discovery would split shared instances.
    [MemberData(nameof(NullRuns), DisableDiscoveryEnumeration = true)]
    public void A_run_of_nulls_is_one_record(string label, string?[] items, byte[] expected)
    {
        _ = label;
        Assert.Equal(expected, NrbfStringArray.Write(items));
        Assert.Equal(items, NrbfStringArray.Read(expected));
    }

    // Header (17 bytes) + array record (9) + string record type and id (5).
    private const int FirstLengthAt = 31;

    /// <summary>
    /// The count is of bytes, not characters: "Grün" has four characters and five bytes, and the
    /// emoji is two UTF-16 units but four bytes.
    /// </summary>
    [Theory]
    [InlineData("", new byte[] { 0x00 })]
    [InlineData("é", new byte[] { 0x02, 0xC3, 0xA9 })]
    [InlineData("Grün", new byte[] { 0x05, 0x47, 0x72, 0xC3, 0xBC, 0x6E })]
    [InlineData("🎨", new byte[] { 0x04, 0xF0, 0x9F, 0x8E, 0xA8 })]
    public void Text_is_utf8_after_a_byte_count(string item, byte[] expected)
    {
        byte[] written = NrbfStringArray.Write([item]);

        Assert.Equal([.. Header(), .. StringArray(1), 0x06, .. Int(2), .. expected, .. End], written);
    }

    /// <summary>
    /// Each prefix byte holds seven bits of the length, lowest first, with the top bit set when
    /// another byte follows. 300 is 2 * 128 + 44, so it becomes 0xAC (44 + 128) and 0x02. The pairs
    /// 127 and 128, 16383 and 16384 are where the prefix grows by a byte.
    /// </summary>
    [Theory]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(16383, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    public void Long_strings_take_a_longer_length_prefix(int length, byte[] prefix)
    {
        byte[] written = NrbfStringArray.Write([new string('x', length)]);

        Assert.Equal(prefix, written[FirstLengthAt..(FirstLengthAt + prefix.Length)]);
        Assert.Equal(FirstLengthAt + prefix.Length + length + End.Length, written.Length);
        Assert.Equal((byte)'x', written[FirstLengthAt + prefix.Length]);
        Assert.Equal(0x0B, written[^1]);
    }

    [Fact]
    public void A_lone_surrogate_is_refused_rather_than_written_as_a_replacement()
    {
        Assert.Throws<ArgumentException>(() => NrbfStringArray.Write(["ok", "bad\uD800"]));
    }

    /// <summary>
    /// Joins 121 zeros and ones with commas into 241 characters, enough to need a two-byte length
    /// prefix. The same seed gives equal text but a new string instance at each call.
    /// </summary>
    private static string Flags(int seed)
    {
        var random = new Random(seed);
        return string.Join(',', Enumerable.Range(0, 121).Select(_ => random.Next(2)));
    }

    public static TheoryData<string, string?[]> RoundTrips()
    {
        // Held in a variable because the shared record must be one instance used three times;
        // calling Flags(1) three times would give equal but separate strings.
        string shared = Flags(1);
        return new()
        {
            { "empty array", [] },
            { "empty strings", ["", "", ""] },
            { "non-ASCII text", ["Grün", "日本語", "🎨 mix", "\u00e9\u0301", "tab\tand\nline"] },
            { "121-flag records", [Flags(1), Flags(2), Flags(3)] },
            { "a shared record", [shared, Flags(2), shared, shared] },
            { "long strings", [new string('a', 128), new string('b', 5000), new string('é', 70000)] },
            { "nulls among strings", [null, "a", null, null, "b", null] },
            { "a long run of nulls", [.. new string?[300], "after"] },
            { "many small strings", Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray() },
        };
    }

    [Theory]
    // Rows are built at run time: serialising them for discovery would split shared instances.
    [MemberData(nameof(RoundTrips), DisableDiscoveryEnumeration = true)]
    public void Arrays_come_back_through_the_decoder_unchanged(string label, string?[] items)
    {
        _ = label;
        byte[] written = NrbfStringArray.Write(items);

        string?[] read = NrbfStringArray.Read(written);
        Assert.Equal(items, read);
        // Shared instances survive too, so writing again gives the same bytes.
        Assert.Equal(written, NrbfStringArray.Write(read));

        using var stream = new MemoryStream(written);
        Assert.Equal(items, NrbfStringArray.Read(stream));
    }

    [Fact]
    public void Records_laid_out_differently_but_meaning_a_string_array_are_read()
    {
        // A reference forward to a string that comes later, and a negative id.
        byte[] forward = [.. Header(), .. StringArray(2), .. Ref(3), .. Str(3, "cd"), .. End];
        byte[] negativeId = [.. Header(), .. StringArray(1), .. Str(-5, "ab"), .. End];
        // BinaryArray of rank 1 with string elements.
        byte[] binaryArray = [.. Header(), 0x07, .. Int(1), 0x00, .. Int(1), .. Int(1), 0x01, .. Str(2, "ab"), .. End];

        // The first slot refers to id 3 before that record has been reached, so Read cannot demand
        // that a reference's target is already known.
        AssertItems(["cd", "cd"], NrbfStringArray.Read(forward));
        AssertItems(["ab"], NrbfStringArray.Read(negativeId));
        // After its id this record states its shape, rank 1, length 1 and element type 0x01 for
        // strings; Read has to recognise it as a string array from those fields and not from the
        // record type.
        AssertItems(["ab"], NrbfStringArray.Read(binaryArray));
    }

    public static TheoryData<string, byte[]> DamagedPayloads()
    {
        var data = new TheoryData<string, byte[]>();
        // Cuts the good message after 0 to 42 bytes, so each possible truncation is tried, down to
        // one that lacks just the end record.
        for (int cut = 0; cut < AbCd.Length; cut++)
            data.Add($"cut to {cut} bytes", AbCd[..cut]);

        byte[] ab = "ab"u8.ToArray();
        // In the rows about the root, the header's id leads to something other than a
        // one-dimensional string array, or to nothing.
        data.Add("root is a single string", [.. Header(), .. Str(1, "ab"), .. End]);
        data.Add("root id names an element", [.. Header(rootId: 2), .. StringArray(2), .. Str(2, "ab"), .. Str(3, "cd"), .. End]);
        data.Add("root id names nothing", [.. Header(rootId: 9), .. StringArray(2), .. Str(2, "ab"), .. Str(3, "cd"), .. End]);
        data.Add("root is null", [.. Header(), 0x0A, .. End]);
        data.Add("root is an int array", [.. Header(), 0x0F, .. Int(1), .. Int(2), 0x08, .. Int(1), .. Int(2), .. End]);
        data.Add("root is an object array", [.. Header(), 0x10, .. Int(1), .. Int(1), .. Str(2, "ab"), .. End]);
        data.Add("root is a class", [.. Header(), 0x04, .. Int(1), 0x01, (byte)'C', .. Int(1), 0x01, (byte)'x', 0x00, 0x08, .. Int(5), .. End]);
        data.Add("root is a two-dimensional array",
            [.. Header(), 0x07, .. Int(1), 0x02, .. Int(2), .. Int(1), .. Int(1), 0x01, .. Str(2, "ab"), 0x0A, .. End]);
        data.Add("root is an array of string arrays",
            [.. Header(), 0x07, .. Int(1), 0x00, .. Int(1), .. Int(1), 0x06, .. StringArray(1, id: 2), .. Str(3, "ab"), .. End]);
        // The declared length and the elements have to agree exactly. A null run counts for as
        // many elements as it states, so three nulls in an array of two are refused as well.
        data.Add("array longer than its elements", [.. Header(), .. StringArray(3), .. Str(2, "ab"), .. Str(3, "cd"), .. End]);
        data.Add("array shorter than its elements", [.. Header(), .. StringArray(1), .. Str(2, "ab"), .. Str(3, "cd"), .. End]);
        data.Add("negative array length", [.. Header(), .. StringArray(-1), .. End]);
        data.Add("null run past the array's end", [.. Header(), .. StringArray(2), 0x0D, 0x03, .. End]);
        // The record claims 5 bytes, but just the two of "ab" and the end byte are left.
        data.Add("string length past the end", [.. Header(), .. StringArray(1), 0x06, .. Int(2), 0x05, .. ab, .. End]);
        // With a length of 1 the second letter, 0x62, is left over where the next record type
        // should be.
        data.Add("string length short of its bytes", [.. Header(), .. StringArray(1), 0x06, .. Int(2), 0x01, .. ab, .. End]);
        data.Add("reference to nothing", [.. Header(), .. StringArray(2), .. Str(2, "ab"), .. Ref(7), .. End]);
        // Id 1 exists but is the array, so knowing the id is not enough: the target has to be a
        // string.
        data.Add("reference to the array itself", [.. Header(), .. StringArray(2), .. Str(2, "ab"), .. Ref(1), .. End]);
        data.Add("two records with one id", [.. Header(), .. StringArray(2), .. Str(2, "ab"), .. Str(2, "cd"), .. End]);
        // Zero is refused although a negative id is accepted, as the test above shows.
        data.Add("object id zero", [.. Header(), .. StringArray(1), .. Str(0, "ab"), .. End]);
        // The payload has to stop at its end record; even a complete second message behind it is
        // refused.
        data.Add("a zero byte after the end", [.. AbCd, 0x00]);
        data.Add("a second end record", [.. AbCd, 0x0B]);
        data.Add("a second message", [.. AbCd, .. AbCd]);
        // Bad text must be refused, not mended with replacement characters. The four rows are
        // bytes that cannot occur in UTF-8, a slash spelled in two bytes where one is enough, an
        // encoded surrogate, and a two-byte character without its second byte.
        data.Add("invalid UTF-8", [.. Header(), .. StringArray(1), .. Str(2, [0xFF, 0xFE]), .. End]);
        data.Add("overlong UTF-8", [.. Header(), .. StringArray(1), .. Str(2, [0xC0, 0xAF]), .. End]);
        data.Add("UTF-8 of a surrogate", [.. Header(), .. StringArray(1), .. Str(2, [0xED, 0xA0, 0x80]), .. End]);
        data.Add("UTF-8 cut mid-character", [.. Header(), .. StringArray(1), .. Str(2, [0x61, 0xC3]), .. End]);
        data.Add("unknown major version", [.. Header(major: 2), .. StringArray(0), .. End]);
        data.Add("no header", [.. StringArray(0), .. End]);
        data.Add("unknown record type", [.. Header(), .. StringArray(1), 0x7F, .. End]);
        data.Add("end before the array", [.. Header(), .. End]);

        // The fixed seed keeps these rows the same from run to run. Half are noise from the first
        // byte; the others start with a sound header and array record, so that the noise reaches
        // the reading of elements.
        var random = new Random(20261223);
        for (int i = 0; i < 8; i++)
        {
            // The upper bound is exclusive, so the length is 1 to 199; the empty payload is
            // already among the cuts.
            var bytes = new byte[random.Next(1, 200)];
            random.NextBytes(bytes);
            data.Add($"random bytes {i}", bytes);

            var tail = new byte[random.Next(1, 60)];
            random.NextBytes(tail);
            data.Add($"random bytes after a good start {i}", [.. Header(), .. StringArray(2), .. tail]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedPayloads))]
    public void Anything_but_a_string_array_is_refused_with_one_exception_type(string label, byte[] payload)
    {
        _ = label;
        Exception fromSpan = Record.Exception(() => NrbfStringArray.Read(payload));
        // IsType wants this exact type, so an end-of-stream or argument exception leaking out
        // fails the test, as does no exception at all.
        Assert.IsType<NrbfFormatException>(fromSpan);

        // The stream overload must fail in the same way, so that a caller has one exception to
        // catch whichever overload is used.
        using var stream = new MemoryStream(payload);
        Exception fromStream = Record.Exception(() => NrbfStringArray.Read(stream));
        Assert.IsType<NrbfFormatException>(fromStream);
    }
}
