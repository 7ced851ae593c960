using Longroad.Engine.Hosting;

namespace Longroad.Game.Core;

/// <summary>
/// The catalogues shipped in content/catalogues, each loaded and validated on first use. Components that
/// hold a catalogue take one of these unless their scene data gives them another.
/// </summary>
public static class Catalogues
{
    private static so_CarTemplate? _vehicles;
    private static so_PlonkoCharacter? _characters;
    private static so_RewardData? _rewards;
    private static so_Sound? _sounds;
    private static string? _directory;

    public static string Directory
    {
        get => _directory ??= Path.Combine(AppContext.BaseDirectory, "content", "catalogues");
        set
        {
            ForgetLoaded();
            _directory = value;
        }
    }

    public static so_CarTemplate Vehicles => _vehicles ??= so_CarTemplate.Load(Path.Combine(Directory, so_CarTemplate.FileName));

    public static so_PlonkoCharacter Characters => _characters ??= so_PlonkoCharacter.Load(Path.Combine(Directory, so_PlonkoCharacter.FileName));

    public static so_RewardData Rewards => _rewards ??= so_RewardData.Load(Path.Combine(Directory, so_RewardData.FileName));

    public static so_Sound Sounds => _sounds ??= so_Sound.Load(Path.Combine(Directory, so_Sound.FileName));

    /// <summary>Loads every catalogue now, so that an authoring error stops start-up with its message.</summary>
    public static void LoadAll()
    {
        _ = Vehicles;
        _ = Characters;
        _ = Rewards;
        _ = Sounds;
    }

    /// <summary>Back to the shipped directory with nothing loaded (tests); the next use reads the files again.</summary>
    [ResetOnStart]
    public static void Reset()
    {
        ForgetLoaded();
        _directory = null;
    }

    private static void ForgetLoaded()
    {
        _vehicles = null;
        _characters = null;
        _rewards = null;
        _sounds = null;
    }
}
