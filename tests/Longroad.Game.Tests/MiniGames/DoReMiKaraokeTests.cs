using Longroad.Engine.Audio;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>Karaoke: the songs written as courses, the tune kept in step with the scroll, the three modes' counters.</summary>
public sealed class DoReMiKaraokeTests : CoreTestBase
{
    private DoReMiManager _manager = null!;

    private SquereMovement Square => _manager.squereMove!;

    /// <summary>
    /// A buzz (a square wave) of steady loudness <paramref name="amplitude"/>; with <paramref name="breath"/>
    /// it falls silent for 12 ms after every 140 ms, as a singer parts the syllables.
    /// </summary>
    private string Voice(string name, float amplitude, float seconds = 10f, bool breath = false)
    {
        const int rate = 44_100;
        var s = new float[(int)(rate * seconds)];
        for (var i = 0; i < s.Length; i++)
        {
            var silent = breath && i % (int)(rate * 0.152f) >= (int)(rate * 0.14f);
            s[i] = silent ? 0f : (i / 100) % 2 == 0 ? amplitude : -amplitude;
        }
        var path = Path.Combine(DataDir, name);
        WavFile.Write(path, AudioClip.FromSamples(name, s, rate, 1), WavSampleFormat.Pcm16);
        return path;
    }

    /// <summary>Feeds the microphone as the game's <c>--mic-file</c> does: the command line read, the file read, then used.</summary>
    private static void MicFile(string path)
    {
        var options = Engine.Hosting.CommandLine.Parse(["--mic-file", path]);
        Engine.Audio.Microphone.UseClip(options.MicFile!, WavFile.Read(options.MicFile!));
    }

    private void Open(int mode, int level = 0, string? wav = null)
    {
        // The win screen's sounds come from the game's sound templates.
        Game.UI.Sound.SoundTemplates.Register();
        if (wav != null) MicFile(wav);
        Game.MiniGames.Voice.MicrophoneGate.Answer = Game.MiniGames.Voice.MicrophoneAnswer.Allowed;
        Preferences.SetInt(DoReMiKeys.IsPlaying, mode);
        Preferences.SetInt(DoReMiKeys.LevelKaraoke, level);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        _manager = DoReMiScene.BuildAll();
        Host.Step(3);
        // From the second level on the character chooser comes first: "No thanks".
        if (_manager.isInChooseMode && _manager.UIChooseSkinDoReMi is { } chooser && chooser.SceneObject.ActiveSelf)
        {
            chooser.btnClose!.Click();
            Host.Step(3);
        }
    }

    [Fact]
    public void EverySongFitsTheSevenHeightsHasAWordForEachNoteAndIsSlowEnoughToSing()
    {
        Assert.True(DoReMiKaraoke.Songs.Length >= 5);
        Assert.Equal(DoReMiKaraoke.Songs.Length, DoReMiKaraoke.Songs.Select(s => s.Title).Distinct().Count());
        foreach (var song in DoReMiKaraoke.Songs)
        {
            Assert.InRange(song.HighestStep - song.LowestStep, 3, 6);
            Assert.True(song.Notes.Length >= 20, song.Title);
            // Notes are sung as syllables: every note has one, or the song has none.
            var sung = song.Notes.Count(n => n.Syllable.Length > 0);
            Assert.True(sung == 0 || sung == song.Notes.Length, song.Title);
            // The shortest note still leaves room to move between gates at the map's pace.
            Assert.True(song.Notes.Min(n => n.Beats) * DoReMiKaraoke.UnitsPerBeat(song, 6f) >= DoReMiKaraoke.MinNoteUnits - 1e-4f, song.Title);
        }
    }

    [Theory]
    [InlineData("C D E2", new[] { 0, 1, 2 }, new[] { 1f, 1f, 2f })]
    [InlineData("G,1.5 C'0.5 B", new[] { -3, 7, 6 }, new[] { 1.5f, 0.5f, 1f })]
    [InlineData("A'' F,,", new[] { 19, -11 }, new[] { 1f, 1f })]
    public void NotesAreReadAsScaleStepsAndBeats(string text, int[] steps, float[] beats)
    {
        var notes = KaraokeSong.Parse(text, "");
        Assert.Equal(steps, notes.Select(n => n.Step));
        Assert.Equal(beats, notes.Select(n => n.Beats));
    }

    [Theory]
    [InlineData("C H", "")]
    [InlineData("C D0", "")]
    [InlineData("C D", "one")]
    public void ABadSongIsRefused(string notes, string lyrics) =>
        Assert.Throws<ArgumentException>(() => KaraokeSong.Parse(notes, lyrics));

    [Fact]
    public void TheTuneIsPitchedOnTheTapModesScale()
    {
        Assert.Equal(DoReMiNotes.MidiNotes, Enumerable.Range(0, 7).Select(i => KaraokeSong.MidiOf(new KaraokeNote(i, 1f, ""))));
        Assert.Equal(72 + 12, KaraokeSong.MidiOf(new KaraokeNote(7, 1f, "")));
        Assert.Equal(67, KaraokeSong.MidiOf(new KaraokeNote(-3, 1f, "")));
        // The clip of a note lasts as long as the note and rings at its pitch.
        var song = DoReMiKaraoke.Songs[0];
        var clips = KaraokeTune.ClipsOf(song);
        Assert.Equal(song.Notes.Length, clips.Length);
        Assert.Equal(song.Notes[6].Beats * song.SecondsPerBeat, clips[6].Length, 2);
        Assert.Same(clips[0], KaraokeTune.ClipsOf(song)[0]);
    }

    [Fact]
    public void AKaraokeMapsGatesClimbAndFallWithItsSong()
    {
        Open(DoReMiKeys.ModeKaraoke);
        Assert.Equal(TypeLevelDoReMi.KARAOKE, _manager.typeLevelDoReMi);
        Assert.StartsWith("Karaoke1", _manager.objMapNow!.SceneObject.Name);
        Assert.False(_manager.isMapRandom);
        var song = DoReMiKaraoke.Songs[0];
        Assert.Equal("♪ " + song.Title, _manager.txtSong!.Text);
        Assert.True(_manager.txtSong.SceneObject.ActiveSelf);

        // The song and the tap mode's notes are effects: the Options' effects volume sets them.
        Assert.Same(AudioMixer.Effects, _manager.Tune!.source!.MixerGroup);
        Assert.Same(AudioMixer.Effects, Square.soundAll!.fxSound!.MixerGroup);
        // The voice gates, in the order the square meets them, ask for the song's heights.
        var gates = _manager.objMapNow.SceneObject.GetComponentsInChildren<ObjCheckVoice>()
            .OrderBy(g => g.Transform.Position.Z).ToList();
        Assert.Equal(song.Notes.Select(n => (float)song.HeightOf(n)), gates.Select(g => g.numVoice));
        // Each note's channel is as long as the note: its start moves on by the note's beats at the map's pace.
        var tune = _manager.Tune!;
        var perBeat = song.SecondsPerBeat * Square.mapMove!.speedMove;
        for (var i = 1; i < song.Notes.Length; i++)
            Assert.Equal(song.Notes[i - 1].Beats * perBeat, tune.starts[i] - tune.starts[i - 1], 3);
        // A gate's voice reaches the singer once it has left the previous note's wall, before its own wall.
        var mapZ = _manager.objMapNow.Transform.Position.Z;
        for (var i = 1; i < gates.Count; i++)
            Assert.InRange(gates[i].Transform.Position.Z - mapZ, tune.starts[i - 1] + 1f, tune.starts[i]);
        // The gate is open at the note's height, a little wider than the square, and walled below and above.
        var third = _manager.objMapNow.skinNot[2];
        var boxes = third.SceneObject.GetComponentsInChildren<Engine.Physics.BoxCollider>()
            .Where(b => b.SceneObject.CompareTag(DoReMiKeys.TagBox)).ToList();
        var h = song.HeightOf(song.Notes[2]);
        Assert.Equal(2, boxes.Count);
        Assert.Contains(boxes, b => MathF.Abs(b.Center.Y + b.Size.Y * 0.5f - (h - DoReMiKaraoke.GapBelow)) < 1e-4f);
        Assert.Contains(boxes, b => MathF.Abs(b.Center.Y - b.Size.Y * 0.5f - (h + DoReMiKaraoke.GapAbove)) < 1e-4f);
    }

    [Theory]
    [InlineData(0, "Karaoke1")]
    [InlineData(5, "Karaoke6")]
    [InlineData(6, "Karaoke1")]
    [InlineData(7, "Karaoke2")]
    [InlineData(13, "Karaoke2")]
    public void KaraokeLevelsPlayTheMapsInTurn(int level, string map)
    {
        Assert.Equal(6, DoReMiKaraoke.Songs.Length);
        Open(DoReMiKeys.ModeKaraoke, level);
        Assert.Equal("LEVEL " + (level + 1), _manager.txtLevelNum!.Text);
        Assert.StartsWith(map, _manager.objMapNow!.SceneObject.Name);
    }

    [Fact]
    public void TheTuneFollowsTheSquareAndAPushBackTakesItBack()
    {
        var tune = new Engine.Scene.SceneObject("Tune").AddComponent<KaraokeTune>();
        tune.starts = [0f, 4f, 8f, 12f];
        var heard = new List<int>();
        tune.NoteStarted += heard.Add;
        tune.Follow(-1f);
        Assert.Empty(heard);
        tune.Follow(0f);
        tune.Follow(3.9f);
        tune.Follow(4.1f);
        Assert.Equal([0, 1], heard);
        // A long frame that crosses two starts sounds only the one the square is in.
        tune.Follow(12.5f);
        Assert.Equal([0, 1, 3], heard);
        // Pushed back 7 into the second note: silence, then the third note again as the square reaches it.
        tune.Follow(5.5f);
        Assert.Equal(1, tune.Current);
        tune.Follow(7.9f);
        tune.Follow(8f);
        Assert.Equal([0, 1, 3, 2], heard);
        Assert.Equal(4, tune.NotesPlayed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EverySongIsSungFromAFileToItsWinWithTheTuneInStepWithTheScroll(int level)
    {
        Open(DoReMiKeys.ModeKaraoke, level, Voice("voice.wav", 0.1f, 20f, breath: true));
        Assert.Equal(GameState.IN_GAME, _manager.GameState);
        var tune = _manager.Tune!;
        var song = tune.song!;
        Assert.Same(DoReMiKaraoke.Songs[level], song);
        var heard = new List<int>();
        var offBeat = new List<float>();
        tune.NoteStarted += i =>
        {
            heard.Add(i);
            // The square's front has just met the note's gate (within one frame's scroll).
            var front = Square.Transform.Position.Z - tune.Transform.Position.Z + KaraokeTune.SquareFront;
            offBeat.Add(front - tune.starts[i]);
        };
        var wins = 0;
        Square.Won += () => wins++;
        Assert.True(Host.StepUntil(() => _manager.uIWin!.SceneObject.ActiveSelf, 60 * 240), $"{song.Title}: stuck at note {tune.Current}");
        Assert.Equal(1, wins);
        Assert.All(offBeat, d => Assert.InRange(d, 0f, 6f / 60f + 1e-3f));
        // Every note was heard, in the song's order once the replays after a push-back are set aside.
        Assert.Equal(Enumerable.Range(0, song.Notes.Length), heard.Distinct());
        Assert.Equal(level + 1, DoReMiManager.GetLevelKaraoke());
        Assert.Equal(0, DoReMiManager.GetLevelNormalVoice());
        Assert.Equal(0, DoReMiManager.GetLevelNormal());
        Assert.Equal(DoReMiKeys.ModeKaraoke, Preferences.GetInt(DoReMiKeys.IsPlaying));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Theory]
    [InlineData(0.1f, false, 4f)]    // singing (level 3): held on the singing line, 4 before the first gate
    [InlineData(0.3f, false, 8f)]    // shouting (above 7): straight to the top
    [InlineData(0.005f, false, 0f)]  // a quiet room: the level never starts, the square stays down
    public void AKaraokeVoiceHoldsTheNoteShoutsToTheTopAndSilenceDoesNotStart(float amplitude, bool breath, float height)
    {
        Open(DoReMiKeys.ModeKaraoke, 0, Voice("voice.wav", amplitude, 10f, breath));
        Host.StepSeconds(1.2f);
        Assert.Equal(amplitude > 0.01f ? GameState.IN_GAME : GameState.LOBBY, _manager.GameState);
        Assert.Equal(height, Square.Height, 3);
    }

    [Fact]
    public void AWallsPushBackRewindsTheHeightToTheLastGateStillBehindTheSquare()
    {
        // Frère Jacques: the quick "morning bells" notes lie closer together than a push-back's length.
        Open(DoReMiKeys.ModeKaraoke, 4, Voice("voice.wav", 0.1f, 10f));
        var tune = _manager.Tune!;
        var song = tune.song!;
        var map = Square.mapMove!;
        var gates = _manager.objMapNow!.SceneObject.GetComponentsInChildren<ObjCheckVoice>()
            .OrderBy(g => g.Transform.Position.Z).ToList();
        void Bring(ObjCheckVoice gate)
        {
            var z = gate.Transform.Position.Z - map.Transform.Position.Z;
            map.Transform.Position = new System.Numerics.Vector3(0f, 0f, -(z - 0.2f));
            Host.Step(2);
        }
        // Past the gates of note 14 (the G) and note 15 (the A of "morn-ing"), singing on at the height of 4.
        Bring(gates[14]);
        Bring(gates[15]);
        Assert.Equal(song.HeightOf(song.Notes[15]), Square.numVoiceGet);
        Assert.True(Square.Height < song.HeightOf(song.Notes[14]) - 0.5f);
        // Too low, the square hits note 15's wall; the course slides back 7, in front of that gate and of
        // note 14's wall (crossed from behind without a second push): the G's height is the one asked again.
        Assert.True(Host.StepUntil(() => Square.IsPushedBack, 60));
        var pushedAt = map.Transform.Position.Z;
        Assert.True(Host.StepUntil(() => !Square.IsPushedBack, 60));
        Assert.InRange(map.Transform.Position.Z - pushedAt, 6.5f, 7.01f);
        Assert.Equal(song.HeightOf(song.Notes[14]), Square.numVoiceGet);
        Assert.True(gates[15].Transform.Position.Z > Square.Transform.Position.Z);
    }

    [Fact]
    public void WithAVoiceFileTheAutopilotClimbsThreeTapLevelsThenSingsOneAndOneKaraoke()
    {
        var wav = Voice("voice.wav", 0.1f, 20f, breath: true);
        var options = Engine.Hosting.CommandLine.Parse(["--autopilot", "--mic-file", wav], GameBoot.Options);
        Engine.Audio.Microphone.UseClip(options.MicFile!, WavFile.Read(options.MicFile!));
        GameBoot.Register(options);
        Host.LoadScene(DoReMiScene.BuildIndex);
        Assert.True(Host.StepUntil(() => DoReMiManager.GetLevelKaraoke() == 1, 60 * 60 * 20));
        Assert.Equal(3, DoReMiManager.GetLevelNormal());
        Assert.Equal(1, DoReMiManager.GetLevelNormalVoice());
        string[] wins =
        [
            "Autopilot: Do-Re-Mi tap-and-hold level 1 won (1 this run); next: tap-and-hold",
            "Autopilot: Do-Re-Mi tap-and-hold level 3 won (3 this run); next: sing",
            "Autopilot: Do-Re-Mi sing level 1 won (4 this run); next: karaoke",
        ];
        foreach (var line in wins) Assert.Contains(Infos, i => i.Contains(line));
        Assert.True(Host.StepUntil(() => Infos.Any(i => i.Contains("Autopilot: Do-Re-Mi karaoke level 1 won (5 this run); next: tap-and-hold")), 60 * 5));
        // And on round the plan again: the karaoke level left for a tap-and-hold one through the mode menu.
        Assert.True(Host.StepUntil(() => DoReMiManager.Ins is { typeLevelDoReMi: TypeLevelDoReMi.TAP_HOLD, isInGame: true }, 60 * 10));
        // The player's way: the tutorial closed, the microphone allowed in the prompt, the mode menu used.
        Assert.Equal(1, Preferences.GetInt(DoReMiKeys.Tutorial));
        Assert.Equal(Game.MiniGames.Voice.MicrophoneAnswer.Allowed, Game.MiniGames.Voice.MicrophoneGate.Answer);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void TheGamesMusicWaitsWhileTheSongPlaysAndComesBackAtTheFinish()
    {
        Game.UI.Sound.SoundTemplates.Register();
        var music = Game.UI.Sound.GlobalAudioManager.Instance!.music!;
        Host.Step();
        Assert.True(music.IsPlaying);
        Open(DoReMiKeys.ModeKaraoke, 0, Voice("voice.wav", 0.1f, 20f, breath: true));
        var tune = _manager.Tune!;
        Host.Step(2);
        Assert.True(tune.HoldsMusic);
        Assert.True(music.IsPaused);
        Assert.True(Host.StepUntil(() => Square.isDoneGame, 60 * 120));
        Host.Step(2);
        Assert.False(tune.HoldsMusic);
        Assert.False(music.IsPaused);
        // Left in the middle of a song (back to the modes, a scene change): the music plays on too.
        _manager.OnClickBtnBackChoose();
        _manager.UIChooseModeDoReMi!.BtnKaraoke!.Click();
        Host.Step(3);
        _manager.UIChooseSkinDoReMi!.btnClose!.Click();
        Host.Step(3);
        var again = _manager.Tune!;
        Assert.True(again.HoldsMusic);
        Engine.Scene.Objects.Destroy(again.SceneObject);
        Host.Step();
        Assert.False(music.IsPaused);
    }

    [Fact]
    public void AVoiceThatNeverPausesCannotChangeNotesSoTheAutopilotGivesTheKaraokeLevelUp()
    {
        Open(DoReMiKeys.ModeKaraoke, 0, Voice("voice.wav", 0.1f, 10f));
        var pilot = new Engine.Scene.SceneObject("Pilot").AddComponent<DoReMiPilot>();
        pilot.manager = _manager;
        pilot.plan = [TypeLevelDoReMi.KARAOKE, TypeLevelDoReMi.TAP_HOLD];
        Host.StepSeconds(DoReMiPilot.VoiceGiveUpSeconds - 5f);
        Assert.Equal(TypeLevelDoReMi.KARAOKE, _manager.typeLevelDoReMi);
        Assert.False(Square.isDoneGame);
        Assert.True(Host.StepUntil(() => _manager.typeLevelDoReMi == TypeLevelDoReMi.TAP_HOLD, 60 * 10));
        Assert.Contains(Infos, i => i.Contains("did not finish this Do-Re-Mi karaoke level"));
        Assert.Equal(0, DoReMiManager.GetLevelKaraoke());
        Assert.Equal(DoReMiKeys.ModeTap, Preferences.GetInt(DoReMiKeys.IsPlaying));
    }

    [Theory]
    [InlineData(DoReMiKeys.ModeSing, DoReMiKeys.LevelVoice, TypeLevelDoReMi.SING_NORMAL)]
    [InlineData(DoReMiKeys.ModeTap, DoReMiKeys.LevelTap, TypeLevelDoReMi.TAP_HOLD)]
    [InlineData(DoReMiKeys.ModeKaraoke, DoReMiKeys.LevelKaraoke, TypeLevelDoReMi.KARAOKE)]
    public void EachModeKeepsItsOwnCounterAndIsRemembered(int mode, string counter, TypeLevelDoReMi type)
    {
        string[] counters = [DoReMiKeys.LevelVoice, DoReMiKeys.LevelTap, DoReMiKeys.LevelKaraoke];
        foreach (var c in counters) Preferences.SetInt(c, 2);
        Preferences.SetInt(counter, 3);
        Game.MiniGames.Voice.MicrophoneGate.Answer = Game.MiniGames.Voice.MicrophoneAnswer.Allowed;
        Preferences.SetInt(DoReMiKeys.IsPlaying, mode);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        _manager = DoReMiScene.BuildAll();
        Host.Step();
        Assert.Equal(type, _manager.typeLevelDoReMi);
        Assert.Equal("LEVEL 4", _manager.txtLevelNum!.Text);
        // The character chooser comes first, the song's title waiting behind it; declined, the level shows its
        // song (karaoke only) and the tutorial button (tap-hold only).
        Assert.False(_manager.txtSong!.SceneObject.ActiveSelf);
        _manager.UIChooseSkinDoReMi!.btnClose!.Click();
        Host.Step();
        Assert.Equal(type == TypeLevelDoReMi.KARAOKE, _manager.txtSong.SceneObject.ActiveSelf);
        Assert.Equal(type == TypeLevelDoReMi.TAP_HOLD, _manager.btnOpenTut!.SceneObject.ActiveSelf);

        _manager.WinGame();
        Assert.Equal(4, Preferences.GetInt(counter));
        foreach (var c in counters.Where(c => c != counter)) Assert.Equal(2, Preferences.GetInt(c));
        Assert.Equal(mode, Preferences.GetInt(DoReMiKeys.IsPlaying));

        // Back to the menu forgets the mode; choosing it again remembers it.
        _manager.OnClickBtnBackChoose();
        Assert.Equal(DoReMiKeys.ModeNone, Preferences.GetInt(DoReMiKeys.IsPlaying));
        var menu = _manager.UIChooseModeDoReMi!;
        var button = type switch
        {
            TypeLevelDoReMi.SING_NORMAL => menu.BtnVoice,
            TypeLevelDoReMi.KARAOKE => menu.BtnKaraoke,
            _ => menu.BtnTapTap,
        };
        button!.Click();
        Host.Step(2);
        // The mode menu is gone; past the first level the character chooser comes before the level.
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.True(_manager.UIChooseSkinDoReMi!.IsShow);
        Assert.Equal(mode, Preferences.GetInt(DoReMiKeys.IsPlaying));
        Assert.Equal(type, _manager.typeLevelDoReMi);
        Assert.Equal(type == TypeLevelDoReMi.KARAOKE, menu.isModeKaraoke);
    }
}
