using System.Diagnostics;
using Longroad.Engine;
using Longroad.Engine.Audio;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// Every clip the game plays, synthesised in code and addressed by the names the sound catalogue uses
/// ("Audio/Sfx/GainCoin", …). A clip is made the first time it is asked for and then kept for the whole
/// run; <see cref="WarmEffects"/> makes the short effects up front so the first coin does not hitch.
/// </summary>
public static class SoundLibrary
{
    public const string GainCoin = "Audio/Sfx/GainCoin";
    public const string DoneCheckpoint = "Audio/Sfx/DoneCheckpoint";
    public const string RepairSound = "Audio/Sfx/RepairSound";
    public const string PopUpMiniGame = "Audio/Sfx/PopUpMiniGame";
    public const string PurchaseSound = "Audio/Sfx/PurchaseSound";
    public const string Jump = "Audio/Sfx/Jump";
    public const string LoseGame = "Audio/Sfx/LoseGame";
    public const string ButtonClick = "Audio/Sfx/ButtonClick";
    public const string WinGame = "Audio/Sfx/WinGame";
    public const string CoinAudio = "Audio/Sfx/CoinAudio";
    public const string Music = "Audio/Music/Drive";
    public const string FootstepPrefix = "Audio/Sfx/Footstep";
    public const int FootstepVariants = 3;
    public const string AmbiencePrefix = "Audio/Ambience/";
    public const string RainLoop = AmbiencePrefix + "Rain";
    public const string WindLoop = AmbiencePrefix + "Wind";

    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.Ordinal)
    {
        [GainCoin] = SoundRecipes.CoinChime,
        [DoneCheckpoint] = SoundRecipes.CheckpointFanfare,
        [RepairSound] = SoundRecipes.Wrench,
        [PopUpMiniGame] = SoundRecipes.PopUp,
        [PurchaseSound] = SoundRecipes.Till,
        [Jump] = SoundRecipes.Jump,
        [LoseGame] = SoundRecipes.LosingTune,
        [ButtonClick] = SoundRecipes.Click,
        [WinGame] = SoundRecipes.WinningJingle,
        [CoinAudio] = SoundRecipes.CoinTick,
        [Music] = MusicTrack.Build,
        [FootstepPrefix + "1"] = () => SoundRecipes.Footstep(0),
        [FootstepPrefix + "2"] = () => SoundRecipes.Footstep(1),
        [FootstepPrefix + "3"] = () => SoundRecipes.Footstep(2),
        [RainLoop] = SoundRecipes.RainLoop,
        [WindLoop] = SoundRecipes.WindLoop,
    };

    private static readonly Dictionary<string, AudioClip> Built = new(StringComparer.Ordinal);

    /// <summary>Names of every clip the library can make.</summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>Milliseconds spent synthesising so far (start-up cost, reported in the log).</summary>
    public static double BuildMilliseconds { get; private set; }

    public static bool Has(string name) => Recipes.ContainsKey(name);

    /// <summary>The clip called <paramref name="name"/>, made on first use; null (and one error line) for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (Built.TryGetValue(name, out var clip)) return clip;
        if (!Recipes.TryGetValue(name, out var recipe))
        {
            Log.Error($"Sound library: no clip called '{name}'");
            return null;
        }
        var watch = Stopwatch.StartNew();
        clip = Synth.ToClip(name, recipe());
        BuildMilliseconds += watch.Elapsed.TotalMilliseconds;
        Built[name] = clip;
        return clip;
    }

    /// <summary>Footstep variant <paramref name="index"/> (wrapped into range).</summary>
    public static AudioClip Footstep(int index) =>
        Get(FootstepPrefix + (1 + (index % FootstepVariants + FootstepVariants) % FootstepVariants))!;

    /// <summary>Makes every short effect now (everything but the music and the weather loops) and logs what it cost.</summary>
    public static void WarmEffects()
    {
        var before = BuildMilliseconds;
        foreach (var name in Recipes.Keys)
            if (name != Music && !name.StartsWith(AmbiencePrefix, StringComparison.Ordinal)) Get(name);
        Log.Info($"Sound library: effects ready in {BuildMilliseconds - before:0.0} ms");
    }

    /// <summary>Forgets the clips (tests measuring build cost).</summary>
    internal static void Clear()
    {
        Built.Clear();
        BuildMilliseconds = 0;
    }
}
