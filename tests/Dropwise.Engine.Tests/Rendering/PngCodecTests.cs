/*
 * Checks the PNG codec against itself and against files assembled here byte by byte, so that an
 * error shared by encoder and decoder cannot hide. Crc32 and Zlib feed Chunk and Idat, File puts
 * the signature before the chunks, and the result goes to PngCodec.Decode. Round trips cover what
 * the encoder writes; hand-filtered rows cover the filter arithmetic with values worked out on
 * paper. Damaged starts from the same small 2 × 2 image and spoils one thing by name, and the
 * theory over DamagedFiles expects a PngFormatException with a given message. The helpers build
 * new arrays per call, so a test may change what it gets.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Dropwise.Engine.Rendering;

namespace Dropwise.Engine.Tests.Rendering;

public class PngCodecTests
{
    private static readonly byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // ---- building files by hand, independently of the encoder ----

    /// <summary>The CRC of PNG chunks (ISO 3309), so that the hand-made files are well formed.</summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The register starts as all ones and is inverted again at the end, as PNG requires.
        // Leaving out either step gives a different CRC from other programs.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Bits go through lowest first, so the register shifts right and the polynomial is in
            // its bit-reversed form.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Lays out a chunk as big-endian length, four-letter type, body and CRC: 12 bytes more than
    /// the body. The length counts the body alone, so an empty IEND has length 0 and takes 12
    /// bytes.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body, bool breakCrc = false)
    {
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        typeBytes.CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        // The CRC covers type and body but not the length, hence the start at byte 4 and the 4
        // extra bytes.
        uint crc = Crc32(chunk.AsSpan(4, 4 + body.Length));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), breakCrc ? crc ^ 1 : crc);
        return chunk;
    }

    /// <summary>
    /// The sizes are unsigned so that tests can write values no int holds, such as 0x80000000. The
    /// defaults describe a plain 8-bit RGBA image, and a test overrides only the field it is about.
    /// </summary>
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
        // The inner using closes the compressor before the bytes are taken; without that the last
        // block and the checksum would be missing from the result.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
        return output.ToArray();
    }

    private static byte[] Idat(byte[] raw) => Chunk("IDAT", Zlib(raw));

    private static byte[] Iend() => Chunk("IEND", []);

    private static byte[] File(params byte[][] chunks) => [.. signature, .. chunks.SelectMany(c => c)];

    /// <summary>Filtered scanlines of a 2 × 2 RGBA image: every row "none", all pixels 7.</summary>
    private static byte[] PlainRaw(int rows = 2) => Enumerable.Range(0, rows).SelectMany(_ => new byte[] { 0, 7, 7, 7, 7, 7, 7, 7, 7 }).ToArray();

    private static byte[] ValidFile() => File(Header(2, 2), Idat(PlainRaw()), Iend());

    /// <summary>
    /// Gives the same bytes for the same length and seed, so a failing case can be repeated. The
    /// first third is overwritten with values that stay the same for five bytes and wrap round
    /// after 255; the rest stays noise.
    /// </summary>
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
    public void TheWrittenFileIsAPngThatEndsAsEveryPngEnds()
    {
        // Every PNG ends in the same IEND chunk, whose CRC is AE 42 60 82.
        byte[] file = PngCodec.Encode(new byte[4], 1, 1, PngColourType.Rgba);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, file[^12..]);
        Assert.Equal(signature, file[..8]);
        // The header says 8-bit RGBA of the right size, as other programs will read it.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(file, 12, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)));
        Assert.Equal(new byte[] { 8, 6 }, file[24..26]);
        byte[] rgb = PngCodec.Encode(new byte[3 * 6], 2, 3, PngColourType.Rgb);
        Assert.Equal(new byte[] { 8, 2 }, rgb[24..26]);
    }

    // ---- round trips ----

    public static TheoryData<PngColourType, int, int> RoundTripCases()
    {
        var cases = new TheoryData<PngColourType, int, int>();
        // Both colour types meet four sizes, which makes eight cases. At 1 × 1 there is no left or
        // upper neighbour to filter against, and the odd sizes catch row lengths that are rounded.
        foreach (var type in new[] { PngColourType.Rgb, PngColourType.Rgba })
            foreach (var (w, h) in new[] { (1, 1), (5, 3), (33, 17), (540, 960) })
                cases.Add(type, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void EncodedImagesDecodeToTheSamePixels(PngColourType type, int width, int height)
    {
        // The seed mixes both sizes, so the cases get different noise: 5 × 3 gives 158 and 33 × 17
        // gives 1040.
        byte[] pixels = Pattern(width * height * PngCodec.ChannelCount(type), width * 31 + height);
        PngImage image = PngCodec.Decode(PngCodec.Encode(pixels, width, height, type));
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(type, image.ColourType);
        Assert.Equal(pixels, image.Pixels);
    }

    [Fact]
    public void ImageDataSplitOverManyChunksIsJoinedAgain()
    {
        // Other encoders cut the image data into several chunks.
        byte[] raw = [.. Enumerable.Range(0, 4).SelectMany(r => new byte[] { 0, (byte)r, 2, 3, 4, 5, 6, 7, 8 })];
        byte[] z = Zlib(raw);
        // The cuts at 3 and 7 fall inside the zlib stream, and no piece can be inflated by itself.
        // The decoder has to join the bodies before it decompresses.
        byte[] file = File(Header(2, 4), Chunk("IDAT", z[..3]), Chunk("IDAT", z[3..7]), Chunk("IDAT", z[7..]), Iend());
        PngImage image = PngCodec.Decode(file);
        // A row is 9 bytes, the filter type and two RGBA pixels, so dropping the indexes divisible
        // by 9 leaves the 32 pixel bytes.
        Assert.Equal(raw.Where((_, i) => i % 9 != 0), image.Pixels);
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
        // A 2 × 2 RGB image needs 12 bytes, and 11 is one short. In the next case the empty buffer
        // does match a width of 0, so the size itself has to be refused.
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
        // Sums wrap at 256. In row 1, 73 plus the average of left 15 and above 40, rounded down to
        // 27, gives 100. In row 2, the red of the second pixel has left 255, above 100 and upper
        // left 15; the estimate 340 is nearest to 255, and 2 + 255 wraps to 1.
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
        // The second pixel comes out as 100 in all three channels only if the ties go the right
        // way: 70 + 30, 70 + 30 and 85 + 15. Taking the upper left in the first channel would give
        // 70 + 50 = 120.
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
        // In row 0 the average is half the left value, rounded down: 169 + 127 = 296, which wraps
        // to 40. In row 1, "up" adds the pixel above: 249 + 16 = 265 wraps to 9.
        Assert.Equal(new byte[] { 8, 16, 24, 255, 10, 20, 30, 40, 9, 9, 9, 9, 200, 100, 50, 25 }, image.Pixels);

        // With zeros above, "up" adds nothing, so the bytes after the filter type are the pixels
        // themselves.
        byte[] upFirst = [2, 5, 6, 7, 8, 9, 10, 11, 12];
        Assert.Equal(upFirst[1..], PngCodec.Decode(File(Header(2, 1), Idat(upFirst), Iend())).Pixels);
    }

    /// <summary>
    /// An RGBA image does not index a palette, so PLTE is only a hint here. Chunks stand both
    /// before and after the image data, and the pixels must still be all 7.
    /// </summary>
    [Fact]
    public void AncillaryChunksAndASuggestedPaletteAreSkipped()
    {
        byte[] file = File(Header(2, 2), Chunk("tEXt", "Comment\0hi"u8.ToArray()), Chunk("PLTE", [1, 2, 3]),
            Idat(PlainRaw()), Chunk("tIME", new byte[7]), Iend());
        Assert.All(PngCodec.Decode(file).Pixels, b => Assert.Equal(7, b));
    }

    // ---- damaged and unsupported files ----

    // What stb forgives (a wrong CRC or zlib checksum, bytes after the end) is read; what it cannot
    // make an image of is refused with the codec's own exception, never another one.
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", "signature" },
        { "wrong signature", "signature" },
        { "signature only", "damaged" },
        { "cut inside a chunk", "damaged" },
        { "cut inside a chunk header", "damaged" },
        { "no IEND", "damaged" },
        { "impossible chunk length", "damaged" },
        { "IHDR not first", "damaged" },
        { "two IHDR", "damaged" },
        { "short IHDR", "damaged" },
        { "zero width", "damaged" },
        { "width over 2^31", "damaged" },
        { "too many pixels", "larger than the decoder accepts" },
        { "unknown interlace", "damaged" },
        { "unknown compression", "damaged" },
        { "unknown filter method", "damaged" },
        { "unknown critical chunk", "damaged" },
        { "no image data", "damaged" },
        { "filter type 5", "damaged" },
        { "image data short by a row", "damaged" },
        { "image data not zlib", "damaged" },
        { "zlib stream cut short", "damaged" },
        { "crc of image data", "damaged" },
    };

    /// <summary>
    /// Makes the file for a name in DamagedFiles. Offsets into the valid file count 8 bytes of
    /// signature and 25 of IHDR, so the IDAT chunk starts at 33 and its body at 41.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        byte[] valid = ValidFile();
        switch (damage)
        {
            case "empty": return [];
            case "wrong signature": valid[1] = (byte)'Q'; return valid;
            case "signature only": return signature;
            // Changes the third byte of the zlib stream, the first after its two-byte header, and
            // leaves the stored CRC as it was.
            case "crc of image data": valid[8 + 25 + 8 + 2] ^= 0x40; return valid;
            // Takes off the 12 bytes of IEND and the 4 of the IDAT chunk's CRC, so the file ends
            // right after the image data.
            case "cut inside a chunk": return valid[..(valid.Length - 16)];
            case "cut inside a chunk header": return [.. signature, .. Header(2, 2)[..10]];
            case "no IEND": return valid[..(valid.Length - 12)];
            case "impossible chunk length":
                // Overwrites the length of the IDAT chunk with a value far beyond the file, which
                // would be negative if read as a signed int.
                BinaryPrimitives.WriteUInt32BigEndian(valid.AsSpan(8 + 25), 0xFFFFFFF0u);
                return valid;
            case "IHDR not first": return File(Chunk("tEXt", "a\0b"u8.ToArray()), Header(2, 2), Idat(PlainRaw()), Iend());
            case "two IHDR": return File(Header(2, 2), Header(2, 2), Idat(PlainRaw()), Iend());
            case "short IHDR": return File(Chunk("IHDR", new byte[12]), Idat(PlainRaw()), Iend());
            case "zero width": return File(Header(0, 2), Idat(PlainRaw()), Iend());
            case "width over 2^31": return File(Header(0x80000000u, 1), Idat(PlainRaw()), Iend());
            case "too many pixels": return File(Header(10_000, 10_000), Idat(PlainRaw()), Iend());
            case "unknown interlace": return File(Header(2, 2, interlace: 2), Idat(PlainRaw()), Iend());
            case "unknown compression": return File(Header(2, 2, compression: 1), Idat(PlainRaw()), Iend());
            case "unknown filter method": return File(Header(2, 2, filter: 1), Idat(PlainRaw()), Iend());
            case "unknown critical chunk": return File(Header(2, 2), Chunk("ABCD", [1, 2]), Idat(PlainRaw()), Iend());
            case "no image data": return File(Header(2, 2), Iend());
            case "filter type 5":
                byte[] raw = PlainRaw();
                // Rows are 9 bytes long, so index 9 is the filter type of the second row. PNG
                // defines types 0 to 4.
                raw[9] = 5;
                return File(Header(2, 2), Idat(raw), Iend());
            case "image data short by a row": return File(Header(2, 2), Idat(PlainRaw(1)), Iend());
            case "image data not zlib": return File(Header(2, 2), Chunk("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), Iend());
            // The chunk is well formed with a matching CRC; only the stream in it stops after 8
            // bytes.
            case "zlib stream cut short": return File(Header(2, 2), Chunk("IDAT", Zlib(Pattern(18, 1))[..8]), Iend());
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedOrUnsupportedFilesAreRejectedClearly(string damage, string message)
    {
        // Assert.Throws accepts this exact type only. A name that Damaged does not know raises
        // ArgumentException and so fails the test instead of passing for a refusal.
        var error = Assert.Throws<PngFormatException>(() => PngCodec.Decode(Damaged(damage)));
        Assert.Contains(message, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void GreyFilesFromOtherProgramsReadAsRgb()
    {
        PngImage image = PngCodec.Decode(File(Header(2, 1, colourType: 0), Idat([0, 10, 200]), Iend()));
        Assert.Equal(PngColourType.Rgb, image.ColourType);
        Assert.Equal(new byte[] { 10, 10, 10, 200, 200, 200 }, image.Pixels);
    }

    /// <summary>
    /// Shows that the base file is good, so that the refusals above come from the damage. Four RGBA
    /// pixels make the 16 bytes.
    /// </summary>
    [Fact]
    public void TheUndamagedFixtureDecodes() =>
        Assert.Equal(Enumerable.Repeat((byte)7, 16), PngCodec.Decode(ValidFile()).Pixels);
}
