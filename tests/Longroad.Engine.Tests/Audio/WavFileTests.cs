/*
 * Covers reading and writing WAV files through real files on disk. One test sends a clip through
 * `WavFile.Write` and back through `AudioClip.Load`. The decoding and refusal tests assemble bytes
 * themselves, mostly with `Wav`, save them with `Write` and load the result, which reaches
 * encodings and damage that the writer isn't asked for here. A file that can't be loaded must give
 * an `InvalidDataException` whose message names it.
 */
using System.Buffers.Binary;
using Longroad.Engine.Audio;

namespace Longroad.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object per test case, so every case has its own directory and equal file
    /// names can't collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("longroad-wav").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 1f / 32767f)]
    [InlineData(WavSampleFormat.Pcm16, 2, 1f / 32767f)]
    [InlineData(WavSampleFormat.Float32, 1, 0f)]
    [InlineData(WavSampleFormat.Float32, 2, 0f)]
    public void WriteThenReadKeepsSamplesRateAndChannels(WavSampleFormat format, int channels, float tolerance)
    {
        var samples = new float[2000 * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * 0.8f;
        // Full scale in both directions is where a 16-bit conversion could overflow and flip the
        // sign.
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = AudioClip.FromSamples("probe", samples, 22050, channels);
        var path = Path.Combine(_dir, "probe.wav");

        WavFile.Write(path, clip, format);
        var back = AudioClip.Load(path);

        Assert.Equal("probe", back.Name);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(2000, back.Frames);
        var read = new float[samples.Length];
        back.GetData(read, 0);
        // 16-bit samples may be off by one quantisation step; float samples have tolerance 0 and
        // must return exactly.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(read[i], samples[i] - tolerance, samples[i] + tolerance);
    }

    /// <summary>
    /// The columns are name, format tag (1 integer, 3 float), bits, raw bytes and expected samples.
    /// Integers are little-endian and divided by half their range: 0x4000 is 16,384 / 32,768 = 0.5.
    /// Only 8-bit is unsigned, centred on 128, so 255 becomes 127/128.
    /// </summary>
    public static TheoryData<string, ushort, ushort, byte[], float[]> Encodings => new()
    {
        { "8-bit unsigned", 1, 8, [0, 128, 255], [-1f, 0f, 127f / 128f] },
        { "16-bit", 1, 16, [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40], [-1f, 32767f / 32768f, 0.5f] },
        { "24-bit", 1, 24, [0x00, 0x00, 0x80, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x40], [-1f, -1f / 8388608f, 0.5f] },
        { "32-bit int", 1, 32, [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xC0], [-1f, -0.5f] },
        { "32-bit float", 3, 32, Floats(0.25f, -0.75f), [0.25f, -0.75f] },
        { "64-bit float", 3, 64, Doubles(0.125, -0.5), [0.125f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void DecodesEveryEncodingInPlainAndExtensibleHeaders(string encoding, ushort tag, ushort bits, byte[] data, float[] expected)
    {
        // Both header forms carry the same samples, so the results must be equal.
        foreach (var extensible in new[] { false, true })
        {
            var path = Write($"{encoding}-{extensible}.wav", Wav(tag, 1, 8000, bits, data, extensible));
            var clip = AudioClip.Load(path);
            var read = new float[clip.Frames];
            clip.GetData(read, 0);
            Assert.Equal(expected, read);
        }
    }

    [Fact]
    public void SkipsUnknownChunksAndReadsTruncatedData()
    {
        // Five data bytes make two 16-bit samples and half of a third.
        var body = Wav(1, 1, 8000, 16, [0x00, 0x40, 0x00, 0xC0, 0x00], false, extraChunk: true);
        // Claim more data than the file holds, as a writer that stopped early leaves it.
        int dataSizeAt = body.Length - 5 - 4;
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(dataSizeAt), 1000);
        var clip = AudioClip.Load(Write("truncated.wav", body));
        // The reader must stop at the real end of the file and drop the odd byte: 5 / 2 = 2
        // frames.
        Assert.Equal(2, clip.Frames);
    }

    /// <summary>
    /// Each case has one defect that should decide the reason given. The last is cut at 36 bytes,
    /// the 12-byte RIFF header plus the 24-byte format chunk, so even the data chunk's header is
    /// gone.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "text.wav", "hello, not a sound"u8.ToArray(), "not a RIFF WAVE" },
        { "empty.wav", [], "not a RIFF WAVE" },
        { "short-fmt.wav", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0], "too short" },
        { "adpcm.wav", Wav(2, 1, 8000, 4, [0, 0], false), "format tag 2" },
        { "surround.wav", Wav(1, 6, 8000, 16, new byte[24], false), "6 channels" },
        { "12bit.wav", Wav(1, 1, 8000, 12, [0, 0], false), "12-bit" },
        { "rate.wav", Wav(1, 1, 0, 16, [0, 0], false), "sample rate" },
        { "nodata.wav", Wav(1, 1, 8000, 16, [], false)[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsRefusedWithItsNameAndReason(string name, byte[] bytes, string reason)
    {
        var path = Write(name, bytes);
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.Contains(name, ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void MissingFileIsAnErrorNamingIt()
    {
        var path = Path.Combine(_dir, "nowhere.wav");
        // `Assert.Throws` accepts only the exact type, so a `FileNotFoundException` passing
        // through would fail here.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.Contains("nowhere.wav", ex.Message);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    private static byte[] Doubles(params double[] values)
    {
        var b = new byte[values.Length * 8];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(i * 8), values[i]);
        return b;
    }

    /// <summary>
    /// Builds a WAV file in memory. Header values are written as given, without checks, so that
    /// tests can ask for files the loader must refuse.
    /// </summary>
    internal static byte[] Wav(ushort tag, ushort channels, int rate, ushort bits, byte[] data, bool extensible, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The size excludes the padding byte. A reader that skipped 3 bytes instead of 4 would
            // miss the start of the format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size is padded to even
        }
        w.Write("fmt "u8);
        // The extensible form is 16 bytes plus a 2-byte extension size and 22 bytes of extension.
        // Its tag field holds 0xFFFE, and the real tag moves into the subformat.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write(channels);
        w.Write(rate);
        // Bit depths below 8 would give zero bytes per sample, so at least one is used; 4-bit mono
        // gets an alignment of 1.
        int align = channels * Math.Max(1, bits / 8);
        w.Write(rate * align);
        w.Write((ushort)align);
        w.Write(bits);
        if (extensible)
        {
            // The 22 bytes are valid bits (2), speaker mask (4) and subformat (16), the last made
            // of the tag and 14 fixed bytes.
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(channels == 1 ? 4 : 3);
            w.Write(tag);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size is known only now; it leaves out the first 8 bytes, the tag and the size
        // field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
