/*
 * Checks the bytes that SoundClip.ToWav writes by reading them back with a separate parser. Parse
 * asserts the chunk structure while it walks the file and returns the header fields and samples,
 * so each test that calls it checks the layout as well. The tests cover hand-picked samples, the
 * synthesized clips, an empty clip and sample rates that must be refused.
 */
using System.Buffers.Binary;
using System.Text;
using Dropwise.Desktop.Audio;

namespace Dropwise.Desktop.Tests.Audio;

public class WavTests
{
    /// <summary>Reads a WAV the way a strict loader does: walk the chunks, demand PCM, return fields and samples.</summary>
    private static (int Format, int Channels, int SampleRate, int ByteRate, int BlockAlign, int Bits, short[] Samples, string[] Chunks) Parse(byte[] wav)
    {
        var s = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(s[..4]));
        // The RIFF size leaves out the first eight bytes, the tag and the size itself: a 64-byte
        // file stores 56.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(s[8..12]));

        var chunks = new List<string>();
        int format = 0, channels = 0, rate = 0, byteRate = 0, align = 0, bits = 0;
        // Stays null until a data chunk turns up, which tells a missing chunk from an empty one.
        short[]? samples = null;
        int at = 12;
        while (at < wav.Length)
        {
            string id = Encoding.ASCII.GetString(s.Slice(at, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]);
            // A size that runs past the end of the file makes Slice throw, which fails the test.
            var body = s.Slice(at + 8, size);
            chunks.Add(id);
            if (id == "fmt ")
            {
                // Plain PCM has a 16-byte format chunk, with no extension after the bit depth.
                Assert.Equal(16, size);
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
                align = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks are padded to an even length and the padding byte is not part of the size: 20
            // bytes advance by 28, 21 by 30.
            at += 8 + size + (size & 1);
        }
        // The walk must end exactly at the last byte, with nothing left over.
        Assert.Equal(wav.Length, at);
        Assert.NotNull(samples);
        return (format, channels, rate, byteRate, align, bits, samples, chunks.ToArray());
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void Wav_is_a_canonical_mono_16_bit_pcm_file_holding_the_samples(int sampleRate)
    {
        // Holds both extremes and both signs. 256 is 0x0100, which would read back as 1 if its
        // bytes were swapped.
        short[] samples = [0, 1, -1, 256, -256, short.MaxValue, short.MinValue, 12345, -12345, 0];
        var wav = new SoundClip("fixture", samples, sampleRate, Loops: false).ToWav();

        // The header takes 12 bytes for RIFF, 24 for the format chunk and 8 for the data chunk's
        // own header; ten samples bring the file to 64.
        Assert.Equal(44 + 2 * samples.Length, wav.Length);
        var parsed = Parse(wav);
        Assert.Equal(["fmt ", "data"], parsed.Chunks);
        Assert.Equal(1, parsed.Format);
        Assert.Equal(1, parsed.Channels);
        Assert.Equal(sampleRate, parsed.SampleRate);
        Assert.Equal(sampleRate * 2, parsed.ByteRate);
        Assert.Equal(2, parsed.BlockAlign);
        Assert.Equal(16, parsed.Bits);
        Assert.Equal(samples, parsed.Samples);
        // Little-endian two's complement, byte for byte.
        Assert.Equal([0xFF, 0x7F, 0x00, 0x80], wav[(44 + 10)..(44 + 14)]);
    }

    [Fact]
    public void Every_synthesised_clip_round_trips_through_its_wav()
    {
        foreach (var clip in SoundSynth.All())
        {
            var parsed = Parse(clip.ToWav());
            Assert.Equal(clip.SampleRate, parsed.SampleRate);
            Assert.True(clip.Samples.AsSpan().SequenceEqual(parsed.Samples), $"{clip.Name} samples changed");
        }
    }

    [Fact]
    public void Empty_clip_gives_a_valid_wav_with_no_data()
    {
        var wav = new SoundClip("empty", [], 44100, Loops: false).ToWav();
        // The data chunk is still written, with size 0; without it Parse would fail on its null
        // check.
        Assert.Equal(44, wav.Length);
        Assert.Empty(Parse(wav).Samples);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    public void Wav_refuses_a_sample_rate_that_is_not_positive(int sampleRate)
    {
        // The clip is built outside the lambda: the constructor accepts the rate, and only ToWav
        // may throw.
        var clip = new SoundClip("bad", [0, 0], sampleRate, Loops: false);
        Assert.Throws<InvalidOperationException>(() => clip.ToWav());
    }
}
