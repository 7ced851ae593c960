namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>Where a Do-Re-Mi level stands.</summary>
public enum GameState
{
    /// <summary>Waiting for the first tap or the first sung note.</summary>
    LOBBY = 0,
    /// <summary>The map scrolls and the square is steered.</summary>
    IN_GAME = 1,
    /// <summary>Paused while the tap tutorial is open (a win leaves the state as it is).</summary>
    END_GAME = 2,
}

/// <summary>The three kinds of level, each with its own counter.</summary>
public enum TypeLevelDoReMi
{
    SING_NORMAL = 0,
    TAP_HOLD = 1,
    KARAOKE = 2,
}

/// <summary>The preference keys and scene tags of the Do-Re-Mi game.</summary>
public static class DoReMiKeys
{
    /// <summary>Remembered mode: 0 none, 1 sing, 2 tap-hold, 3 karaoke.</summary>
    public const string IsPlaying = "isPlaying";
    public const string LevelTap = "level_doremi";
    public const string LevelVoice = "level_doremi_voice";
    public const string LevelKaraoke = "level_doremi_kara";
    public const string Tutorial = "TutDoReMi";
    public const string RandomCount = "countObjDore";
    public const string RandomSegmentPrefix = "ObjDo";

    public const int ModeNone = 0;
    public const int ModeSing = 1;
    public const int ModeTap = 2;
    public const int ModeKaraoke = 3;

    public const string TagBox = "BoxCheckItem";
    public const string TagFinish = "Finish";
    public const string TagShape = "Shape";
    public const string TagWall = "Wall";

    public const string InterstitialPlacement = "inter_endMiniGame";
}
