/*
 * Holds the character roster read from JSON and finds a character's data or model by its Plonko
 * value. Load and Parse differ only in where the text comes from; both end in ReadCatalogue, which
 * checks every entry through CatalogueReader and throws on the first fault. The lookups use the
 * enum value as list index, so the list must keep the order that ReadCatalogue enforces.
 */
using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>One character kind of the roster.</summary>
public sealed class PlonkoCharacterInfor
{
    public Plonko plonko;
    public int price;
    public UnlockCondition unlockCondition;

    /// <summary>Shown when <see cref="unlockCondition"/> is CompleteQuest.</summary>
    public string condition = "";

    /// <summary>Path of the shop picture.</summary>
    public string image = "";

    /// <summary>Template path of the character's model (see <see cref="so_PlonkoCharacter.GetPlonkoModel"/>).</summary>
    public string plonkoModel = "";
}

/// <summary>The character catalogue: entry i describes character kind i.</summary>
public sealed class so_PlonkoCharacter
{
    public const string FileName = "characters.json";

    /// <summary>
    /// Plonko has no None member, so nothing is subtracted here, unlike for the vehicle kinds: the
    /// count is 10, Rookie to Astronaut.
    /// </summary>
    public static readonly int KindCount = Enum.GetValues<Plonko>().Length;

    public List<PlonkoCharacterInfor> plonkoInforList = new();

    public PlonkoCharacterInfor? GetPlonkoCharacterInfor(Plonko plonko)
    {
        // A value outside the list, as with a catalogue that was created but not loaded, ends in
        // the log and null instead of an index exception.
        var i = (int)plonko;
        if (i >= 0 && i < plonkoInforList.Count) return plonkoInforList[i];
        Log.Error($"Character catalogue has no entry for kind {i}.");
        return null;
    }

    public SceneObject? GetPlonkoModel(Plonko plonko)
    {
        var info = GetPlonkoCharacterInfor(plonko);
        // Null means the lookup has already logged the error, so it is passed on without a second
        // message.
        return info == null ? null : Templates.Load(info.plonkoModel);
    }

    public static so_PlonkoCharacter Load(string path) => CatalogueReader.Read(path, ReadCatalogue);

    public static so_PlonkoCharacter Parse(string file, string json) => CatalogueReader.ReadText(file, json, ReadCatalogue);

    private static so_PlonkoCharacter ReadCatalogue(CatalogueReader r, JsonElement root)
    {
        r.OnlyFields(root, "", "plonkoInforList");
        var catalogue = new so_PlonkoCharacter();
        var i = 0;
        foreach (var item in r.Array(root, "", "plonkoInforList"))
        {
            var entry = $"plonkoInforList[{i}]";
            var e = r.Object(item, entry);
            r.OnlyFields(e, entry, "plonko", "price", "unlockCondition", "condition", "image", "plonkoModel");
            var kind = r.Enum<Plonko>(e, entry, "plonko");
            // Racer (3) at entry 2 is refused, since that place belongs to Mechanic; a repeated
            // kind fails the same way.
            if ((int)kind != i) throw r.Error(entry, "plonko", $"is {kind} but entry {i} must describe {(Plonko)i}");
            var info = new PlonkoCharacterInfor
            {
                plonko = kind,
                price = r.Int(e, entry, "price", 0, int.MaxValue),
                unlockCondition = r.Enum<UnlockCondition>(e, entry, "unlockCondition"),
                condition = r.String(e, entry, "condition", allowEmpty: true),
                image = r.String(e, entry, "image", allowEmpty: false),
                plonkoModel = r.String(e, entry, "plonkoModel", allowEmpty: false),
            };
            // White space alone does not count as a condition text; for a Purchase character the
            // field must be present but may be blank.
            if (info.unlockCondition == UnlockCondition.CompleteQuest && info.condition.Trim().Length == 0)
                throw r.Error(entry, "condition", "must tell the player how to obtain a CompleteQuest character");
            catalogue.plonkoInforList.Add(info);
            i++;
        }
        // Catches a list that is too short, including an empty one. An eleventh entry would need a
        // kind numbered 10, which no member has, so the loop has thrown before this point.
        if (i != KindCount)
            throw r.Error("", "plonkoInforList", $"has {i} entries; it must list the {KindCount} character kinds 0..{KindCount - 1} in order");
        return catalogue;
    }
}
