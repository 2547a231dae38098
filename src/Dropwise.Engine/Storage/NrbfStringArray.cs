using System.Formats.Nrbf;
using System.Text;

namespace Dropwise.Engine.Storage;

/// <summary>
/// The progress file's encoding: an MS-NRBF message whose root is a one-dimensional array of
/// strings, written record for record as BinaryFormatter wrote a <c>string[]</c>, so older files
/// and ours read the same. BinaryFormatter itself is never used; reading goes through
/// System.Formats.Nrbf with its safe defaults.
/// </summary>
public static class NrbfStringArray
{
    private const byte SerializedStreamHeader = 0;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySingleString = 17;

    private const int ArrayId = 1;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Encodes the array. Each string is written once, where it first appears; a later element
    /// that is the same instance refers back to it, while equal but distinct strings are each
    /// written out. A run of nulls is one record: ObjectNull for one, ObjectNullMultiple256
    /// below 256, ObjectNullMultiple beyond.
    /// </summary>
    /// <exception cref="ArgumentException">A string is not valid UTF-16 (it holds a lone surrogate), so it could not be read back.</exception>
    public static byte[] Write(IReadOnlyList<string?> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, StrictUtf8, leaveOpen: true))
        {
            writer.Write(SerializedStreamHeader);
            writer.Write(ArrayId); // root id
            writer.Write(-1); // header id
            writer.Write(1); // major version
            writer.Write(0); // minor version

            writer.Write(ArraySingleString);
            writer.Write(ArrayId);
            writer.Write(items.Count);

            var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
            int nextId = ArrayId + 1;
            int nulls = 0;
            for (int i = 0; i < items.Count; i++)
            {
                string? item = items[i];
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(writer, nulls);
                nulls = 0;

                if (ids.TryGetValue(item, out int earlier))
                {
                    writer.Write(MemberReference);
                    writer.Write(earlier);
                    continue;
                }
                byte[] utf8;
                try
                {
                    utf8 = StrictUtf8.GetBytes(item);
                }
                catch (EncoderFallbackException e)
                {
                    throw new ArgumentException($"Element {i} is not valid UTF-16 text.", nameof(items), e);
                }
                ids.Add(item, nextId);
                writer.Write(BinaryObjectString);
                writer.Write(nextId++);
                writer.Write7BitEncodedInt(utf8.Length);
                writer.Write(utf8);
            }
            WriteNulls(writer, nulls);

            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    private static void WriteNulls(BinaryWriter writer, int count)
    {
        if (count == 0)
            return;
        if (count == 1)
        {
            writer.Write(ObjectNull);
        }
        else if (count < 256)
        {
            writer.Write(ObjectNullMultiple256);
            writer.Write((byte)count);
        }
        else
        {
            writer.Write(ObjectNullMultiple);
            writer.Write(count);
        }
    }

    /// <inheritdoc cref="Read(Stream, int)"/>
    public static string?[] Read(ReadOnlySpan<byte> payload, int maxLength = int.MaxValue)
    {
        using var stream = new MemoryStream(payload.ToArray(), writable: false);
        return Read(stream, maxLength);
    }

    /// <summary>
    /// Decodes a message whose root is a one-dimensional array of strings and which ends where the
    /// stream ends. Strings that the message refers to more than once come back as one instance.
    /// An array that claims more than <paramref name="maxLength"/> elements is refused before
    /// anything of that size is built: a few bytes can claim a billion nulls.
    /// </summary>
    /// <exception cref="NrbfFormatException">Anything else, whatever the cause; the decoder's own error is the inner exception.</exception>
    public static string?[] Read(Stream payload, int maxLength = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        try
        {
            SerializationRecord root = NrbfDecoder.Decode(
                payload, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records, options: null, leaveOpen: true);
            if (root is not SZArrayRecord<string> array)
                throw new NrbfFormatException($"The root record is {root.RecordType}, not a one-dimensional array of strings.");
            if (array.Length > maxLength)
                throw new NrbfFormatException($"The array claims {array.Length} strings, more than the {maxLength} expected.");

            // The decoder stops at MessageEnd and does not look further.
            if (payload.ReadByte() != -1)
                throw new NrbfFormatException("Bytes follow the end of the message.");

            string?[] items = array.GetArray();

            // The decoder keeps records that nothing refers to, such as strings past the array's
            // stated length; such a message is not what it claims to be.
            var held = new HashSet<object>(items.OfType<string>(), ReferenceEqualityComparer.Instance);
            foreach (SerializationRecord record in records.Values)
            {
                if (!ReferenceEquals(record, root) && !(record is PrimitiveTypeRecord<string> text && held.Contains(text.Value)))
                    throw new NrbfFormatException($"The message holds a {record.RecordType} record that is not in the array.");
            }
            return items;
        }
        catch (NrbfFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new NrbfFormatException($"Not an array of strings in MS-NRBF: {e.Message}", e);
        }
    }
}
