using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Dropwise.Engine.Rendering;

namespace Dropwise.Engine.Tests.Rendering;

public class PngCodecTests
{
    private static readonly byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // ---- building files by hand, independently of the encoder ----

    private static byte[] Chunk(string type, byte[] body, bool breakCrc = false)
    {
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        typeBytes.CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        uint crc = PngCodec.Crc32(chunk.AsSpan(4, 4 + body.Length));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), breakCrc ? crc ^ 1 : crc);
        return chunk;
    }

    private static byte[] Header(uint width, uint height, byte depth = 8, byte colourType = 6, byte interlace = 0,
        byte compression = 0, byte filter = 0)
    {
        var body = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(body, width);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4), height);
        body[8] = depth;
        body[9] = colourType;
        body[10] = compression;
        body[11] = filter;
        body[12] = interlace;
        return Chunk("IHDR", body);
    }

    private static byte[] Zlib(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
        return output.ToArray();
    }

    private static byte[] Idat(byte[] raw) => Chunk("IDAT", Zlib(raw));

    private static byte[] Iend() => Chunk("IEND", []);

    private static byte[] File(params byte[][] chunks) => [.. signature, .. chunks.SelectMany(c => c)];

    /// <summary>Filtered scanlines of a 2 × 2 RGBA image: every row "none", all pixels 7.</summary>
    private static byte[] PlainRaw(int rows = 2) => Enumerable.Range(0, rows).SelectMany(_ => new byte[] { 0, 7, 7, 7, 7, 7, 7, 7, 7 }).ToArray();

    private static byte[] ValidFile() => File(Header(2, 2), Idat(PlainRaw()), Iend());

    private static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        // Smooth runs as well as noise, so every filter gets chosen somewhere.
        for (int i = 0; i < length / 3; i++) bytes[i] = (byte)(i / 5);
        return bytes;
    }

    // ---- known values ----

    [Fact]
    public void Crc32MatchesTheStandardCheckValues()
    {
        Assert.Equal(0xCBF43926u, PngCodec.Crc32("123456789"u8));
        Assert.Equal(0u, PngCodec.Crc32([]));
        // Every PNG ends in the same IEND chunk, whose CRC is AE 42 60 82.
        byte[] file = PngCodec.Encode(new byte[4], 1, 1, PngColourType.Rgba);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, file[^12..]);
        Assert.Equal(signature, file[..8]);
    }

    // ---- round trips ----

    public static TheoryData<PngColourType, int, int, int> RoundTripCases()
    {
        var cases = new TheoryData<PngColourType, int, int, int>();
        foreach (var type in new[] { PngColourType.Rgb, PngColourType.Rgba })
            foreach (int filter in new[] { -1, 0, 1, 2, 3, 4 }) // -1: the encoder's own choice per row
                foreach (var (w, h) in new[] { (1, 1), (5, 3), (33, 17) })
                    cases.Add(type, filter, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void EncodedImagesDecodeToTheSamePixels(PngColourType type, int filter, int width, int height)
    {
        byte[] pixels = Pattern(width * height * PngCodec.ChannelCount(type), width * 31 + height);
        byte[] file = filter < 0
            ? PngCodec.Encode(pixels, width, height, type)
            : PngCodec.Encode(pixels, width, height, type, CompressionLevel.Fastest, (PngCodec.Filter)filter, 1 << 16);
        PngImage image = PngCodec.Decode(file);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(type, image.ColourType);
        Assert.Equal(pixels, image.Pixels);
    }

    [Fact]
    public void ImageDataSplitOverManyChunksIsJoinedAgain()
    {
        byte[] pixels = Pattern(40 * 30 * 4, 5);
        byte[] file = PngCodec.Encode(pixels, 40, 30, PngColourType.Rgba, CompressionLevel.Optimal, null, idatChunkSize: 100);
        int idatChunks = 0;
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (Encoding.ASCII.GetString(file, at + 4, 4) == "IDAT") idatChunks++;
            at += 12 + length;
        }
        Assert.True(idatChunks > 1);
        Assert.Equal(pixels, PngCodec.Decode(file).Pixels);
    }

    [Fact]
    public void RgbExpandsToOpaqueRgba()
    {
        byte[] rgb = [1, 2, 3, 4, 5, 6];
        PngImage image = PngCodec.Decode(PngCodec.Encode(rgb, 2, 1, PngColourType.Rgb));
        Assert.Equal(3, image.Channels);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 }, image.ToRgba());
        byte[] rgba = [1, 2, 3, 4];
        Assert.Equal(rgba, PngCodec.Decode(PngCodec.Encode(rgba, 1, 1, PngColourType.Rgba)).ToRgba());
    }

    [Fact]
    public void EncoderRejectsPixelBuffersOfTheWrongSize()
    {
        Assert.Throws<ArgumentException>(() => PngCodec.Encode(new byte[11], 2, 2, PngColourType.Rgb));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngCodec.Encode([], 0, 2, PngColourType.Rgb));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngCodec.Encode(new byte[4], 1, 1, (PngColourType)3));
    }

    // ---- hand-filtered scanlines, worked out by hand ----

    [Fact]
    public void SubAverageAndPaethRowsDecode()
    {
        // 2 × 3 RGB. Row 0 "sub", row 1 "average", row 2 "paeth".
        byte[] raw =
        [
            1, 10, 20, 30, 30, 30, 30,
            3, 10, 15, 20, 73, 163, 203,
            4, 240, 231, 93, 2, 58, 9,
        ];
        PngImage image = PngCodec.Decode(File(Header(2, 3, colourType: 2), Idat(raw), Iend()));
        Assert.Equal(new byte[]
        {
            10, 20, 30, 40, 50, 60,
            15, 25, 35, 100, 200, 250,
            255, 0, 128, 1, 2, 3,
        }, image.Pixels);
    }

    [Fact]
    public void PaethBreaksTiesAsPngRequires()
    {
        // Second pixel of row 1: left a, above b, upper-left c per channel are
        // (60, 30, 50): pb = pc, b wins; (30, 60, 50): pa = pc, a wins; (10, 20, 15): c is nearest.
        byte[] raw =
        [
            0, 50, 50, 15, 30, 60, 20,
            4, 10, 236, 251, 70, 70, 85,
        ];
        PngImage image = PngCodec.Decode(File(Header(2, 2, colourType: 2), Idat(raw), Iend()));
        Assert.Equal(new byte[] { 50, 50, 15, 30, 60, 20, 60, 30, 10, 100, 100, 100 }, image.Pixels);
    }

    [Fact]
    public void UpAndAverageOnTheFirstRowSeeZerosAbove()
    {
        // 2 × 2 RGBA: row 0 "average" (nothing above), row 1 "up".
        byte[] raw =
        [
            3, 8, 16, 24, 255, 6, 12, 18, 169,
            2, 1, 249, 241, 10, 190, 80, 20, 241,
        ];
        PngImage image = PngCodec.Decode(File(Header(2, 2), Idat(raw), Iend()));
        Assert.Equal(new byte[] { 8, 16, 24, 255, 10, 20, 30, 40, 9, 9, 9, 9, 200, 100, 50, 25 }, image.Pixels);

        byte[] upFirst = [2, 5, 6, 7, 8, 9, 10, 11, 12];
        Assert.Equal(upFirst[1..], PngCodec.Decode(File(Header(2, 1), Idat(upFirst), Iend())).Pixels);
    }

    [Fact]
    public void AncillaryChunksAndASuggestedPaletteAreSkipped()
    {
        byte[] file = File(Header(2, 2), Chunk("tEXt", "Comment\0hi"u8.ToArray()), Chunk("PLTE", [1, 2, 3]),
            Idat(PlainRaw()), Chunk("tIME", new byte[7]), Iend());
        Assert.All(PngCodec.Decode(file).Pixels, b => Assert.Equal(7, b));
    }

    // ---- damaged and unsupported files ----

    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", "signature" },
        { "wrong signature", "signature" },
        { "signature only", "no IHDR" },
        { "crc of a header byte", "CRC mismatch in chunk 'IHDR'" },
        { "crc of image data", "CRC mismatch in chunk 'IDAT'" },
        { "cut inside a chunk", "Truncated chunk" },
        { "cut inside a chunk header", "Truncated chunk" },
        { "no IEND", "no IEND" },
        { "bytes after IEND", "stray bytes" },
        { "IEND with data", "IEND chunk must be empty" },
        { "impossible chunk length", "impossible length" },
        { "chunk type not letters", "invalid type" },
        { "IHDR not first", "first chunk must be IHDR" },
        { "two IHDR", "more than one IHDR" },
        { "short IHDR", "IHDR must be 13 bytes" },
        { "zero width", "Invalid image size" },
        { "width over 2^31", "Invalid image size" },
        { "too many pixels", "larger than the decoder accepts" },
        { "16-bit", "bit depth 16" },
        { "palette colour type", "colour type 3" },
        { "grey colour type", "colour type 0" },
        { "interlaced", "Interlaced" },
        { "unknown interlace", "interlace method 2" },
        { "unknown compression", "compression method 1" },
        { "unknown filter method", "filter method 1" },
        { "unknown critical chunk", "Unsupported critical chunk 'ABCD'" },
        { "no image data", "no image data" },
        { "image data split by another chunk", "must follow one another" },
        { "palette after image data", "PLTE must come before" },
        { "filter type 5", "unknown filter type 5" },
        { "image data short by a row", "truncated" },
        { "image data a byte long", "longer than the image" },
        { "image data not zlib", "not a valid zlib stream" },
        { "zlib stream cut short", "truncated" },
        { "zlib checksum wrong", "not a valid zlib stream" },
    };

    private static byte[] Damaged(string damage)
    {
        byte[] valid = ValidFile();
        switch (damage)
        {
            case "empty": return [];
            case "wrong signature": valid[1] = (byte)'Q'; return valid;
            case "signature only": return signature;
            case "crc of a header byte": valid[8 + 8 + 3] ^= 0x01; return valid; // low byte of the width
            case "crc of image data": valid[8 + 25 + 8 + 2] ^= 0x40; return valid;
            case "cut inside a chunk": return valid[..(valid.Length - 16)];
            case "cut inside a chunk header": return [.. signature, .. Header(2, 2)[..10]];
            case "no IEND": return valid[..(valid.Length - 12)];
            case "bytes after IEND": return [.. valid, 0];
            case "IEND with data": return File(Header(2, 2), Idat(PlainRaw()), Chunk("IEND", [1]));
            case "impossible chunk length":
                BinaryPrimitives.WriteUInt32BigEndian(valid.AsSpan(8 + 25), 0xFFFFFFF0u);
                return valid;
            case "chunk type not letters": return File(Header(2, 2), Chunk("t1Xt", [1]), Idat(PlainRaw()), Iend());
            case "IHDR not first": return File(Chunk("tEXt", "a\0b"u8.ToArray()), Header(2, 2), Idat(PlainRaw()), Iend());
            case "two IHDR": return File(Header(2, 2), Header(2, 2), Idat(PlainRaw()), Iend());
            case "short IHDR": return File(Chunk("IHDR", new byte[12]), Idat(PlainRaw()), Iend());
            case "zero width": return File(Header(0, 2), Idat(PlainRaw()), Iend());
            case "width over 2^31": return File(Header(0x80000000u, 1), Idat(PlainRaw()), Iend());
            case "too many pixels": return File(Header(100_000, 100_000), Idat(PlainRaw()), Iend());
            case "16-bit": return File(Header(2, 2, depth: 16), Idat(PlainRaw()), Iend());
            case "palette colour type": return File(Header(2, 2, colourType: 3), Chunk("PLTE", [0, 0, 0]), Idat(PlainRaw()), Iend());
            case "grey colour type": return File(Header(2, 2, colourType: 0), Idat(PlainRaw()), Iend());
            case "interlaced": return File(Header(2, 2, interlace: 1), Idat(PlainRaw()), Iend());
            case "unknown interlace": return File(Header(2, 2, interlace: 2), Idat(PlainRaw()), Iend());
            case "unknown compression": return File(Header(2, 2, compression: 1), Idat(PlainRaw()), Iend());
            case "unknown filter method": return File(Header(2, 2, filter: 1), Idat(PlainRaw()), Iend());
            case "unknown critical chunk": return File(Header(2, 2), Chunk("ABCD", [1, 2]), Idat(PlainRaw()), Iend());
            case "no image data": return File(Header(2, 2), Iend());
            case "image data split by another chunk":
                byte[] z = Zlib(PlainRaw());
                return File(Header(2, 2), Chunk("IDAT", z[..5]), Chunk("tEXt", "a\0b"u8.ToArray()), Chunk("IDAT", z[5..]), Iend());
            case "palette after image data": return File(Header(2, 2), Idat(PlainRaw()), Chunk("PLTE", [0, 0, 0]), Iend());
            case "filter type 5":
                byte[] raw = PlainRaw();
                raw[9] = 5;
                return File(Header(2, 2), Idat(raw), Iend());
            case "image data short by a row": return File(Header(2, 2), Idat(PlainRaw(1)), Iend());
            case "image data a byte long": return File(Header(2, 2), Idat([.. PlainRaw(), 0]), Iend());
            case "image data not zlib": return File(Header(2, 2), Chunk("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), Iend());
            case "zlib stream cut short": return File(Header(2, 2), Chunk("IDAT", Zlib(Pattern(18, 1))[..8]), Iend());
            case "zlib checksum wrong":
                byte[] stream = Zlib(PlainRaw());
                stream[^1] ^= 0xFF;
                return File(Header(2, 2), Chunk("IDAT", stream), Iend());
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedOrUnsupportedFilesAreRejectedClearly(string damage, string message)
    {
        var error = Assert.Throws<PngFormatException>(() => PngCodec.Decode(Damaged(damage)));
        Assert.Contains(message, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void TheUndamagedFixtureDecodes() =>
        Assert.Equal(Enumerable.Repeat((byte)7, 16), PngCodec.Decode(ValidFile()).Pixels);
}
