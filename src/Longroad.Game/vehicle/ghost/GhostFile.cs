using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>Why some bytes are not a ghost file, in words a player can read in the log.</summary>
public sealed class GhostFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The best run of one stretch on disk: the magic "LRGHOST\n", a format byte and a spare byte, then a gzip
/// body with the stretch (its first checkpoint and the vehicle), the pose interval, the run's time and the
/// poses (position as three floats, rotation as four signed 16-bit parts, steering in half degrees).
/// A stretch of half a minute takes about 12 KiB.
/// </summary>
public static class GhostFile
{
    public const int FormatVersion = 1;

    /// <summary>Files larger than this are not ghosts (a ten-minute run is well under a megabyte).</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    private static readonly byte[] Magic = "LRGHOST\n"u8.ToArray();
    private const int HeaderLength = 10;
    private const float SteerScale = 2f;

    /// <summary>The stretch and the run kept in a ghost file.</summary>
    public readonly record struct Content(StretchKey Stretch, GhostTrail Trail);

    public static byte[] Write(StretchKey stretch, GhostTrail trail)
    {
        ArgumentNullException.ThrowIfNull(trail);
        using var ms = new MemoryStream(HeaderLength + trail.Count * 8 + 64);
        ms.Write(Magic);
        ms.WriteByte(FormatVersion);
        ms.WriteByte(0);
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(gz, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(stretch.Checkpoint);
            w.Write(stretch.Vehicle);
            w.Write(trail.SampleSeconds);
            w.Write(trail.RunSeconds);
            w.Write(trail.Count);
            for (var i = 0; i < trail.Count; i++)
            {
                var p = trail.PositionAt(i);
                w.Write(p.X);
                w.Write(p.Y);
                w.Write(p.Z);
                var q = Quaternion.Normalize(trail.RotationAt(i));
                w.Write(Part(q.X));
                w.Write(Part(q.Y));
                w.Write(Part(q.Z));
                w.Write(Part(q.W));
                w.Write((sbyte)Math.Clamp((int)MathF.Round(trail.SteerAt(i) * SteerScale), -127, 127));
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads a ghost file, or says in a few words (<see cref="GhostFileException"/>) why these bytes are not one.</summary>
    public static Content Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderLength || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new GhostFileException("it is not a ghost file");
        var version = bytes[Magic.Length];
        if (version == 0 || version > FormatVersion)
            throw new GhostFileException($"it was written in ghost format {version}; this game reads format {FormatVersion}");
        try
        {
            using var ms = new MemoryStream(bytes[HeaderLength..].ToArray(), writable: false);
            using var gz = new GZipStream(ms, CompressionMode.Decompress);
            using var r = new BinaryReader(gz, Encoding.UTF8);
            var checkpoint = r.ReadInt32();
            var vehicle = r.ReadString();
            var sampleSeconds = r.ReadSingle();
            var runSeconds = r.ReadDouble();
            var count = r.ReadInt32();
            if (checkpoint < 0) throw new GhostFileException("its checkpoint is out of range");
            if (!(sampleSeconds >= 0.005f && sampleSeconds <= 1f)) throw new GhostFileException("its pose interval is out of range");
            if (!(runSeconds > 0 && runSeconds <= GhostTrail.MaxSeconds)) throw new GhostFileException("its run time is out of range");
            var trail = new GhostTrail(sampleSeconds, 2);
            if (count < 1 || count > trail.MaxCount) throw new GhostFileException("its number of poses is out of range");
            trail = new GhostTrail(sampleSeconds, count);
            for (var i = 0; i < count; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(FromPart(r.ReadInt16()), FromPart(r.ReadInt16()), FromPart(r.ReadInt16()), FromPart(r.ReadInt16()));
                var steer = r.ReadSByte() / SteerScale;
                if (!float.IsFinite(p.X + p.Y + p.Z)) throw new GhostFileException("a position in it is not a number");
                q = q.LengthSquared() > 0.25f ? Quaternion.Normalize(q) : Quaternion.Identity;
                trail.Add(p, q, steer);
            }
            trail.RunSeconds = runSeconds;
            return new Content(new StretchKey(checkpoint, vehicle), trail);
        }
        catch (EndOfStreamException ex)
        {
            throw new GhostFileException("it is cut short", ex);
        }
        catch (InvalidDataException ex)
        {
            throw new GhostFileException("its data is damaged", ex);
        }
        catch (FormatException ex)
        {
            throw new GhostFileException("its data is damaged", ex);
        }
    }

    private static short Part(float v) => (short)Math.Clamp((int)MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);

    private static float FromPart(short v) => v / (float)short.MaxValue;
}

/// <summary>
/// A stretch of road as the ghost knows it: the checkpoint it starts at and the vehicle driven over it.
/// Checkpoint numbers only grow along the road, so a number names the same piece of road on every drive.
/// </summary>
public readonly record struct StretchKey(int Checkpoint, string Vehicle)
{
    /// <summary>The file name of this stretch's best run: the checkpoint and the vehicle's name, reduced to letters and digits.</summary>
    public string FileName
    {
        get
        {
            var sb = new StringBuilder(24);
            sb.Append(Checkpoint.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('-');
            foreach (var c in Vehicle ?? "")
                if (char.IsAsciiLetterOrDigit(c)) sb.Append(c);
            if (sb[^1] == '-') sb.Append("vehicle");
            return sb.Append(".ghost").ToString();
        }
    }
}
