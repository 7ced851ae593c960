using System.Numerics;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// What differs between the car and the animal runs of the stretching game: keys, course spacing, shapes,
/// push-backs and the easing factors of the tilt. One instance of each; the scene picks one.
/// </summary>
public sealed class StretchVariant
{
    public required bool IsAnimal { get; init; }
    public required string Name { get; init; }
    public required string LevelKey { get; init; }
    public required string CountKey { get; init; }
    public required string SegmentKeyPrefix { get; init; }
    /// <summary>Key stem of the vehicle chooser's offers and declines.</summary>
    public required string ChooserKey { get; init; }
    public required float SegmentSpacing { get; init; }
    public required float FlyHeight { get; init; }
    public required Vector3 FlatScale { get; init; }
    public required Vector3 TallScale { get; init; }
    public required float BoxPushBack { get; init; }
    public required float BoxPushSeconds { get; init; }
    public required float RevivePushBack { get; init; }
    public required float RevivePushSeconds { get; init; }
    public required float CameraNudgeSeconds { get; init; }

    // Tilt easing: fly towards the climb tilt / back to level once up; ground: level first, then the settle tilt / level.
    public required float FlyTilt { get; init; }
    public required float FlyLevel { get; init; }
    public required float GroundLevelFirst { get; init; }
    public required float GroundTilt { get; init; }
    public required float GroundLevel { get; init; }

    /// <summary>The contact box of the vehicle in its pose's space before the shape's scale: width, height, length; its bottom on the pose.</summary>
    public required Vector3 BodySize { get; init; }

    /// <summary>Where the pose rests on the ground.</summary>
    public static readonly Vector3 GroundPosition = new(0f, -0.5f, 0f);

    public const float CameraNudge = 2f;
    public const float CameraNudgeBoxSeconds = 0.5f;

    public static readonly StretchVariant Car = new()
    {
        IsAnimal = false,
        Name = "Stretch Car",
        LevelKey = "level_elastic_car",
        CountKey = "countObjCar",
        SegmentKeyPrefix = "ObjCar",
        ChooserKey = "elastic_car",
        SegmentSpacing = 32f,
        FlyHeight = 1.5f,
        FlatScale = new Vector3(2f, 0.333f, 1f),
        TallScale = new Vector3(0.333f, 2f, 1f),
        BoxPushBack = 15f,
        BoxPushSeconds = 0.6f,
        RevivePushBack = 19f,
        RevivePushSeconds = 1f,
        CameraNudgeSeconds = 0.9f,
        FlyTilt = 20f,
        FlyLevel = 100f,
        GroundLevelFirst = 20f,
        GroundTilt = 20f,
        GroundLevel = 100f,
        BodySize = new Vector3(1.2f, 1f, 2f),
    };

    public static readonly StretchVariant Animal = new()
    {
        IsAnimal = true,
        Name = "Stretch Animal",
        LevelKey = "level_elastic_animal",
        CountKey = "countObjAnimal",
        SegmentKeyPrefix = "ObjAnimal",
        ChooserKey = "elastic_animal",
        SegmentSpacing = 16f,
        FlyHeight = 1f,
        FlatScale = new Vector3(3f, 0.25f, 1f),
        TallScale = new Vector3(0.25f, 2f, 1f),
        BoxPushBack = 8f,
        BoxPushSeconds = 0.75f,
        RevivePushBack = 10f,
        RevivePushSeconds = 0.75f,
        CameraNudgeSeconds = 0.5f,
        FlyTilt = 10f,
        FlyLevel = 50f,
        GroundLevelFirst = 10f,
        GroundTilt = 20f,
        GroundLevel = 100f,
        BodySize = new Vector3(0.8f, 0.9f, 1.4f),
    };

    public static StretchVariant Of(bool animal) => animal ? Animal : Car;
}

/// <summary>The tags the vehicle's contact sensor reacts to.</summary>
public static class StretchTags
{
    public const string Box = "BoxCheckItem";
    public const string Finish = "Finish";
    public const string Missile = "Missile";
    public const string Wall = "Wall";
}
