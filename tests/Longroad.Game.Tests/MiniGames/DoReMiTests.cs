using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The Do-Re-Mi climb: its scene built as the game builds it, played through the keys a player presses.</summary>
public sealed class DoReMiTests : CoreTestBase
{
    private DoReMiManager _manager = null!;

    private SquereMovement Square => _manager.squereMove!;

    /// <summary>Builds the scene with a remembered mode (tap-hold unless told) and the tutorial already seen.</summary>
    private void Open(int mode = DoReMiKeys.ModeTap, int level = 0, bool tutorialSeen = true)
    {
        Preferences.SetInt(DoReMiKeys.IsPlaying, mode);
        Preferences.SetInt(DoReMiKeys.LevelTap, level);
        Preferences.SetInt(DoReMiKeys.Tutorial, tutorialSeen ? 1 : 0);
        _manager = DoReMiScene.BuildAll();
        Host.Step();
    }

    private void Press() => Host.Input.PressKey(Key.Space);

    private void Release() => Host.Input.ReleaseKey(Key.Space);

    /// <summary>Starts the level with a tap and lets go.</summary>
    private void Start()
    {
        Press();
        Host.Step();
        Release();
        Host.Step();
        Assert.Equal(GameState.IN_GAME, _manager.GameState);
    }

    [Fact]
    public void ARememberedTapModeSetsUpItsLevelAndTheFirstTapStartsItWhileNoModeOpensTheMenu()
    {
        Open(level: 2);
        Assert.Equal(TypeLevelDoReMi.TAP_HOLD, _manager.typeLevelDoReMi);
        Assert.Equal("LEVEL 3", _manager.txtLevelNum!.Text);
        Assert.Equal("TAP TO PLAY", _manager.txtToPlay!.Text);
        Assert.Contains("Space", _manager.txtToPlayKeys!.Text, StringComparison.Ordinal);
        Assert.Equal(GameState.LOBBY, _manager.GameState);
        // From the second level on a character is offered first; "No thanks" lets the level start.
        Assert.True(_manager.isInChooseMode);
        Assert.False(_manager.objTapToPlay!.ActiveSelf);
        _manager.UIChooseSkinDoReMi!.btnClose!.Click();
        Assert.True(_manager.objTapToPlay!.ActiveSelf);
        Assert.False(_manager.isMapRandom);
        Assert.StartsWith("Map3", _manager.objMapNow!.SceneObject.Name);
        // Nothing moves before the first tap.
        Host.Step(30);
        Assert.Equal(Vector3.Zero, _manager.squereMove!.mapMove!.Transform.Position);
        Start();
        Assert.False(_manager.objTapToPlay.ActiveSelf);
        Assert.False(_manager.txtLevelNum.SceneObject.ActiveSelf);
        Host.Step(60);
        Assert.InRange(Square.mapMove!.Transform.Position.Z, -6.2f, -5.6f);

        EngineReset();
        Open(mode: DoReMiKeys.ModeNone);
        Assert.True(_manager.isInChooseMode);
        Assert.True(_manager.UIChooseModeDoReMi!.SceneObject.ActiveSelf);
        Press();
        Host.Step(5);
        Assert.Equal(GameState.LOBBY, _manager.GameState);
        Release();
        _manager.UIChooseModeDoReMi.BtnTapTap!.Click();
        Assert.False(_manager.isInChooseMode);
        Assert.Equal(DoReMiKeys.ModeTap, Preferences.GetInt(DoReMiKeys.IsPlaying));
        Host.Step();
        Start();
    }

    [Fact]
    public void ATapLiftsForAQuarterSecondHoldingSettlesOnTheNearestNoteAndLettingGoDrops()
    {
        Open();
        Start();
        // The tap's own frame does not move; then the square rises for 0.25 s at 3 units/s and more.
        Press();
        Host.Step();
        Assert.Equal(0f, Square.Height);
        Assert.Equal(SquereMovement.TapRiseSeconds, Square.timeTapTap);
        Host.StepSeconds(0.25f);
        Assert.InRange(Square.Height, 0.75f, 0.95f);
        // Held after the rise: it settles on the nearest preset height, 1, and plays its note.
        Host.StepSeconds(0.3f);
        Assert.Equal(1f, Square.Height);
        Assert.Equal(0, Square.numSoundNow);
        Assert.Same(DoReMiNotes.Clips[0], Square.soundAll!.fxSound!.Clip);
        Assert.True(Square.isPlayFx);
        // Let go: it falls at 4 units/s and the note fades out.
        Release();
        Host.StepSeconds(0.125f);
        Assert.InRange(Square.Height, 0.45f, 0.55f);
        Assert.Equal(-1, Square.numSoundNow);
        Host.StepSeconds(0.2f);
        Assert.Equal(0f, Square.Height);
    }

    [Fact]
    public void EachHeldHeightSoundsItsOwnNoteOfARisingScale()
    {
        Open();
        Start();
        var clips = DoReMiNotes.Clips;
        Assert.Equal(DoReMiCourse.Heights.Length, clips.Length);
        for (var i = 1; i < clips.Length; i++) Assert.True(DoReMiNotes.LoopFrequency(i) > DoReMiNotes.LoopFrequency(i - 1) * 1.05f);
        // One clip per height, from do at 1 to ti at 7; heights between take the lower note; above the last the last.
        var cases = new (float Height, int Clip)[] { (0.5f, -1), (1f, 0), (2f, 1), (3.7f, 2), (4f, 3), (5f, 4), (6f, 5), (7f, 6), (8f, 6) };
        foreach (var (height, clip) in cases)
        {
            Square.PlayFxSoundLoop(height);
            Assert.Equal(clip, Square.numSoundNow);
            if (clip >= 0) Assert.Same(clips[clip], Square.soundAll!.fxSound!.Clip);
        }
        // Every clip loops on whole cycles: its last sample leads smoothly into its first.
        foreach (var clip in clips)
        {
            var data = new float[clip.Frames];
            clip.GetData(data, 0);
            var steepest = 0f;
            for (var i = 1; i < data.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(data[i] - data[i - 1]));
            Assert.InRange(MathF.Abs(data[^1] - data[0]), 0f, steepest);
        }
    }

    [Fact]
    public void HoldingWithNoPresetHeightsKeepsTheLastChoiceAndTheNearestPresetWinsTies()
    {
        Open();
        Square.numMoc = [];
        Assert.Equal(0f, Square.CheckMoc());
        Square.numMoc = [2f, 4f];
        Square.Transform.Position = new Vector3(0f, 3f, 0f);
        Assert.Equal(2f, Square.CheckMoc());
        Square.Transform.Position = new Vector3(0f, 3.6f, 0f);
        Assert.Equal(4f, Square.CheckMoc());
        Square.numMoc = [];
        Assert.Equal(4f, Square.CheckMoc());
    }

    [Fact]
    public void HittingAWallPushesTheCourseBackSevenAndTheCameraTwoAndWallsPassedAreCleanedUp()
    {
        Open();
        Start();
        var map = Square.mapMove!.Transform;
        var cam = Square.cameraFollow!;
        // On the ground the first wall (gap at 1) meets the square.
        var frames = 0;
        while (cam.isFollow && frames++ < 60 * 10) Host.Step();
        Assert.False(cam.isFollow);
        var hitAt = map.Position.Z;
        var camAt = cam.Transform.Position.Z;
        Host.StepSeconds(0.5f);
        Host.Step();
        Assert.True(cam.isFollow);
        // The course came back 7 (the push holds it for its half second; then it scrolls on); the camera went 2.
        Assert.InRange(map.Position.Z - hitAt, 6f, 7f);
        Assert.InRange(cam.Transform.Position.Z - camAt, 1.6f, 2.05f);

        // The walls that slid past the square are destroyed by the clean-up volume behind it.
        var walls = () => map.SceneObject.GetComponentsInChildren<Engine.Physics.BoxCollider>().Count(b => b.SceneObject.IsAlive && b.SceneObject.CompareTag(DoReMiKeys.TagBox));
        var before = walls();
        // Held at the first gap's note (1), the square slips through the first wall.
        Press();
        Host.StepSeconds(5f);
        Release();
        Assert.True(walls() < before, $"{walls()} walls of {before} left");
    }

    [Fact]
    public void TheAutopilotFliesADesignedMapToItsFinishThroughItsGapsAndTheWinScreenOpens15sLater()
    {
        Open(tutorialSeen: false);
        // The tutorial opens on the first tap-hold level and holds the game until it is closed.
        Assert.True(_manager.objTut!.SceneObject.ActiveSelf);
        Assert.Equal(GameState.END_GAME, _manager.GameState);
        Assert.True(Square.isLevelTut);
        var pilot = new Engine.Scene.SceneObject("Pilot").AddComponent<DoReMiPilot>();
        pilot.manager = _manager;
        pilot.levels = 1;
        var hits = 0;
        var wonAt = -1f;
        var winAt = -1f;
        var t = 0f;
        var wasFollowing = true;
        for (var frame = 0; frame < 60 * 120 && winAt < 0f; frame++)
        {
            Host.Step();
            t += Host.FrameSeconds;
            if (wasFollowing && !Square.cameraFollow!.isFollow) hits++;
            wasFollowing = Square.cameraFollow!.isFollow;
            if (wonAt < 0f && Square.isDoneGame) wonAt = t;
            if (_manager.uIWin!.SceneObject.ActiveSelf) winAt = t;
        }
        Assert.False(_manager.objTut.SceneObject.ActiveSelf);
        Assert.True(winAt > 0f, "no win");
        Assert.InRange(winAt - wonAt, DoReMiManager.WinScreenDelay - 0.05f, DoReMiManager.WinScreenDelay + 0.05f);
        // Through every gap: no wall was hit, every shape was taken, and the tutorial level is over.
        var gates = DoReMiCourse.DesignedGaps[0].Length;
        Assert.Equal(0, hits);
        Assert.Equal(gates + 1, Square.numSoSanh);
        Assert.False(Square.isLevelTut);
        Assert.Equal(1, DoReMiManager.GetLevelNormal());
        Assert.Equal(1, Preferences.GetInt(DoReMiKeys.Tutorial));
        Assert.False(_manager.btnOpenTut!.SceneObject.ActiveSelf);
        // The square lands and hops; a second touch of the finish counts for nothing.
        Assert.True(Square.isDone);
        Square.WinGame();
        Assert.Equal(1, DoReMiManager.GetLevelNormal());
        Assert.Equal(1, _manager.Wins);
    }

    [Fact]
    public void TheAutopilotClimbsThroughTheHardestDesignedMapIntoTheRandomCourses()
    {
        Open(level: DoReMiCourse.DesignedGaps.Length - 1);
        var pilot = new Engine.Scene.SceneObject("Pilot").AddComponent<DoReMiPilot>();
        pilot.manager = _manager;
        pilot.levels = 1;
        Assert.True(Host.StepUntil(() => _manager.uIWin!.SceneObject.ActiveSelf, 60 * 120));
        Assert.Equal(DoReMiCourse.DesignedGaps.Length, DoReMiManager.GetLevelNormal());
        // Winning the last designed map rolls a random course of 5 to 7 segments.
        var count = Preferences.GetInt(DoReMiKeys.RandomCount, -1);
        Assert.InRange(count, MapRandom.MinCount, MapRandom.MaxCount);
        var stored = Enumerable.Range(0, count).Select(MapRandom.GetValueObjDo).ToArray();
        Assert.All(stored, v => Assert.InRange(v, 0, _manager.mapRandom!.objMap.Length - 1));
    }

    [Fact]
    public void ARandomCourseIsBuiltFromItsStoredSegmentsAndKeptAcrossRetriesUntilTheNextWin()
    {
        // Nothing stored: six segments of the first template.
        Open(level: DoReMiCourse.DesignedGaps.Length);
        var builder = _manager.mapRandom!;
        Assert.True(_manager.isMapRandom);
        Assert.Equal(MapRandom.DefaultCount, builder.listObjMap.Count);
        Assert.All(builder.listObjMap, s => Assert.StartsWith("ObjDo0", s.SceneObject.Name));
        for (var i = 0; i < builder.listObjMap.Count; i++) Assert.Equal(8f * i + 8f, builder.listObjMap[i].Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0f, MapRandom.FinishHeight, 8f * 6 + 8f), builder.pointEnd!.LocalPosition);

        // A stored composition is rebuilt as it was, on every retry (back to the menu and in again).
        Preferences.SetInt(DoReMiKeys.RandomCount, 5);
        int[] kinds = [3, 0, 6, 2, 5];
        for (var i = 0; i < kinds.Length; i++) MapRandom.SaveObjDo(i, kinds[i]);
        for (var retry = 0; retry < 2; retry++)
        {
            _manager.OnClickBtnBackChoose();
            Assert.Equal(0, Preferences.GetInt(DoReMiKeys.IsPlaying));
            _manager.UIChooseModeDoReMi!.BtnTapTap!.Click();
            Host.Step();
            Assert.Equal(kinds, Enumerable.Range(0, 5).Select(MapRandom.GetValueObjDo));
            Assert.Equal(kinds.Select(k => "ObjDo" + k), builder.listObjMap.Select(s => s.SceneObject.Name));
            Assert.Equal(5, builder.listObjMap.Count(s => s.SceneObject.IsAlive));
            Host.Step(10);
            Assert.Equal(0, _manager.Wins);
        }
        // A win rolls the next one, which the sing mode shares (its counter past the designed maps too).
        _manager.SetLevelNormal(DoReMiCourse.DesignedGaps.Length + 1);
        var rolled = Preferences.GetInt(DoReMiKeys.RandomCount);
        Assert.InRange(rolled, MapRandom.MinCount, MapRandom.MaxCount);
        _manager.SetLevelNormalVoice(DoReMiCourse.DesignedGaps.Length);
        Assert.Equal(DoReMiCourse.DesignedGaps.Length, DoReMiManager.GetLevelNormalVoice());
        // Below the designed maps' end nothing is rolled.
        Preferences.SetInt(DoReMiKeys.RandomCount, 99);
        _manager.SetLevelNormal(3);
        Assert.Equal(99, Preferences.GetInt(DoReMiKeys.RandomCount));
    }

    [Fact]
    public void TheChoosersDoReMiEntryLoadsTheSceneAndItsWinScreenReplaysTheNextLevel()
    {
        DoReMiScene.Register();
        var entry = Game.MiniGames.MiniGameScenes.EntryOf(Game.Core.MiniGame.Doremi);
        Assert.Equal(DoReMiScene.Name, Engine.Scene.Scenes.NameOf(Game.MiniGames.MiniGameScenes.BuildIndexOf(entry)));
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        Host.LoadScene(DoReMiScene.BuildIndex);
        Host.Step();
        _manager = DoReMiManager.Ins!;
        Assert.NotNull(_manager);
        Square.WinGame();
        Assert.True(Host.StepUntil(() => _manager.uIWin!.SceneObject.ActiveInHierarchy, 200));
        _manager.uIWin!.btnNext!.Click();
        Assert.True(Host.StepUntil(() => DoReMiManager.Ins != null && DoReMiManager.Ins != _manager, 600));
        Host.Step();
        Assert.Equal("LEVEL 2", DoReMiManager.Ins!.txtLevelNum!.Text);
    }

    [Fact]
    public void TheDesignedMapsRiseInDifficulty()
    {
        var maps = DoReMiCourse.DesignedGaps;
        Assert.True(maps.Length >= 10);
        static float Leap(int[] gaps) => gaps.Zip(gaps.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
        for (var i = 1; i < maps.Length; i++)
        {
            Assert.True(maps[i].Length >= maps[i - 1].Length, $"map {i + 1} has fewer gates");
            Assert.True(DoReMiCourse.DesignedSpacing[i] <= DoReMiCourse.DesignedSpacing[i - 1], $"map {i + 1} is more spread out");
        }
        Assert.True(Leap(maps[^1]) > Leap(maps[0]));
        Assert.All(maps.SelectMany(m => m), g => Assert.Contains((float)g, DoReMiCourse.Heights));
    }

    [Fact]
    public void TheTutorialPausesTheGameAndClosingItReturnsToTheLobbyOrToPlay()
    {
        Open();
        _manager.btnOpenTut!.Click();
        Assert.Equal(GameState.END_GAME, _manager.GameState);
        Assert.False(_manager.objTapToPlay!.ActiveSelf);
        _manager.btnCloseTut!.Click();
        Assert.Equal(GameState.LOBBY, _manager.GameState);
        Assert.True(_manager.objTapToPlay.ActiveSelf);
        Start();
        Host.Step(10);
        _manager.btnOpenTut.Click();
        var z = Square.mapMove!.Transform.Position.Z;
        Host.Step(30);
        Assert.Equal(z, Square.mapMove.Transform.Position.Z);
        _manager.btnCloseTut.Click();
        Assert.Equal(GameState.IN_GAME, _manager.GameState);
        Host.Step(10);
        Assert.True(Square.mapMove.Transform.Position.Z < z);
    }

    [Fact]
    public void TheMouseAndThePadsAPlayLikeSpace()
    {
        Open();
        Host.Input.ConnectGamepad();
        Host.Input.PressGamepadButton(GamepadButton.South);
        Host.Step();
        Assert.Equal(GameState.IN_GAME, _manager.GameState);
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, Square.Height);
        Host.Input.ReleaseGamepadButton(GamepadButton.South);
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, Square.Height);
        Host.Input.MoveMouse(new Vector2(640f, 360f));
        Host.Input.PressMouseButton();
        Host.Step();
        Assert.Equal(SquereMovement.TapRiseSeconds, Square.timeTapTap);
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, Square.Height);
        Host.Input.ReleaseMouseButton();
    }

    private void EngineReset()
    {
        Engine.Hosting.EngineRuntime.Reset();
        Engine.Storage.DataPaths.DataDirectory = DataDir;
        Engine.Input.InputSystem.Initialize(Host.Input);
    }
}

/// <summary>The sing mode, its voice fed from WAV files through the microphone's file path.</summary>
public sealed class DoReMiVoiceTests : CoreTestBase
{
    private DoReMiManager _manager = null!;

    private SquereMovement Square => _manager.squereMove!;

    /// <summary>A buzzing tone of steady loudness (a square wave): every sample has the magnitude <paramref name="amplitude"/>.</summary>
    private string Voice(string name, float amplitude, float seconds = 10f)
    {
        // At the recorder's own rate, so that no resampling softens the edges.
        const int rate = 44_100;
        var s = new float[(int)(rate * seconds)];
        for (var i = 0; i < s.Length; i++) s[i] = (i / 100) % 2 == 0 ? amplitude : -amplitude;
        var path = Path.Combine(DataDir, name);
        Engine.Audio.WavFile.Write(path, Engine.Audio.AudioClip.FromSamples(name, s, rate, 1), Engine.Audio.WavSampleFormat.Float32);
        return path;
    }

    private void Open(string? wav, int level = 0)
    {
        if (wav != null) Assert.True(Engine.Audio.Microphone.UseFile(wav));
        Game.MiniGames.Voice.MicrophoneGate.Answer = Game.MiniGames.Voice.MicrophoneAnswer.Allowed;
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeSing);
        Preferences.SetInt(DoReMiKeys.LevelVoice, level);
        _manager = DoReMiScene.BuildAll();
        Host.Step(3);
    }

    [Theory]
    [InlineData(0.1f, 4f)]    // singing (level 3): held at the height of the last gate, 4 at the start
    [InlineData(0.3f, 8f)]    // shouting (level above 7): straight to the top
    public void SingingHoldsTheGatesHeightAndShoutingGoesToTheTop(float amplitude, float height)
    {
        Open(Voice("voice.wav", amplitude));
        Assert.Equal(TypeLevelDoReMi.SING_NORMAL, _manager.typeLevelDoReMi);
        Assert.Equal("SING TO PLAY", _manager.txtToPlay!.Text);
        Assert.Equal(DoReMiManager.VoiceKeysHint, _manager.txtToPlayKeys!.Text);
        Assert.Equal(GameState.IN_GAME, _manager.GameState);
        Assert.True(_manager.objPowerVoice!.ActiveSelf);
        Assert.False(_manager.objPowerTap!.ActiveSelf);
        Host.StepSeconds(0.6f);
        Assert.Equal(height, Square.Height, 3);
    }

    [Fact]
    public void PassingAGateCarriesTheSingerToItsHeightAndSilenceDropsToTheGround()
    {
        Open(Voice("voice.wav", 0.1f));
        // The first map's first gate asks for 1: the singer is carried down from 4 at half a unit per second.
        Assert.True(Host.StepUntil(() => Square.numVoiceGet == 1f, 60 * 10));
        var before = Square.Height;
        Host.StepSeconds(1f);
        Assert.InRange(before - Square.Height, 0.45f, 0.55f);
        // A quiet room: the level drops below 0.3 and the square falls to the ground.
        Assert.True(Engine.Audio.Microphone.UseFile(Voice("quiet.wav", 0.005f)));
        Square.microInput!.Init();
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, Square.Height);
        Assert.Equal(Square.numVoiceGet, Square.numVoiceMove);
    }

    [Fact]
    public void AQuietRoomDoesNotStartTheLevelAndWithoutAMicrophoneTheWarningShows()
    {
        Open(Voice("quiet.wav", 0.005f));
        Host.Step(60);
        Assert.Equal(GameState.LOBBY, _manager.GameState);
        Assert.False(_manager.textWarning!.SceneObject.ActiveSelf);

        Engine.Hosting.EngineRuntime.Reset();
        Engine.Storage.DataPaths.DataDirectory = DataDir;
        Engine.Input.InputSystem.Initialize(Host.Input);
        Open(null);
        Assert.True(_manager.textWarning!.SceneObject.ActiveSelf);
        Host.Step(60);
        Assert.Equal(GameState.LOBBY, _manager.GameState);
    }

    [Fact]
    public void TheAutopilotSingsAVoiceLevelFromAFileToItsWin()
    {
        Open(Voice("voice.wav", 0.1f));
        var pilot = new Engine.Scene.SceneObject("Pilot").AddComponent<DoReMiPilot>();
        pilot.manager = _manager;
        pilot.plan = [TypeLevelDoReMi.SING_NORMAL];
        pilot.levels = 1;
        Assert.True(Host.StepUntil(() => _manager.uIWin!.SceneObject.ActiveSelf, 60 * 180));
        Assert.Equal(1, DoReMiManager.GetLevelNormalVoice());
        Assert.Equal(0, DoReMiManager.GetLevelNormal());
        Assert.Equal(DoReMiKeys.ModeSing, Preferences.GetInt(DoReMiKeys.IsPlaying));
    }
}
