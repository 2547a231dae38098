using System.Buffers.Binary;
using System.IO.Compression;

namespace Dropwise.Engine.Rendering;

/// <summary>The two PNG colour types the codec reads and writes, by their PNG numbers.</summary>
public enum PngColourType : byte
{
    Rgb = 2,
    Rgba = 6,
}

/// <summary>A decoded image: 8 bits a channel, rows top-down as in the file, no padding.</summary>
public sealed class PngImage
{
    public PngImage(int width, int height, PngColourType colourType, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (colourType is not (PngColourType.Rgb or PngColourType.Rgba))
            throw new ArgumentOutOfRangeException(nameof(colourType), colourType, "Only RGB and RGBA images are supported.");
        if (pixels.LongLength != (long)width * height * PngCodec.ChannelCount(colourType))
            throw new ArgumentException($"{width} x {height} {colourType} needs {(long)width * height * PngCodec.ChannelCount(colourType)} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        ColourType = colourType;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public PngColourType ColourType { get; }
    public int Channels => PngCodec.ChannelCount(ColourType);

    /// <summary>Top-down rows of <see cref="Channels"/> bytes a pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixels as RGBA, opaque where the file had no alpha.</summary>
    public byte[] ToRgba()
    {
        if (ColourType == PngColourType.Rgba) return (byte[])Pixels.Clone();
        var rgba = new byte[(long)Width * Height * 4];
        for (long i = 0, j = 0; i < Pixels.LongLength; i += 3, j += 4)
        {
            rgba[j] = Pixels[i];
            rgba[j + 1] = Pixels[i + 1];
            rgba[j + 2] = Pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return rgba;
    }
}

/// <summary>Thrown for a file the PNG decoder cannot read: damaged, truncated or of a kind it does not support.</summary>
public sealed class PngFormatException : FormatException
{
    public PngFormatException(string message) : base(message) { }

    public PngFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Reads and writes 8-bit RGB and RGBA PNG files without interlacing: enough for the game's own
/// images and for screenshots of headless runs.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest image the decoder accepts, so a tiny damaged header cannot ask for gigabytes.</summary>
    public const long MaxPixels = 1L << 26;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const uint Ihdr = 0x49484452; // "IHDR"
    private const uint Plte = 0x504C5445; // "PLTE"
    private const uint Idat = 0x49444154; // "IDAT"
    private const uint Iend = 0x49454E44; // "IEND"

    // Keep IDAT chunks modest so readers that buffer a chunk at a time stay small.
    private const int DefaultIdatChunkSize = 1 << 16;

    internal enum Filter : byte
    {
        None = 0,
        Sub = 1,
        Up = 2,
        Average = 3,
        Paeth = 4,
    }

    public static int ChannelCount(PngColourType colourType) => colourType == PngColourType.Rgba ? 4 : 3;

    /// <summary>Encodes top-down rows of 8-bit pixels (3 bytes a pixel for RGB, 4 for RGBA).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, PngColourType colourType,
        CompressionLevel compression = CompressionLevel.Optimal) =>
        Encode(pixels, width, height, colourType, compression, null, DefaultIdatChunkSize);

    public static byte[] Encode(PngImage image, CompressionLevel compression = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Encode(image.Pixels, image.Width, image.Height, image.ColourType, compression);
    }

    /// <summary>
    /// Encodes with every row filtered by <paramref name="forcedFilter"/>, or by whichever filter
    /// gives the smallest sum of absolute filtered bytes when it is null.
    /// </summary>
    internal static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, PngColourType colourType,
        CompressionLevel compression, Filter? forcedFilter, int idatChunkSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(idatChunkSize);
        if (colourType is not (PngColourType.Rgb or PngColourType.Rgba))
            throw new ArgumentOutOfRangeException(nameof(colourType), colourType, "Only RGB and RGBA images are supported.");
        int channels = ChannelCount(colourType);
        long stride = (long)width * channels;
        if (stride + 1 > int.MaxValue || (stride + 1) * height > Array.MaxLength)
            throw new ArgumentException($"A {width} x {height} image is too large to encode.");
        if (pixels.Length != stride * height)
            throw new ArgumentException($"{width} x {height} {colourType} needs {stride * height} bytes, not {pixels.Length}.", nameof(pixels));

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, compression, leaveOpen: true))
        {
            int rowLength = (int)stride;
            var filtered = new byte[rowLength + 1];
            var candidate = new byte[rowLength + 1];
            ReadOnlySpan<byte> previous = default;
            for (int row = 0; row < height; row++)
            {
                ReadOnlySpan<byte> current = pixels.Slice(row * rowLength, rowLength);
                if (forcedFilter is Filter f)
                {
                    ApplyFilter(f, current, previous, channels, filtered);
                }
                else
                {
                    long best = long.MaxValue;
                    for (var each = Filter.None; each <= Filter.Paeth; each++)
                    {
                        ApplyFilter(each, current, previous, channels, candidate);
                        long cost = AbsoluteSum(candidate.AsSpan(1));
                        if (cost < best)
                        {
                            best = cost;
                            candidate.AsSpan().CopyTo(filtered);
                        }
                    }
                }
                zlib.Write(filtered);
                previous = current;
            }
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = (byte)colourType;
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(file, Ihdr, header);
        ReadOnlySpan<byte> data = compressed.GetBuffer().AsSpan(0, (int)compressed.Length);
        do
        {
            int take = Math.Min(idatChunkSize, data.Length);
            WriteChunk(file, Idat, data[..take]);
            data = data[take..];
        } while (!data.IsEmpty);
        WriteChunk(file, Iend, []);
        return file.ToArray();
    }

    /// <summary>Decodes an 8-bit RGB or RGBA, non-interlaced PNG file.</summary>
    /// <exception cref="PngFormatException">The file is damaged or of a kind the decoder does not read.</exception>
    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("Not a PNG file: the signature is missing or wrong.");

        int width = 0, height = 0;
        var colourType = PngColourType.Rgb;
        bool seenHeader = false, seenEnd = false, seenData = false, dataEnded = false;
        using var data = new MemoryStream();
        int position = Signature.Length;
        while (position < file.Length)
        {
            if (file.Length - position < 12)
                throw new PngFormatException($"Truncated chunk at byte {position}.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[position..]);
            if (length > int.MaxValue)
                throw new PngFormatException($"Chunk at byte {position} declares an impossible length of {length} bytes.");
            if (length > file.Length - position - 12)
                throw new PngFormatException($"Truncated chunk at byte {position}: it declares {length} bytes of data, the file has {Math.Max(0, file.Length - position - 12)} left.");
            ReadOnlySpan<byte> typeAndData = file.Slice(position + 4, 4 + (int)length);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(typeAndData);
            string name = ChunkName(typeAndData[..4]);
            if (!IsValidChunkType(typeAndData[..4]))
                throw new PngFormatException($"Chunk at byte {position} has an invalid type {name}.");
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file[(position + 8 + (int)length)..]);
            if (Crc32(typeAndData) != storedCrc)
                throw new PngFormatException($"CRC mismatch in chunk {name} at byte {position}: the file is damaged.");
            ReadOnlySpan<byte> body = typeAndData[4..];
            position += 12 + (int)length;

            if (!seenHeader && type != Ihdr)
                throw new PngFormatException($"The first chunk must be IHDR, not {name}.");
            if (seenData && type != Idat) dataEnded = true;
            switch (type)
            {
                case Ihdr:
                    if (seenHeader) throw new PngFormatException("The file has more than one IHDR chunk.");
                    ReadHeader(body, out width, out height, out colourType);
                    seenHeader = true;
                    break;
                case Idat:
                    if (dataEnded) throw new PngFormatException("IDAT chunks must follow one another without other chunks between them.");
                    data.Write(body);
                    seenData = true;
                    break;
                case Plte:
                    // A suggested palette is allowed for true-colour images; it changes nothing here.
                    if (seenData) throw new PngFormatException("PLTE must come before the image data.");
                    break;
                case Iend:
                    if (length != 0) throw new PngFormatException("The IEND chunk must be empty.");
                    seenEnd = true;
                    break;
                default:
                    if ((typeAndData[0] & 0x20) == 0)
                        throw new PngFormatException($"Unsupported critical chunk {name}.");
                    break; // ancillary: safe to skip
            }
            if (seenEnd) break;
        }
        if (!seenHeader) throw new PngFormatException("The file has no IHDR chunk.");
        if (!seenData) throw new PngFormatException("The file has no image data (IDAT).");
        if (!seenEnd) throw new PngFormatException("The file is truncated: it has no IEND chunk.");
        if (position != file.Length) throw new PngFormatException($"{file.Length - position} stray bytes follow the IEND chunk.");

        int channels = ChannelCount(colourType);
        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        data.Position = 0;
        try
        {
            using var zlib = new ZLibStream(data, CompressionMode.Decompress);
            int filled = zlib.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (filled < raw.Length)
                throw new PngFormatException($"The image data is truncated: {filled} of {raw.Length} bytes.");
            // Reading on to the end also makes the inflater check the stream's Adler-32.
            Span<byte> probe = stackalloc byte[1];
            if (zlib.Read(probe) != 0)
                throw new PngFormatException("The image data is longer than the image.");
        }
        catch (InvalidDataException e)
        {
            throw new PngFormatException("The image data is not a valid zlib stream.", e);
        }

        var pixels = new byte[(long)stride * height];
        for (int row = 0; row < height; row++)
        {
            ReadOnlySpan<byte> line = raw.AsSpan(row * (stride + 1), stride + 1);
            byte filter = line[0];
            if (filter > (byte)Filter.Paeth)
                throw new PngFormatException($"Row {row} has unknown filter type {filter}.");
            Span<byte> current = pixels.AsSpan(row * stride, stride);
            ReadOnlySpan<byte> previous = row == 0 ? default : pixels.AsSpan((row - 1) * stride, stride);
            Unfilter((Filter)filter, line[1..], previous, channels, current);
        }
        return new PngImage(width, height, colourType, pixels);
    }

    private static void ReadHeader(ReadOnlySpan<byte> body, out int width, out int height, out PngColourType colourType)
    {
        if (body.Length != 13) throw new PngFormatException($"IHDR must be 13 bytes long, not {body.Length}.");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        byte depth = body[8], type = body[9], compression = body[10], filtering = body[11], interlace = body[12];
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            throw new PngFormatException($"Invalid image size {w} x {h}.");
        if (type is not (2 or 6))
            throw new PngFormatException($"Unsupported colour type {type}: only RGB (2) and RGBA (6) are read.");
        if (depth != 8)
            throw new PngFormatException($"Unsupported bit depth {depth}: only 8 bits a channel are read.");
        if (compression != 0) throw new PngFormatException($"Unknown compression method {compression}.");
        if (filtering != 0) throw new PngFormatException($"Unknown filter method {filtering}.");
        if (interlace == 1) throw new PngFormatException("Interlaced images are not supported.");
        if (interlace != 0) throw new PngFormatException($"Unknown interlace method {interlace}.");
        if ((long)w * h > MaxPixels)
            throw new PngFormatException($"A {w} x {h} image is larger than the decoder accepts ({MaxPixels} pixels).");
        width = (int)w;
        height = (int)h;
        colourType = (PngColourType)type;
    }

    private static void ApplyFilter(Filter filter, ReadOnlySpan<byte> current, ReadOnlySpan<byte> previous, int bpp, Span<byte> output)
    {
        output[0] = (byte)filter;
        Span<byte> o = output[1..];
        for (int i = 0; i < current.Length; i++)
        {
            int a = i >= bpp ? current[i - bpp] : 0;
            int b = previous.IsEmpty ? 0 : previous[i];
            int c = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
            o[i] = (byte)(current[i] - Predict(filter, a, b, c));
        }
    }

    private static void Unfilter(Filter filter, ReadOnlySpan<byte> line, ReadOnlySpan<byte> previous, int bpp, Span<byte> current)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? current[i - bpp] : 0;
            int b = previous.IsEmpty ? 0 : previous[i];
            int c = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
            current[i] = (byte)(line[i] + Predict(filter, a, b, c));
        }
    }

    /// <summary>The filter's prediction from the left (a), above (b) and upper-left (c) bytes.</summary>
    private static int Predict(Filter filter, int a, int b, int c) => filter switch
    {
        Filter.None => 0,
        Filter.Sub => a,
        Filter.Up => b,
        Filter.Average => (a + b) >> 1,
        _ => Paeth(a, b, c),
    };

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static long AbsoluteSum(ReadOnlySpan<byte> filtered)
    {
        long sum = 0;
        foreach (byte value in filtered) sum += Math.Abs((int)(sbyte)value);
        return sum;
    }

    private static void WriteChunk(Stream stream, uint type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        stream.Write(word);
        BinaryPrimitives.WriteUInt32BigEndian(word, type);
        stream.Write(word);
        stream.Write(body);
        uint crc = Crc32Update(Crc32Update(0xFFFFFFFFu, word), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        stream.Write(word);
    }

    private static bool IsValidChunkType(ReadOnlySpan<byte> type)
    {
        foreach (byte c in type)
            if (c is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z'))) return false;
        return true;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return $"'{chars}'";
    }

    /// <summary>The CRC-32 PNG uses (ISO 3309, reflected polynomial 0xEDB88320).</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes) => Crc32Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    private static uint Crc32Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<uint> table = CrcTable;
        foreach (byte value in bytes) crc = table[(int)((crc ^ value) & 0xFF)] ^ (crc >> 8);
        return crc;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
