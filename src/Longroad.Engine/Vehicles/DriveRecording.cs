using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Longroad.Engine.Vehicles;

/// <summary>A position away from the floating origin: a local position plus the origin's offset, in doubles.</summary>
public readonly record struct WorldPoint(double X, double Y, double Z)
{
    public double DistanceTo(WorldPoint o)
    {
        double dx = X - o.X, dy = Y - o.Y, dz = Z - o.Z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}

/// <summary>The body's pose at a physics step, kept to check that a replay stays in step with its recording.</summary>
public readonly record struct DrivePose(int Step, WorldPoint Position, Quaternion Rotation);

/// <summary>A move of the floating origin during a drive, at the frame (counted from the recording's first) it happened in.</summary>
public readonly record struct DriveOriginShift(int Frame, Vector3 Delta);

/// <summary>One physics step's inputs as stored: pedals 0..255, steering -127..127.</summary>
public readonly record struct DriveInput(byte Throttle, byte Brake, sbyte Steer, byte Handbrake)
{
    public static DriveInput From(VehicleInputs v) => new(
        Pedal(v.Throttle), Pedal(v.Brake), (sbyte)Math.Clamp((int)MathF.Round(Clean(v.Steer) * 127f), -127, 127), Pedal(v.Handbrake));

    public void WriteTo(VehicleInputs into)
    {
        into.Throttle = Throttle / 255f;
        into.Brake = Brake / 255f;
        into.Steer = Steer / 127f;
        into.Handbrake = Handbrake / 255f;
    }

    private static byte Pedal(float v) => (byte)Math.Clamp((int)MathF.Round(Clean(v) * 255f), 0, 255);

    private static float Clean(float v) => float.IsFinite(v) ? v : 0f;
}

/// <summary>A file that is not a drive recording this game can read, with the reason for the player.</summary>
public sealed class DriveRecordingFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A recorded drive: where it started (the body's pose and velocities and the controller's state), the
/// inputs of every physics step and the body's pose once a second. Stored as a short header (magic and
/// format version) followed by a compressed body in which runs of equal inputs are kept once.
/// </summary>
public sealed class DriveRecording
{
    /// <summary>
    /// The format this build writes; files of a newer format are refused. Format 1 (the vehicle alone) is still
    /// read: it replays in the drive it was made in, as it always did.
    /// </summary>
    public const int FormatVersion = 2;

    private static readonly byte[] Magic = "LRDRIVE\n"u8.ToArray();

    /// <summary>More steps than a day's drive marks a damaged file.</summary>
    private const int MaxSteps = 50 * 60 * 60 * 24;

    /// <summary>A day's drive at a thousand frames a second.</summary>
    private const int MaxFrames = 1000 * 60 * 60 * 24;

    private const int MaxWheels = 16;
    private const int MaxTags = 64;

    private readonly List<DriveInput> _inputs = new();
    private readonly List<DrivePose> _poses = new();
    private readonly List<float> _frames = new();
    private readonly List<DriveOriginShift> _shifts = new();

    /// <summary>Length of one physics step when it was recorded, seconds.</summary>
    public float StepSeconds { get; init; } = 1f / 50f;

    /// <summary>The vehicle that drove (its template's name), so a replay can use the same one.</summary>
    public string Vehicle { get; init; } = "";

    public WorldPoint StartPosition { get; init; }
    public Quaternion StartRotation { get; init; } = Quaternion.Identity;
    public Vector3 StartVelocity { get; init; }
    public Vector3 StartAngularVelocity { get; init; }
    public VehicleControllerState? StartState { get; init; }

    /// <summary>The format the recording was read from (this build's for a new one).</summary>
    public int Version { get; init; } = FormatVersion;

    /// <summary>
    /// The world was started afresh with the recording (traffic, people and the random source drawn from
    /// <see cref="Seed"/>), and the frames' lengths were kept: a replay can rebuild the same drive, in another
    /// process too. False for a recording of the vehicle alone (format 1, or a bare recorder).
    /// </summary>
    public bool HasWorldStart { get; set; }

    /// <summary>The random source's seed from the first frame on.</summary>
    public int Seed { get; set; }

    /// <summary>Game time gathered towards the next physics step when the recording began.</summary>
    public float StartAccumulator { get; set; }

    /// <summary>How far the floating origin had moved when the recording began.</summary>
    public WorldPoint StartOrigin { get; set; }

    /// <summary>The length of every frame in which game time ran, from the first frame on.</summary>
    public IReadOnlyList<float> Frames => _frames;

    public void AddFrame(float seconds) => _frames.Add(seconds);

    /// <summary>The moves of the floating origin during the drive, in order.</summary>
    public IReadOnlyList<DriveOriginShift> OriginShifts => _shifts;

    public void AddOriginShift(DriveOriginShift shift) => _shifts.Add(shift);

    /// <summary>Free words about the drive the game keeps with it (when, where, the coin count at the end …).</summary>
    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

    /// <summary>The tag holding the body's centre of mass at the start, away from the floating origin ("x y z").</summary>
    public const string BodyCenterTag = "body.center";

    /// <summary>
    /// Where the body's centre of mass stood at the start, exactly; null for recordings made before it was kept
    /// (or with the tag unreadable), which start from <see cref="StartPosition"/>.
    /// </summary>
    public WorldPoint? BodyCenter
    {
        get
        {
            if (!Tags.TryGetValue(BodyCenterTag, out var text)) return null;
            var parts = text.Split(' ');
            if (parts.Length != 3
                || !double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x)
                || !double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var y)
                || !double.TryParse(parts[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var z)
                || !double.IsFinite(x + y + z)) return null;
            return new WorldPoint(x, y, z);
        }
    }

    /// <summary>The tag holding the body's inverse inertia and inverse mass at the start (seven numbers).</summary>
    public const string BodyInertiaTag = "body.inertia";

    /// <summary>The body's inverse inertia (xx, xy, xz, yy, yz, zz) and inverse mass at the start; null when not kept or unreadable.</summary>
    public float[]? BodyInertia
    {
        get
        {
            if (!Tags.TryGetValue(BodyInertiaTag, out var text)) return null;
            var parts = text.Split(' ');
            if (parts.Length != 7) return null;
            var values = new float[7];
            for (var i = 0; i < 7; i++)
            {
                if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[i])
                    || !float.IsFinite(values[i])) return null;
            }
            return values;
        }
    }

    public IReadOnlyList<DriveInput> Inputs => _inputs;
    public IReadOnlyList<DrivePose> Poses => _poses;

    public int StepCount => _inputs.Count;
    public double Seconds => _inputs.Count * (double)StepSeconds;

    public void AddInput(DriveInput input) => _inputs.Add(input);

    public void AddPose(DrivePose pose) => _poses.Add(pose);

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(Magic);
        stream.Write([(byte)FormatVersion, 0]);
        using var gz = new GZipStream(stream, CompressionLevel.SmallestSize, leaveOpen: true);
        using var w = new BinaryWriter(gz, Encoding.UTF8, leaveOpen: true);
        w.Write(StepSeconds);
        w.Write(Vehicle);
        WritePoint(w, StartPosition);
        WriteQuaternion(w, StartRotation);
        WriteVector(w, StartVelocity);
        WriteVector(w, StartAngularVelocity);
        var st = StartState ?? throw new InvalidOperationException("A recording needs its start state.");
        w.Write(st.EngineRunning);
        w.Write(st.Rpm);
        w.Write(st.Gear);
        w.Write(st.TargetGear);
        w.Write(st.ShiftTimer);
        w.Write(st.Direction);
        w.Write(st.SteerAngle);
        w.Write(st.Fuel);
        w.Write(st.Heat);
        w.Write(st.Wheels.Count);
        foreach (var wheel in st.Wheels)
        {
            w.Write(wheel.Compression);
            w.Write(wheel.SidewaysSlip);
            w.Write(wheel.SteerAngle);
        }
        w.Write(Tags.Count);
        foreach (var (k, v) in Tags)
        {
            w.Write(k);
            w.Write(v);
        }
        w.Write(_inputs.Count);
        for (var i = 0; i < _inputs.Count;)
        {
            var run = 1;
            while (i + run < _inputs.Count && _inputs[i + run] == _inputs[i]) run++;
            w.Write7BitEncodedInt(run);
            var x = _inputs[i];
            w.Write(x.Throttle);
            w.Write(x.Brake);
            w.Write(x.Steer);
            w.Write(x.Handbrake);
            i += run;
        }
        w.Write(_poses.Count);
        foreach (var p in _poses)
        {
            w.Write(p.Step);
            WritePoint(w, p.Position);
            WriteQuaternion(w, p.Rotation);
        }
        w.Write(HasWorldStart);
        w.Write(Seed);
        w.Write(StartAccumulator);
        WritePoint(w, StartOrigin);
        w.Write(_frames.Count);
        for (var i = 0; i < _frames.Count;)
        {
            var run = 1;
            while (i + run < _frames.Count && BitConverter.SingleToInt32Bits(_frames[i + run]) == BitConverter.SingleToInt32Bits(_frames[i])) run++;
            w.Write7BitEncodedInt(run);
            w.Write(_frames[i]);
            i += run;
        }
        w.Write(_shifts.Count);
        foreach (var shift in _shifts)
        {
            w.Write(shift.Frame);
            WriteVector(w, shift.Delta);
        }
    }

    /// <summary>Reads a recording, or explains in one sentence why these bytes are not one.</summary>
    public static DriveRecording Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new DriveRecordingFormatException("it is not a drive recording");
        var version = bytes[Magic.Length];
        if (version == 0 || version > FormatVersion)
            throw new DriveRecordingFormatException($"it was made in recording format {version}; this game reads format {FormatVersion}");
        try
        {
            using var ms = new MemoryStream(bytes, Magic.Length + 2, bytes.Length - Magic.Length - 2, writable: false);
            using var gz = new GZipStream(ms, CompressionMode.Decompress);
            using var r = new BinaryReader(gz, Encoding.UTF8);
            var stepSeconds = r.ReadSingle();
            if (!(stepSeconds > 0f && stepSeconds < 1f)) throw Damaged("its step length is out of range");
            var vehicle = r.ReadString();
            var pos = ReadPoint(r);
            var rot = ReadQuaternion(r);
            var vel = ReadVector(r);
            var ang = ReadVector(r);
            var running = r.ReadBoolean();
            float rpm = r.ReadSingle();
            int gear = r.ReadInt32(), target = r.ReadInt32();
            var shift = r.ReadSingle();
            var dir = r.ReadInt32();
            float steer = r.ReadSingle(), fuel = r.ReadSingle(), heat = r.ReadSingle();
            var wheelCount = Count(r.ReadInt32(), MaxWheels, "wheels");
            var wheels = new VehicleWheelState[wheelCount];
            for (var i = 0; i < wheelCount; i++) wheels[i] = new VehicleWheelState(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var rec = new DriveRecording
            {
                Version = version,
                StepSeconds = stepSeconds,
                Vehicle = vehicle,
                StartPosition = pos,
                StartRotation = rot,
                StartVelocity = vel,
                StartAngularVelocity = ang,
                StartState = new VehicleControllerState(running, rpm, gear, target, shift, dir, steer, fuel, heat, wheels),
            };
            var tagCount = Count(r.ReadInt32(), MaxTags, "tags");
            for (var i = 0; i < tagCount; i++) rec.Tags[r.ReadString()] = r.ReadString();
            var steps = Count(r.ReadInt32(), MaxSteps, "steps");
            while (rec._inputs.Count < steps)
            {
                var run = r.Read7BitEncodedInt();
                if (run <= 0 || run > steps - rec._inputs.Count) throw Damaged("its inputs do not add up");
                var x = new DriveInput(r.ReadByte(), r.ReadByte(), r.ReadSByte(), r.ReadByte());
                for (var i = 0; i < run; i++) rec._inputs.Add(x);
            }
            var poseCount = Count(r.ReadInt32(), steps + 1, "poses");
            for (var i = 0; i < poseCount; i++) rec._poses.Add(new DrivePose(r.ReadInt32(), ReadPoint(r), ReadQuaternion(r)));
            if (version >= 2) ReadWorld(r, rec);
            if (!IsFinite(pos) || !float.IsFinite(vel.X + vel.Y + vel.Z + ang.X + ang.Y + ang.Z))
                throw Damaged("its start pose is not a number");
            return rec;
        }
        catch (EndOfStreamException ex)
        {
            throw new DriveRecordingFormatException("it is cut short", ex);
        }
        catch (InvalidDataException ex)
        {
            throw new DriveRecordingFormatException("its data is damaged", ex);
        }
        catch (FormatException ex)
        {
            throw new DriveRecordingFormatException("its data is damaged", ex);
        }
    }

    private static void ReadWorld(BinaryReader r, DriveRecording rec)
    {
        rec.HasWorldStart = r.ReadBoolean();
        rec.Seed = r.ReadInt32();
        rec.StartAccumulator = r.ReadSingle();
        rec.StartOrigin = ReadPoint(r);
        if (!float.IsFinite(rec.StartAccumulator) || rec.StartAccumulator < 0f || !IsFinite(rec.StartOrigin))
            throw Damaged("its start time is not a number");
        var frames = Count(r.ReadInt32(), MaxFrames, "frames");
        while (rec._frames.Count < frames)
        {
            var run = r.Read7BitEncodedInt();
            if (run <= 0 || run > frames - rec._frames.Count) throw Damaged("its frames do not add up");
            var seconds = r.ReadSingle();
            if (!(seconds > 0f && seconds <= 1f)) throw Damaged("a frame's length is out of range");
            for (var i = 0; i < run; i++) rec._frames.Add(seconds);
        }
        var shifts = Count(r.ReadInt32(), frames, "origin moves");
        for (var i = 0; i < shifts; i++)
        {
            var shift = new DriveOriginShift(r.ReadInt32(), ReadVector(r));
            if (shift.Frame < 0 || shift.Frame >= frames || !float.IsFinite(shift.Delta.X + shift.Delta.Y + shift.Delta.Z))
                throw Damaged("an origin move is out of range");
            rec._shifts.Add(shift);
        }
    }

    private static DriveRecordingFormatException Damaged(string why) => new(why);

    private static int Count(int n, int max, string what) =>
        n >= 0 && n <= max ? n : throw Damaged($"its count of {what} ({n}) is out of range");

    private static bool IsFinite(WorldPoint p) => double.IsFinite(p.X) && double.IsFinite(p.Y) && double.IsFinite(p.Z);

    private static void WritePoint(BinaryWriter w, WorldPoint p)
    {
        w.Write(p.X);
        w.Write(p.Y);
        w.Write(p.Z);
    }

    private static WorldPoint ReadPoint(BinaryReader r) => new(r.ReadDouble(), r.ReadDouble(), r.ReadDouble());

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteQuaternion(BinaryWriter w, Quaternion q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static Quaternion ReadQuaternion(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
