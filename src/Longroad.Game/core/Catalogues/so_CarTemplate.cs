/*
 * Holds the player vehicles and the driverless vehicle templates read from JSON, and answers
 * lookups by CarType. Load and Parse both run ReadCatalogue, which validates each entry through
 * CatalogueReader and throws on the first fault. It accepts the list only when entry i describes
 * kind i, and GetCarInfor relies on that by using the enum value as the index. A kind without an
 * entry, or an empty driverless list, is logged and gives null, so callers must handle null.
 */
using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>One player vehicle of the catalogue.</summary>
public sealed class CarInfor
{
    // The garage draws the ratings as bars against these maxima.
    public const int MaxSpeed = 360;
    public const int MaxBraking = 10000;
    public const int MaxAcceleration = 2000;

    public CarType carType;
    public int price;

    /// <summary>Template path of the drivable vehicle (see <see cref="so_CarTemplate.GetCarTemplate"/>).</summary>
    public string carTemplate = "";

    public UnlockCondition unlockCondition;

    /// <summary>Shown in place of the price when <see cref="unlockCondition"/> is CompleteQuest.</summary>
    public string condition = "";

    /// <summary>Path of the garage picture.</summary>
    public string image = "";

    /// <summary>
    /// The three ratings are read within 0 and the matching maximum above, so a loaded vehicle
    /// cannot overfill its bar.
    /// </summary>
    public int speed;
    public int braking;
    public int acceleration;
}

/// <summary>The vehicle catalogue: entry i describes <see cref="CarType"/> i.</summary>
public sealed class so_CarTemplate
{
    public const string FileName = "vehicles.json";

    /// <summary>The player kinds 0..8: every member of <see cref="CarType"/> but None.</summary>
    public static readonly int PlayerKindCount = Enum.GetValues<CarType>().Length - 1;

    /// <summary>
    /// Position is the key: sorting the list or removing an entry would make GetCarInfor return the
    /// wrong vehicle.
    /// </summary>
    public List<CarInfor> carInforList = new();

    /// <summary>Template paths of driverless vehicles.</summary>
    public List<string> automaticCar = new();

    public CarInfor? GetCarInfor(CarType carType)
    {
        // With the nine player kinds loaded, CarType.None is 9 and fails the bound, so asking for
        // it logs an error and gives null.
        var i = (int)carType;
        if (i >= 0 && i < carInforList.Count) return carInforList[i];
        Log.Error($"Vehicle catalogue has no entry for {carType} ({i}).");
        return null;
    }

    public SceneObject? GetCarTemplate(CarType carType)
    {
        var info = GetCarInfor(carType);
        return info == null ? null : Templates.Load(info.carTemplate);
    }

    public SceneObject? GetAutomaticCar()
    {
        // The reader accepts an empty automaticCar list, so this guard has to come before an index
        // is drawn.
        if (automaticCar.Count == 0)
        {
            Log.Error("Vehicle catalogue has no driverless vehicle templates.");
            return null;
        }
        return Templates.Load(automaticCar[GameRandom.Range(0, automaticCar.Count)]);
    }

    public static so_CarTemplate Load(string path) => CatalogueReader.Read(path, ReadCatalogue);

    public static so_CarTemplate Parse(string file, string json) => CatalogueReader.ReadText(file, json, ReadCatalogue);

    private static so_CarTemplate ReadCatalogue(CatalogueReader r, JsonElement root)
    {
        r.OnlyFields(root, "", "carInforList", "automaticCar");
        var catalogue = new so_CarTemplate();
        var i = 0;
        foreach (var item in r.Array(root, "", "carInforList"))
        {
            var entry = $"carInforList[{i}]";
            var e = r.Object(item, entry);
            r.OnlyFields(e, entry, "carType", "price", "carTemplate", "unlockCondition", "condition", "image", "speed", "braking", "acceleration");
            var kind = r.Enum<CarType>(e, entry, "carType");
            // GreenSedan (2) at entry 1 is refused because that place belongs to TigerSedan; the
            // same test catches duplicates and gaps.
            if ((int)kind != i) throw r.Error(entry, "carType", $"is {kind} but entry {i} must describe {(CarType)i}");
            var info = new CarInfor
            {
                carType = kind,
                price = r.Int(e, entry, "price", 0, int.MaxValue),
                carTemplate = r.String(e, entry, "carTemplate", allowEmpty: false),
                unlockCondition = r.Enum<UnlockCondition>(e, entry, "unlockCondition"),
                condition = r.String(e, entry, "condition", allowEmpty: true),
                image = r.String(e, entry, "image", allowEmpty: false),
                speed = r.Int(e, entry, "speed", 0, CarInfor.MaxSpeed),
                braking = r.Int(e, entry, "braking", 0, CarInfor.MaxBraking),
                acceleration = r.Int(e, entry, "acceleration", 0, CarInfor.MaxAcceleration),
            };
            // A Purchase vehicle may leave condition blank, so the reader lets blank text through
            // and this test, which needs both fields, follows it.
            if (info.unlockCondition == UnlockCondition.CompleteQuest && info.condition.Trim().Length == 0)
                throw r.Error(entry, "condition", "must tell the player how to obtain a CompleteQuest vehicle");
            catalogue.carInforList.Add(info);
            i++;
        }
        // The loop proves the order but not the length: a list that stops after eight entries
        // matches throughout, and a tenth entry naming None would match index 9.
        if (i != PlayerKindCount)
            throw r.Error("", "carInforList", $"has {i} entries; it must list the {PlayerKindCount} player vehicle kinds {(CarType)0}..{(CarType)(PlayerKindCount - 1)} in order");
        // The counter restarts so that errors name the right automaticCar position.
        i = 0;
        foreach (var item in r.Array(root, "", "automaticCar"))
        {
            catalogue.automaticCar.Add(r.StringElement(item, $"automaticCar[{i}]", ""));
            i++;
        }
        return catalogue;
    }
}
