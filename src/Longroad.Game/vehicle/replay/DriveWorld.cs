using System.Globalization;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Track;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Traffic;
using Longroad.Game.World.Weather;

namespace Longroad.Game.Vehicle.Replay;

/// <summary>
/// What a recorded drive needs of the world around the vehicle. The drive's traffic and people are not kept
/// car by car: at the first frame of a recording, and again at the first frame of its replay, they are drawn
/// afresh from the recording's seed (the pieces around the vehicle are made again with their stations' people
/// and their hazards; the cars at the current and the next checkpoint are placed as a drive's start places
/// them), the watchdog's clocks start again, and the weather and the time of day are put back. From the same start, the same inputs and the same frames,
/// the world then does the same.
/// </summary>
public static class DriveWorld
{
    public const string SaveTag = "save";
    public const string StartCoinsTag = "coins.start";
    public const string WeatherTag = "weather";
    public const string TimeOfDayTag = "day.time";
    public const string AnchorTag = "road.anchor";
    public const string BodyTag = "body.vertices";

    private static readonly List<IDriveRestart> Restarts = new();
    private static readonly List<Character> Figures = new();
    private static readonly List<DayAndNightController> Days = new();

    /// <summary>At a recording's first frame: the world drawn afresh, and what a replay in another process needs to find it so.</summary>
    public static void StartRecording(Dictionary<string, string> tags, int checkpoint)
    {
        ArgumentNullException.ThrowIfNull(tags);
        if (ExtraDataManager.HaveInstance)
        {
            var data = ExtraDataManager.Instance;
            tags[SaveTag] = System.Text.Encoding.UTF8.GetString(SaveFormat.Serialize(data.currentSave));
            tags[StartCoinsTag] = data.GetCoin().ToString(CultureInfo.InvariantCulture);
        }
        if (WeatherManager.Find() is { } weather) tags[WeatherTag] = weather.currentWeather.ToString();
        if (Day() is { } day) tags[TimeOfDayTag] = day.currentTimeOfDay.ToString("R", CultureInfo.InvariantCulture);
        // The body's dents: its collider decides how it turns, so the replay's body must be dented the same.
        if (Body() is { } body)
        {
            var vertices = body.CaptureDamage();
            tags[BodyTag] = Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(vertices.AsSpan()));
            body.RestoreDamage(vertices);
        }
        // Where the vehicle's piece lies: once the themes have come round again, a game started afresh lays the
        // pieces elsewhere than a long drive did, and the replay puts this one back where the drive found it.
        if (StageManager.Instance?.GetTrack(checkpoint) is { } anchor)
        {
            var at = DriveRecorder.ToWorld(anchor.Transform.Position);
            tags[AnchorTag] = string.Create(CultureInfo.InvariantCulture, $"{at.X:R} {at.Y:R} {at.Z:R}");
        }
        Restart(checkpoint, null);
    }

    /// <summary>At a replay's first frame: the weather and the time of day as they were, then the world drawn afresh.</summary>
    public static void StartReplay(DriveRecording recording, int checkpoint)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var tags = recording.Tags;
        if (tags.TryGetValue(WeatherTag, out var w) && Enum.TryParse(w, out WeatherType type) && Enum.IsDefined(type))
            WeatherManager.Find()?.ChangeWeather(type);
        if (tags.TryGetValue(TimeOfDayTag, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            && time >= 0f && time < 1f && Day() is { } day)
            day.currentTimeOfDay = time;
        if (Body() is { } body && tags.TryGetValue(BodyTag, out var encoded))
        {
            try
            {
                var bytes = Convert.FromBase64String(encoded);
                if (bytes.Length % 12 == 0 && !body.RestoreDamage(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, System.Numerics.Vector3>(bytes)))
                    Engine.Log.Info("Replay: the recorded body's dents do not fit this vehicle; it drives as it is.");
            }
            catch (FormatException)
            {
                Engine.Log.Info("Replay: the recorded body's dents are unreadable; it drives as it is.");
            }
        }
        Restart(checkpoint, RecordedAnchor(tags));
    }

    private static System.Numerics.Vector3? RecordedAnchor(Dictionary<string, string> tags)
    {
        if (!tags.TryGetValue(AnchorTag, out var text)) return null;
        var parts = text.Split(' ');
        if (parts.Length != 3
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z)
            || !double.IsFinite(x + y + z)) return null;
        var o = Engine.Scene.WorldOrigin.Offset;
        return new System.Numerics.Vector3((float)(x - o.X), (float)(y - o.Y), (float)(z - o.Z));
    }

    private static void Restart(int checkpoint, System.Numerics.Vector3? anchorAt)
    {
        var traffic = AutoCarManager.Find();
        if (traffic != null)
        {
            traffic.PurgeAllAICar();
            traffic.carOnScreen = 0;
            traffic.timeCounter = 0f;
        }
        var bots = CharacterBotManager.Find();
        bots?.CollectAllBot();
        // The pieces around the vehicle are made again, whatever made them before, the vehicle's own where it lies
        // (or lay when recorded): their stations draw their people as they are made, in the order of the road.
        var stage = StageManager.Instance;
        stage?.RebuildAround(checkpoint, anchorAt);
        if (stage?.GetTrack(checkpoint) is { } anchor)
        {
            Restarts.Clear();
            anchor.SceneObject.GetComponentsInChildren(Restarts);
            foreach (var r in Restarts) r.RestartForDrive();
            Restarts.Clear();
        }
        var tutorialDone = ExtraDataManager.HaveInstance && ExtraDataManager.Instance.IsFinishTutorial();
        // Every figure about (those just handed out, penguins, dancers, the walker) draws afresh from where it stands.
        var seed = Engine.GameRandom.Seed;
        Figures.Clear();
        Objects.FindAll(Figures);
        foreach (var figure in Figures) figure.ReseedForDrive(seed);
        Figures.Clear();
        if (traffic != null && tutorialDone && GameManager.HaveInstance)
        {
            GameManager.Instance.SpawnCar(checkpoint);
            GameManager.Instance.SpawnCar(checkpoint + 1);
        }
        if (VehicleManager.ActivePlayerVehicle?.GetComponent<Safety.VehicleSafety>() is { } safety)
        {
            safety.timer = 0f;
            safety.stuckTimer = 0f;
            safety.past10sPosition = safety.Transform.Position;
            safety.last5sPosition = safety.Transform.Position;
        }
    }

    private static Deform.MeshDeformer? Body() => VehicleManager.ActivePlayerVehicle?.GetComponentInChildren<Deform.MeshDeformer>();

    private static DayAndNightController? Day()
    {
        Days.Clear();
        Objects.FindAll(Days);
        var day = Days.Count > 0 ? Days[0] : null;
        Days.Clear();
        return day;
    }
}
