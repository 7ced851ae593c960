using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.MiniGames;

/// <summary>
/// How the mini-game kinds, the chooser's entries and the scenes' build indices line up: a kind's first chooser
/// entry is its enum number (entry 1 the glass bridge, 2 Do-Re-Mi, 3 the stretching vehicle; entry 0 is no
/// game), and entry n is the scene at build index n + 2 (0 is the start-up scene, 1 the driving world), so
/// the glass bridge is scene 3 and Do-Re-Mi scene 4. The stretching vehicle has a second entry, 4, its animal
/// variant (scene 6); its gate opens entry 3 and the chooser switches between the two. Each mini-game
/// registers its scenes at their indices.
/// </summary>
public static class MiniGameScenes
{
    /// <summary>Build index of chooser entry 0; entry n is scene n + 2.</summary>
    public const int FirstBuildIndex = 2;

    /// <summary>The kind each chooser entry serves, entry 1 first (the stretching vehicle's car, then its animal).</summary>
    public static readonly MiniGame[] Kinds = [MiniGame.GlassBridge, MiniGame.Doremi, MiniGame.StretchingVehicle, MiniGame.StretchingVehicle];

    /// <summary>The stretching vehicle's two entries: the car (its gate's) and the animal.</summary>
    public const int CarStretchEntry = 3;
    public const int AnimalStretchEntry = 4;

    /// <summary>The first chooser entry of a kind (the one its gate opens); −1 for <see cref="MiniGame.None"/>.</summary>
    public static int EntryOf(MiniGame kind) => kind == MiniGame.None ? -1 : (int)kind;

    /// <summary>The kind at a chooser entry; <see cref="MiniGame.None"/> outside the list.</summary>
    public static MiniGame KindAt(int entry) => entry >= 1 && entry <= Kinds.Length ? Kinds[entry - 1] : MiniGame.None;

    /// <summary>True for the entry of a kind's variant (the stretching animal), which no gate opens directly.</summary>
    public static bool IsVariantEntry(int entry) => entry == AnimalStretchEntry;

    /// <summary>The other entry of the same kind (car ↔ animal); the entry itself when its kind has one.</summary>
    public static int OtherVariant(int entry) => entry switch
    {
        CarStretchEntry => AnimalStretchEntry,
        AnimalStretchEntry => CarStretchEntry,
        _ => entry,
    };

    /// <summary>How many chooser entries there are, counting the empty entry 0.</summary>
    public static int EntryCount => Kinds.Length + 1;

    /// <summary>The player-facing name of an entry ("Stretching Vehicle", "Stretching Animal").</summary>
    public static string EntryName(int entry) =>
        entry == AnimalStretchEntry ? "Stretching Animal" : KindAt(entry) is var kind && kind != MiniGame.None ? DisplayName(kind) : "";

    public static int BuildIndexOf(int entry) => entry + FirstBuildIndex;

    /// <summary>How the Do-Re-Mi climb is written wherever the player reads its name.</summary>
    public const string DoReMiName = "Do-Re-Mi";

    /// <summary>The player-facing name of a kind ("Glass Bridge", "Do-Re-Mi").</summary>
    public static string DisplayName(MiniGame kind) => kind == MiniGame.Doremi ? DoReMiName : Core.DisplayName.Of(kind);

    /// <summary>The colour the kind's gate, icon and chooser card share.</summary>
    public static Color ColorOf(MiniGame kind) => kind switch
    {
        MiniGame.GlassBridge => new Color(0.45f, 0.85f, 0.95f),
        MiniGame.Doremi => new Color(0.95f, 0.45f, 0.75f),
        _ => new Color(0.6f, 0.45f, 0.95f),
    };
}
