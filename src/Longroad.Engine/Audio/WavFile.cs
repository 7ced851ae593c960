/*
 * Turns WAV bytes into clips and clips into WAV bytes. Both Read overloads load the whole content
 * first, then Parse walks the chunks to find the format and the data, and Decode checks the format
 * and scales the samples to float. Format errors are built by Bad as InvalidDataException, the
 * type the path overload also throws for a missing or unreadable file. Write goes the other way,
 * building a 44-byte header and the samples in one buffer.
 */
using System.Buffers.Binary;

namespace Longroad.Engine.Audio;

/// <summary>How <see cref="WavFile.Write(string, AudioClip, WavSampleFormat)"/> stores samples.</summary>
public enum WavSampleFormat
{
    Pcm16,
    Float32,
}

/// <summary>
/// Reads and writes RIFF WAVE files. Reading accepts integer PCM of 8, 16, 24 or 32 bits and IEEE
/// float of 32 or 64 bits, plain or extensible headers, mono or stereo; anything else is refused with
/// an error that names the file.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a header whose real tag sits further on; Parse replaces it, so Decode expects only the
    /// two tags above.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Longest recording accepted: half an hour of 48 kHz stereo float.</summary>
    public const long MaxBytes = 700L * 1024 * 1024;

    public static AudioClip Read(string path)
    {
        var content = Storage.DataFile.Read(path, MaxBytes);
        return content.Status switch
        {
            Storage.DataFileStatus.Read => Parse(content.Bytes, path, Path.GetFileNameWithoutExtension(path)),
            Storage.DataFileStatus.Missing => throw new InvalidDataException($"sound file '{path}' does not exist"),
            _ => throw new InvalidDataException($"sound file '{path}' cannot be read: {content.Problem}"),
        };
    }

    /// <summary>Reads a whole WAV image; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip Read(Stream stream, string source)
    {
        // Parse needs the full length and access by offset, so the stream is copied from its
        // current position. The caller's stream is left open.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Parse(copy.ToArray(), source, Path.GetFileNameWithoutExtension(source));
    }

    public static void Write(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name has no directory part, and CreateDirectory would throw on an empty
        // string.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // FileMode.Create replaces an existing file of that name.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(file, clip, format);
    }

    public static void Write(Stream stream, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        var samples = clip.Samples;
        int bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        // Throws OverflowException when the product passes the int range, rather than wrapping to
        // a wrong size.
        int dataBytes = checked(samples.Length * bytesPerSample);
        var buffer = new byte[44 + dataBytes];
        var span = buffer.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // Length of the plain format chunk, whose fields fill offsets 20 to 35.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], format == WavSampleFormat.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz, stereo, 16-bit gives 44100 × 2 × 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(span[36..]);
        // Samples take 2 or 4 bytes, so this size is even and the chunk needs no padding byte.
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (format == WavSampleFormat.Pcm16)
                BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], PcmConvert.ToInt16(s));
            else
                BinaryPrimitives.WriteSingleLittleEndian(data[(i * 4)..], s);
        }
        stream.Write(buffer);
    }

    /// <summary>
    /// Walks the chunks from offset 12, skipping unknown ones, and returns at the first data chunk;
    /// what follows it is not read. The format chunk has to come first, because Decode needs its
    /// fields. The overall RIFF size is not consulted, only the real length of the bytes.
    /// </summary>
    private static AudioClip Parse(byte[] bytes, string source, string name)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw Bad(source, "not a RIFF WAVE file");

        ushort tag = 0, channels = 0, bits = 0, blockAlign = 0;
        int sampleRate = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // Read unsigned, so a size of ~0 is 4294967295 and not -1.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw Bad(source, "format chunk is too short");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                if (tag == FormatExtensible)
                {
                    // The sub-format GUID begins with the plain format tag.
                    if (size < 40 || body + 40 > span.Length) throw Bad(source, "extensible format chunk is too short");
                    // Offset 24 follows the 16 plain bytes, the extension size (2), the valid bits
                    // (2) and the channel mask (4). The bit depth stays the one read at offset 14.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(source, "data chunk comes before the format chunk");
                // Streaming writers leave the size at 0 or ~0 when they stop early: read what is there.
                long available = span.Length - body;
                // Never reads past the end: with 3000 bytes left, a size of 0, ~0 or 5000 gives
                // 3000, and a size of 1000 gives 1000.
                int length = (int)Math.Min(size == 0 ? available : size, available);
                return Decode(span.Slice(body, length), source, name, tag, channels, sampleRate, bits, blockAlign);
            }
            // Chunks start on even offsets, so a 5-byte body is followed by one padding byte. The
            // sum is a long because an unsigned size can exceed the int range.
            long next = (long)body + size + (size & 1);
            // A chunk that claims more than the file holds ends the walk, and the error below
            // reports what was not found.
            if (next > span.Length) break;
            pos = (int)next;
        }
        throw Bad(source, haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>
    /// Checks every format field before touching the data, then converts sample by sample;
    /// interleaving is kept.
    /// </summary>
    private static AudioClip Decode(ReadOnlySpan<byte> data, string source, string name, ushort tag, ushort channels,
        int sampleRate, ushort bits, ushort blockAlign)
    {
        if (channels is not (1 or 2)) throw Bad(source, $"{channels} channels (only mono and stereo are supported)");
        if (sampleRate is < 1000 or > 384_000) throw Bad(source, $"sample rate {sampleRate} Hz is out of range");
        bool isFloat = tag == FormatFloat;
        if (tag != FormatPcm && !isFloat) throw Bad(source, $"format tag {tag} is not PCM or IEEE float");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw Bad(source, $"{bits}-bit {(isFloat ? "float" : "PCM")} is not supported");
        int bytesPerSample = bits / 8;
        // Also guarantees a non-zero divisor for the frame count, since the channels and bits have
        // passed their checks.
        if (blockAlign != bytesPerSample * channels) throw Bad(source, $"block align {blockAlign} does not match {channels} x {bits} bits");

        // An incomplete last frame is dropped: 10 bytes at block align 4 give 2 frames.
        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, so the lowest value becomes -1 and the
            // highest falls just short of 1. 8-bit samples are unsigned with silence at 128. The
            // 24-bit shifts copy the sign bit down: bytes FF FF FF become -1 before the division.
            // Float samples are not scaled or limited.
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
            // One NaN would turn every sum it is mixed into to NaN, so it becomes silence.
            if (float.IsNaN(samples[i])) samples[i] = 0f;
        }
        return FromDecoded(name, samples, sampleRate, channels);
    }

    private static AudioClip FromDecoded(string name, float[] samples, int sampleRate, int channels) =>
        AudioClip.Wrap(name, samples, sampleRate, channels);

    /// <summary>
    /// Returns the exception so that callers write "throw Bad(...)" and the compiler sees the path
    /// end there.
    /// </summary>
    private static InvalidDataException Bad(string source, string why) => new($"sound file '{source}': {why}");
}
