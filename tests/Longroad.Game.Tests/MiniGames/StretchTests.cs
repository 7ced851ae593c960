/*
 * Plays the stretching game in a stepped test host, usually with a generated WAV file as the
 * microphone, and checks how loudness turns into a vehicle shape and what the course, camera,
 * screens and stored level do in answer. The usual order is Open, which stores a level, builds the
 * scene and keeps its manager in _m, then Play, which taps to start, then stepping the host and
 * asserting. EngineReset begins a second session within a test, after which Open has to build a
 * new scene. The autopilot tests load the scene by build index instead, and a second class covers
 * the Options switch for the held key.
 */
using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames;
using Longroad.Game.MiniGames.Stretch;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The stretching game played through its scene, its voice fed from WAV files as a microphone.</summary>
public sealed class StretchTests : CoreTestBase
{
    /// <summary>
    /// Set by Open, or directly by the test that answers the permission question itself. The
    /// properties below read through it on each use, so they follow the new scene when a test opens
    /// a second one.
    /// </summary>
    private ElasticManager _m = null!;

    private ElasticVoice Voice => _m.elasticVoice!;
    private MapMoveCar Course => _m.mapMove!;
    /// <summary>
    /// The course moves and the vehicle stays put, so progress makes this value smaller and a push
    /// back makes it larger.
    /// </summary>
    private float CourseZ => Course.Transform.Position.Z;

    /// <summary>A steady buzz (a square wave): every sample has the magnitude <paramref name="amplitude"/>.</summary>
    private string Wav(string name, float amplitude, float seconds = 10f)
    {
        const int rate = 44_100;
        var s = new float[(int)(rate * seconds)];
        // The sign flips every 100 samples, so one period is 200 samples, about 220 Hz at this
        // rate. With a constant magnitude, an average of magnitudes or an RMS gives the amplitude
        // whatever stretch of the file is read.
        for (var i = 0; i < s.Length; i++) s[i] = (i / 100) % 2 == 0 ? amplitude : -amplitude;
        var path = Path.Combine(DataDir, name);
        Engine.Audio.WavFile.Write(path, Engine.Audio.AudioClip.FromSamples(name, s, rate, 1), Engine.Audio.WavSampleFormat.Float32);
        return path;
    }

    /// <summary>Builds a variant's scene at a level with the microphone allowed (and fed from <paramref name="amplitude"/>, or none).</summary>
    private void Open(bool animal = false, int level = 0, float? amplitude = 0f, bool declineChooser = true)
    {
        // Zero and null are different cases: 0 feeds a silent file, so a microphone exists but
        // hears nothing, while null skips the file and leaves the game without a voice source.
        if (amplitude is { } a) Assert.True(Engine.Audio.Microphone.UseFile(Wav("voice.wav", a)));
        MicrophoneGate.Answer = MicrophoneAnswer.Allowed;
        // Stored before the build because the scene is built for the stored level. The number
        // counts from zero: level 2 here is the one the game's log calls level 3.
        Preferences.SetInt(StretchVariant.Of(animal).LevelKey, level);
        _m = StretchScene.BuildAll(animal);
        Host.Step();
        // From the second level on the vehicle chooser comes first: "No thanks".
        if (level >= 1 && declineChooser)
        {
            Assert.Equal(StretchState.Choosing, _m.State);
            Assert.True(_m.uIChooseSkinAll!.IsChoosing);
            _m.uIChooseSkinAll.btnClose!.Click();
            // The click does not change the state at once; the chooser closes first, so the wait
            // allows up to 120 steps before the level accepts a tap.
            Assert.True(Host.StepUntil(() => _m.State == StretchState.Waiting, 120));
        }
    }

    private void Play()
    {
        // Needs a manager in the Waiting state and an allowed microphone. With either missing the
        // tap does not start the run, and the assertion below stops the test here and not at a
        // later, less clear check.
        _m.btnTapToPlay!.Click();
        Host.Step();
        Assert.Equal(StretchState.Running, _m.State);
    }

    // Loudness = amplitude × 50 − 0.6: 0.028 → 0.8 (flat), 0.068 → 2.8 (tall), 0.124 → 5.6 (fly).
    [Theory]
    [InlineData(false, 0f, StretchShape.Normal)]
    [InlineData(false, 0.028f, StretchShape.Flat)]
    [InlineData(false, 0.068f, StretchShape.Tall)]
    [InlineData(false, 0.124f, StretchShape.Fly)]
    [InlineData(true, 0.028f, StretchShape.Flat)]
    [InlineData(true, 0.068f, StretchShape.Tall)]
    [InlineData(true, 0.124f, StretchShape.Fly)]
    public void TheVoicesLoudnessFromAFileShapesTheVehicle(bool animal, float amplitude, StretchShape shape)
    {
        Open(animal, amplitude: amplitude);
        Play();
        // Leaves time for the smoothed loudness to cross its threshold and for the change of shape
        // to finish, since the pose is compared for exact equality below.
        Host.StepSeconds(1.2f);
        var v = StretchVariant.Of(animal);
        var pose = Voice.Transform;
        Assert.Equal(shape, Voice.Shape);
        // A shape changes either the scale or the position: flat and tall stretch the vehicle on
        // the ground, while flying keeps the normal scale and lifts it to the variant's own
        // height.
        var (scale, position) = shape switch
        {
            StretchShape.Flat => (v.FlatScale, StretchVariant.GroundPosition),
            StretchShape.Tall => (v.TallScale, StretchVariant.GroundPosition),
            StretchShape.Fly => (Vector3.One, new Vector3(0f, v.FlyHeight, 0f)),
            _ => (Vector3.One, StretchVariant.GroundPosition),
        };
        Assert.Equal(scale, pose.LocalScale);
        Assert.Equal(position, pose.LocalPosition);
        // Up in the air or settled, the nose is level again.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.LocalRotation, Quaternion.Identity)) > 0.9999f);
        // The car has no animator, so the null case reads as false and matches the expectation;
        // for the animal the flag must be set in the flying shape and clear in the other shapes.
        Assert.Equal(animal && shape == StretchShape.Fly, (_m.changeCar!.aniAnimal?.GetBool(ChangeCar.FlyBool) ?? false));
        // The level bar shows the smoothed loudness over 6.
        Assert.Equal(Voice.volume / 6f, _m.uIMicCar!.imgMic!.FillAmount, 4);
    }

    [Fact]
    public void TheThresholdsAndTheSmoothingFollowTheLoudnessWithoutOvershooting()
    {
        // Pairs sit on both sides of each threshold. The upper limits belong to the lower shape:
        // 1.5 is still flat and 4 still tall, and the next value tried above each already gives
        // the following shape.
        var cases = new (float Level, StretchShape Shape)[]
        {
            // 0.1 is compared in double precision: the float 0.1 lies just above it and already flattens.
            (0f, StretchShape.Normal), (0.0999f, StretchShape.Normal), (0.1f, StretchShape.Flat), (1.5f, StretchShape.Flat),
            (1.5001f, StretchShape.Tall), (4f, StretchShape.Tall), (4.0001f, StretchShape.Fly), (6f, StretchShape.Fly),
        };
        foreach (var (level, shape) in cases) Assert.Equal(shape, ElasticVoice.ShapeOf(level));
        // The quiet end of the scale: 0.012 × 50 − 0.6 = 0, so this amplitude is the loudest that
        // still counts as silence.
        Assert.Equal(0f, ElasticVoice.LevelOf(0.012f));
        // The loud end is clamped: 0.9 × 50 − 0.6 would be 44.4, but the level stops at 6.
        Assert.Equal(6f, ElasticVoice.LevelOf(0.9f));
        // RawFor is the inverse of LevelOf inside the scale: (2.8 + 0.6) / 50 = 0.068, and 0.068
        // leads back to 2.8. Four decimals allow for float rounding.
        Assert.Equal(2.8f, ElasticVoice.LevelOf(ElasticVoice.RawFor(2.8f)), 4);

        // A steady tone is reached in about a second and never passed.
        float value = 0f, velocity = 0f;
        var max = 0f;
        for (var i = 0; i < 60; i++)
        {
            // Sixty steps of 1/60 s make one second. The velocity has to be carried from step to
            // step by reference; resetting it would restart the easing each time and the value
            // would lag behind.
            value = Engine.MathX.SmoothDamp(value, 3f, ref velocity, ElasticVoice.SmoothTime, 1f / 60f);
            max = MathF.Max(max, value);
        }
        Assert.True(max <= 3f);
        Assert.InRange(value, 2.95f, 3f);
    }

    [Fact]
    public void TheFlightTiltsTheNoseUpOnTheWayAndDownWhileSettling()
    {
        // 0.124 gives a level of 5.6, above the limit of 4, so the vehicle takes off as soon as
        // the smoothed value has passed that limit.
        Open(amplitude: 0.124f);
        Play();
        // Half-way up: the nose points up (the forward axis climbs).
        Assert.True(Host.StepUntil(() => Voice.Transform.LocalPosition.Y > 0.3f, 120));
        // Rotating the unit Z axis gives the direction of the nose, and its Y part is the sine of
        // the pitch. The limit of 0.1 therefore asks for a tilt of nearly 6 degrees, and −0.05
        // further down for about 3 degrees the other way.
        var forward = Vector3.Transform(Vector3.UnitZ, Voice.Transform.LocalRotation);
        Assert.True(forward.Y > 0.1f, $"nose {forward}");
        // Lets the climb end before the voice goes quiet, so the tilt measured next belongs to the
        // descent and not to an interrupted rise.
        Host.StepSeconds(1f);
        Assert.True(Engine.Audio.Microphone.UseFile(Wav("quiet.wav", 0f)));
        // Called after the file has been swapped, so that the input starts again on the quiet one;
        // the descent below depends on this order.
        _m.microphoneInput!.Init();
        Assert.True(Host.StepUntil(() => Voice.Transform.LocalPosition.Y < 0.5f, 180));
        forward = Vector3.Transform(Vector3.UnitZ, Voice.Transform.LocalRotation);
        Assert.True(forward.Y < -0.05f, $"nose {forward}");
        Host.StepSeconds(1.5f);
        Assert.Equal(StretchVariant.GroundPosition, Voice.Transform.LocalPosition);
        Assert.Equal(StretchShape.Normal, Voice.Shape);
    }

    [Theory]
    [InlineData(false, 15f, 0.6f)]
    [InlineData(true, 8f, 0.75f)]
    public void ACratePushesTheCourseBackThenItRestsHalfASecondAndSetsOffFromRest(bool animal, float distance, float seconds)
    {
        // Silent: the vehicle runs into the first level's crates.
        Open(animal);
        Play();
        var camera = _m.cameraFollow!;
        // Boxes counts the crates hit. The wait ends on the step of the first hit, so the
        // positions read next are those at the start of the push.
        Assert.True(Host.StepUntil(() => _m.playerCheck!.Boxes == 1, 60 * 10));
        var hit = CourseZ;
        var camHit = camera.Transform.Position.Z;
        Assert.False(camera.isFollow);
        // The camera steps back 2 in half a second and then follows again.
        Host.StepSeconds(0.5f);
        Assert.Equal(camHit + 2f, camera.Transform.Position.Z, 0.05f);
        Assert.True(camera.isFollow);
        // The test's seconds are counted from the hit, and half a second has already passed for
        // the camera: the car needs 0.1 s more and the animal 0.25 s.
        Host.StepSeconds(seconds - 0.5f);
        // The push adds to Z: a car hit at −40 should end near −25. The tolerance covers the part
        // of a step by which the hit and the end of the push can be off.
        Assert.True(MathF.Abs(hit + distance - CourseZ) < 0.15f, $"pushed {CourseZ - hit}");
        Assert.True(Course.isStopMove);
        Assert.Equal(0f, Course.speedNow);
        Assert.False(_m.changeCar!.IsWheelSpinning);
        // The pause: nothing moves for half a second, then the course speeds up again from rest.
        var rest = CourseZ;
        // 0.45 s stays just inside the pause and the following 0.1 s crosses its end, so the two
        // checks enclose the half second from both sides.
        Host.StepSeconds(0.45f);
        Assert.Equal(rest, CourseZ);
        Host.StepSeconds(0.1f);
        Assert.False(Course.isStopMove);
        // Only the car has wheels to turn, so for the animal the flag stays false even when the
        // course is moving again.
        Assert.Equal(!animal, _m.changeCar!.IsWheelSpinning);
        Host.StepSeconds(0.25f);
        // A speed between 0.5 and 2 this soon after the pause shows a ramp from zero; a course
        // that resumed at its earlier speed at once is what this check is meant to catch.
        Assert.InRange(Course.speedNow, 0.5f, 2f);
        Assert.True(CourseZ < rest);
        Assert.Equal(StretchState.Running, _m.State);
    }

    [Fact]
    public void AWallWrecksTheCarTheReviveIsFreeFirstThenBadgedAndPushesTheCourseBack()
    {
        // Level 3 opens with a wall to slip under; a silent car hits it.
        Open(level: 2);
        Play();
        Assert.True(Host.StepUntil(() => _m.State == StretchState.Wrecked, 60 * 10));
        // The touch sensor is switched off together with the vehicle, and it is checked again
        // after the revive, when it must be back on.
        Assert.False(_m.playerCheck!.SceneObject.ActiveSelf);
        Assert.False(_m.isStartGame);
        Assert.False(_m.changeCar!.SceneObject.ActiveSelf);
        Assert.Equal(0f, _m.uIMicCar!.imgMic!.FillAmount);
        Assert.True(_m.fxExplo!.IsPlaying);
        // The course and the voice stop while wrecked.
        var z = CourseZ;
        // The offer to revive comes about 1.5 s after the wreck: it must be missing at 1.4 s and
        // showing at 1.6 s.
        Host.StepSeconds(1.4f);
        Assert.Equal(z, CourseZ);
        Assert.False(_m.uiRevive!.IsShow);
        Host.StepSeconds(0.2f);
        Assert.True(_m.uiRevive.IsShow);
        // The video badge marks an offer that is not free. It is hidden for the first wreck of the
        // run and expected for the second.
        Assert.False(_m.uiRevive.imgVideo!.SceneObject.ActiveSelf);

        _m.uiRevive.btnRevive!.Click();
        // Checked without a step in between, so the click itself has to put the run back into
        // Running.
        Assert.Equal(StretchState.Running, _m.State);
        Assert.True(_m.changeCar.SceneObject.ActiveSelf);
        Host.StepSeconds(1f);
        // Reviving moves the course back by about 19, which gives the player room before the same
        // wall. The range is wide enough for the course to have moved a little within the second.
        Assert.InRange(CourseZ - z, 18.5f, 19.5f);
        // The sensor comes back once the camera has stepped back (0.9 s).
        Assert.True(_m.playerCheck.SceneObject.ActiveSelf);
        Assert.True(_m.cameraFollow!.isFollow);

        // The same wall again: this time the offer carries the video badge, and reviving still works at once.
        Assert.True(Host.StepUntil(() => _m.State == StretchState.Wrecked, 60 * 10));
        Assert.Equal(2, _m.Wrecks);
        Host.StepSeconds(1.6f);
        Assert.True(_m.uiRevive.imgVideo!.SceneObject.ActiveSelf);
        _m.uiRevive.btnRevive.Click();
        Assert.Equal(StretchState.Running, _m.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecliningTheReviveOrLettingItRunOutShowsTheLoseScreen(bool decline)
    {
        Open(animal: true, level: 2);
        Play();
        // The voice is silent, so the animal runs into the opening wall; the limit of 720 steps
        // also has to cover the delay between the wreck and the offer.
        Assert.True(Host.StepUntil(() => _m.uiRevive!.IsShow, 60 * 12));
        if (decline) _m.uiRevive!.btnNoThanks!.Click();
        else
        {
            // The offer runs out by itself between 6.3 and 6.7 s after it appears, with no button
            // pressed.
            Host.StepSeconds(6.3f);
            Assert.False(_m.uiLose!.IsShow);
            Host.StepSeconds(0.4f);
        }
        Assert.True(_m.uiLose!.IsShow);
        Assert.False(_m.uiRevive!.IsShow);
        Assert.Equal(StretchState.Lost, _m.State);
        // A lost run leaves the stored level as it was, so the player meets the same level again.
        Assert.Equal(2, Preferences.GetInt(StretchVariant.Animal.LevelKey));
    }

    [Fact]
    public void TheFinishRaisesTheLevelOnceAndTheWinScreenFollowsAfterASecondAndAHalf()
    {
        Open(level: 1);
        Play();
        // The bar is full at the top of the scale.
        Voice.volume = ElasticVoice.MaxLevel;
        // The volume is set by hand and the bar drawn by a direct call, with no step between them,
        // because a step would let the silent file pull the volume down again. 6 / 6 fills the
        // bar.
        _m.uIMicCar!.FillImageMic();
        Assert.Equal(1f, _m.uIMicCar.imgMic!.FillAmount);
        // Two touches in the same step imitate a sensor that meets the finish twice. The stored
        // level must go from 1 to 2 and not on to 3.
        _m.playerCheck!.OnTouch(StretchTags.Finish);
        _m.playerCheck.OnTouch(StretchTags.Finish);
        // A wall touched with the finish does not wreck a won run.
        _m.playerCheck.OnTouch(StretchTags.Wall);
        Assert.Equal(StretchState.Won, _m.State);
        Assert.Equal(0, _m.Wrecks);
        Assert.Equal(2, Preferences.GetInt(StretchVariant.Car.LevelKey));
        // On disk at once, not only when the game is paused or closed.
        using (var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "settings.json"))))
            Assert.Equal(2, stored.RootElement.GetProperty(StretchVariant.Car.LevelKey).GetProperty("int").GetInt32());
        Assert.Equal(2, _m.levelNow);
        Assert.True(_m.isDoneGame);
        Assert.Equal(0f, _m.uIMicCar!.imgMic!.FillAmount);
        Assert.False(_m.changeCar!.IsWheelSpinning);
        // The course stops with the finish.
        var z = CourseZ;
        // The win screen is held back about a second and a half: absent at 1.4 s, shown at 1.6 s.
        Host.StepSeconds(1.4f);
        Assert.Equal(z, CourseZ);
        Assert.False(_m.uIWin!.IsShow);
        Host.StepSeconds(0.2f);
        Assert.True(_m.uIWin.IsShow);
        Assert.False(_m.uiRevive!.IsShow);

        // Past the designed courses a random one is rolled on the win and built on the next visit.
        EngineReset();
        // The index of the last designed course, since levels count from zero. Winning it is the
        // first win that needs a random course to follow.
        var last = StretchCourse.CarLevels.Length - 1;
        Open(level: last);
        Assert.Equal(0, Preferences.GetInt(StretchVariant.Car.CountKey, 0));
        Play();
        _m.playerCheck!.OnTouch(StretchTags.Finish);
        // The count is rolled during the win and stored, so it is already there before the next
        // scene is built. This early in the random levels it can only be 3.
        Assert.InRange(Preferences.GetInt(StretchVariant.Car.CountKey, 0), 3, 3);
        EngineReset();
        Open(level: last + 1);
        Assert.True(_m.mapRandom!.SceneObject.ActiveSelf);
        Assert.Null(_m.objMapNow);
        Assert.Equal(3, _m.mapRandom.listObjMap.Count);
        // The label counts from one. If last were 9, the level opened here would be index 10 and
        // the label would read LEVEL 11.
        Assert.Equal("LEVEL " + (last + 2), _m.txtLevelNum!.Text);
    }

    [Fact]
    public void FromTheSecondLevelTheChoosersPickReplacesTheModelUnderTheShapeAndTheLevelWaits()
    {
        Open(level: 1, declineChooser: false);
        var chooser = _m.uIChooseSkinAll!;
        Assert.Equal(StretchState.Choosing, _m.State);
        Assert.False(_m.btnTapToPlay!.SceneObject.ActiveSelf);
        var before = _m.changeCar!;
        // A fresh chooser offers two free skins: take the first.
        Assert.True(chooser.isFreeBtnOne);
        // Read before the click, so that the choice reported afterwards is compared with what the
        // card offered at that moment.
        var skin = chooser.numThemeOne;
        chooser.btnSkinOne!.Click();
        Assert.True(Host.StepUntil(() => _m.State == StretchState.Waiting, 120));
        Host.Step();
        Assert.Equal(skin, chooser.numChooseFinal);
        Assert.NotSame(before, _m.changeCar);
        // The old model must be destroyed and not merely hidden; otherwise two vehicles would hang
        // under the same shape.
        Assert.False(Component.Exists(before));
        // The voice stretches and lifts its own transform, so a model placed anywhere else would
        // ignore the loudness.
        Assert.Same(Voice.Transform, _m.changeCar!.Transform.Parent);
        Assert.True(_m.changeCar.SceneObject.ActiveInHierarchy);
        Assert.True(_m.btnTapToPlay.SceneObject.ActiveSelf);
        Assert.True(_m.uIMicCar!.objTut3!.ActiveSelf);
        Play();
        // The new model is the one told to turn its wheels and to hide on a wreck.
        Assert.True(_m.changeCar.IsWheelSpinning);
    }

    [Fact]
    public void TheFirstLevelsHintsSwapAtTheTriggerAndLaterLevelsShowThenClearThem()
    {
        Open(level: 0);
        var ui = _m.uIMicCar!;
        Assert.True(ui.objTut1!.ActiveSelf);
        Assert.False(ui.objTut2!.ActiveSelf);
        ui.ChangeTut2();
        Assert.False(ui.objTut1.ActiveSelf);
        Assert.True(ui.objTut2.ActiveSelf);

        EngineReset();
        Open(level: 1);
        ui = _m.uIMicCar!;
        Assert.False(ui.objTut1!.ActiveSelf);
        Assert.True(ui.objTut3!.ActiveSelf);
        // On the second level the same trigger works in two stages: the first call adds the first
        // hint and sets isTouchBoxTut, and the second call clears the hints.
        ui.ChangeTut2();
        Assert.True(ui.objTut1.ActiveSelf && ui.objTut3.ActiveSelf && ui.isTouchBoxTut);
        ui.ChangeTut2();
        Assert.False(ui.objTut1.ActiveSelf || ui.objTut2!.ActiveSelf || ui.objTut3.ActiveSelf);
        // Level 3 on: no hint at the start.
        EngineReset();
        Open(level: 2);
        Assert.False(_m.uIMicCar!.objTut1!.ActiveSelf || _m.uIMicCar.objTut3!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomCoursesFollowTheRulesOfTheirLevelBand(bool animal)
    {
        Open(animal);
        var builder = _m.mapRandom!;
        var t = builder.objMap.Length;
        Assert.Equal(animal ? 8 : 12, t);
        var v = StretchVariant.Of(animal);
        // Each row is a level with its smallest and largest segment count, taken at the edges of
        // the bands: 3 segments up to level 4, 3 or 4 from 5 to 10, and up to 5 at 11 and at 40.
        foreach (var (lvl, min, max) in new[] { (0, 3, 3), (4, 3, 3), (5, 3, 4), (10, 3, 4), (11, 3, 5), (40, 3, 5) })
        {
            var counts = new HashSet<int>();
            // Many rolls are needed because the counts seen must equal the whole range: at level
            // 11 the set has to be exactly 3, 4 and 5, so a count that never came up would fail
            // the test.
            for (var roll = 0; roll < 200; roll++)
            {
                builder.SetLvlNew(lvl);
                var count = Preferences.GetInt(v.CountKey);
                counts.Add(count);
                var picks = Enumerable.Range(0, count).Select(builder.GetValueObjDo).ToArray();
                Assert.All(picks, p => Assert.InRange(p, 0, t - 1));
                // With 8 animal templates the last two, 6 and 7, may not open a course.
                if (animal) Assert.InRange(picks[0], 0, t - 3);
                else
                {
                    // With 12 car templates the last three, 9 to 11, may not open a course, and
                    // the next check allows at most one of them in the whole course.
                    Assert.InRange(picks[0], 0, t - 4);
                    Assert.True(picks.Count(p => p >= t - 3) <= 1, string.Join(",", picks));
                }
            }
            Assert.Equal(Enumerable.Range(min, max - min + 1).ToHashSet(), counts);
        }
        // Built: each segment a spacing further on, the finish a spacing after the last.
        Preferences.SetInt(v.CountKey, 4);
        // Slot 2 gets 99, a number no template has, to reach the fallback; the other slots get
        // template 1, so the fallback to template 0 can be told apart by name.
        for (var i = 0; i < 4; i++) builder.SaveObjDo(i, i == 2 ? 99 : 1);
        // DeleteAll clears the segments built earlier before Init builds from the stored picks, so
        // that the list holds the new course alone.
        builder.DeleteAll();
        builder.Init();
        Assert.Equal(4, builder.listObjMap.Count);
        for (var i = 0; i < 4; i++) Assert.Equal(v.SegmentSpacing * (i + 1), builder.listObjMap[i].Transform.Position.Z);
        // A stored pick unknown to this build falls back to the first template.
        Assert.StartsWith("Segment 0", builder.listObjMap[2].Name);
        Assert.Equal(new Vector3(0f, MapRandomCar.FinishHeight, v.SegmentSpacing * 5), builder.pointEnd!.LocalPosition);
        // No stored course: six segments of the first template.
        Preferences.DeleteKey(v.CountKey);
        builder.DeleteAll();
        builder.Init();
        Assert.Equal(MapRandomCar.DefaultCount, builder.listObjMap.Count);
    }

    [Fact]
    public void EveryObstacleLetsExactlyItsOwnShapeThrough()
    {
        foreach (var v in new[] { StretchVariant.Car, StretchVariant.Animal })
        foreach (var kind in Enum.GetValues<ObstacleKind>())
        {
            var root = new SceneObject("Probe");
            StretchCourse.BuildObstacle(v, root, new Obstacle(0f, kind, true), new StretchCourse.Materials());
            var volumes = root.GetComponentsInChildren<CourseVolume>();
            var pose = new SceneObject("Pose").Transform;
            foreach (var shape in Enum.GetValues<StretchShape>())
            {
                // The pose is set by hand to what the voice would give for this shape, so the
                // volumes are tested without a running scene.
                pose.LocalPosition = shape == StretchShape.Fly ? new Vector3(0f, v.FlyHeight, 0f) : StretchVariant.GroundPosition;
                pose.LocalScale = shape switch { StretchShape.Flat => v.FlatScale, StretchShape.Tall => v.TallScale, _ => Vector3.One };
                PlayerCheck.VehicleBounds(pose, v, 0f, out var min, out var max);
                var hits = volumes.Any(c =>
                {
                    c.Bounds(out var a, out var b);
                    // Two boxes overlap when they do so on all three axes. The comparisons are
                    // strict, so a vehicle that just touches a face still passes.
                    return a.X < max.X && b.X > min.X && a.Y < max.Y && b.Y > min.Y && a.Z < max.Z && b.Z > min.Z;
                });
                var passes = kind switch { ObstacleKind.Under => StretchShape.Flat, ObstacleKind.Slot => StretchShape.Tall, _ => StretchShape.Fly };
                // One assertion covers both directions: an Under obstacle must miss the flat shape
                // and must hit the normal, tall and flying ones.
                Assert.True(hits == (shape != passes), $"{v.Name} {kind} {shape}: {(hits ? "hits" : "passes")}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAutopilotSpeaksEveryDesignedCourseAndARandomOneToItsFinishWithoutAWreck(bool animal)
    {
        var options = new Engine.Hosting.LaunchOptions();
        options.Extra["autopilot"] = "true";
        GameBoot.Register(options);
        var v = StretchVariant.Of(animal);
        // The designed courses plus one random one. The stored level starts at zero and rises by
        // one for each win, so reaching this number means all of them were finished.
        var courses = StretchCourse.Levels(v).Length + 1;
        Host.LoadScene(animal ? StretchScene.AnimalBuildIndex : StretchScene.CarBuildIndex);
        // Next on each win reloads the scene with the following level, asking the microphone question only once.
        Assert.True(Host.StepUntil(() => Preferences.GetInt(v.LevelKey) >= courses, 60 * 60 * courses),
            string.Join(" | ", Infos.Where(l => l.Contains("Stretch") || l.Contains("Autopilot"))));
        Assert.DoesNotContain(Infos, l => l.Contains("wrecked"));
        // One summary line for each course, with zero crates as well as zero wrecks, so a run that
        // was merely slowed down fails too.
        Assert.Equal(courses, Infos.Count(l => l.Contains(v.Name + ": level") && l.Contains("(0 crate(s) hit, 0 wreck(s))")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithAFileAsTheVoiceTheAutopilotOnlyAnswersTheScreensRevivingOnceThenReplaying()
    {
        var options = new Engine.Hosting.LaunchOptions { MicFile = Wav("silent.wav", 0f) };
        options.Extra["autopilot"] = "true";
        GameBoot.Register(options);
        Assert.True(Engine.Audio.Microphone.UseFile(options.MicFile));
        MicrophoneGate.Answer = MicrophoneAnswer.Allowed;
        Preferences.SetInt(StretchVariant.Car.LevelKey, 2);
        Host.LoadScene(StretchScene.CarBuildIndex);
        // Keeps the first manager so that the replay can be recognised: reloading the scene puts a
        // different instance into Ins.
        var first = Host.StepUntil(() => ElasticManager.Ins != null, 10) ? ElasticManager.Ins : null;
        Assert.NotNull(first);
        Assert.Equal(Engine.Audio.Microphone.Devices[0], Assert.Single(Engine.Audio.Microphone.Devices));
        // The silent file lets the car rest: it runs into the wall, is revived, runs into it again, gives up, replays.
        Assert.True(Host.StepUntil(() => ElasticManager.Ins != null && ElasticManager.Ins != first, 60 * 60),
            string.Join(" | ", Infos.Where(l => l.Contains("Stretch") || l.Contains("Autopilot"))));
        Assert.Single(Infos, l => l.Contains("Stretch Car: revived"));
        Assert.Single(Infos, l => l.Contains("Stretch Car: no revive; the run is lost"));
        Assert.Equal(2, Infos.Count(l => l.Contains("Stretch Car: wrecked on a wall at level 3")));
        // Two wrecks and one revive end in a loss, and the replay starts on the same stored level.
        Assert.Equal(2, Preferences.GetInt(StretchVariant.Car.LevelKey));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutAMicrophoneTheGameSaysSoOffersTheWayBackAndTheKeyInstead()
    {
        Open(amplitude: null);
        _m.btnTapToPlay!.Click();
        Host.Step();
        Assert.Equal(StretchState.Waiting, _m.State);
        Assert.True(_m.noMicrophoneMessage!.ActiveSelf);
        var buttons = _m.noMicrophoneMessage.GetComponentsInChildren<Engine.UI.UiButton>();
        Assert.Contains(buttons, b => b.SceneObject.Name == "Home Button");
        // Playing with Space: the option is remembered and the run starts; holding the key swells the "voice".
        buttons.Single(b => b.SceneObject.Name == "Key Button").Click();
        Host.Step();
        Assert.True(VoiceStandIn.OptionOn);
        Assert.Equal(StretchState.Running, _m.State);
        Assert.False(_m.noMicrophoneMessage.ActiveSelf);
        Host.Input.PressKey(Key.Space);
        // Holding the key raises the level gradually, so the tall shape must be met on the way
        // before the flying one; letting go brings it back down to normal.
        Host.StepSeconds(0.4f);
        Assert.True(Host.StepUntil(() => Voice.Shape == StretchShape.Tall, 60));
        Assert.True(Host.StepUntil(() => Voice.Shape == StretchShape.Fly, 90));
        Host.Input.ReleaseKey(Key.Space);
        Assert.True(Host.StepUntil(() => Voice.Shape == StretchShape.Normal, 120));
    }

    [Fact]
    public void EscapeDuringARunPausesItAndThePauseMenuOffersTheWayBack()
    {
        Open(amplitude: 0.028f);
        Play();
        Host.StepSeconds(0.5f);
        // The key is held for one step and released in the next, so the game sees a single press
        // and the pause is not toggled back.
        Host.Input.PressKey(Key.Escape);
        Host.Step();
        Host.Input.ReleaseKey(Key.Escape);
        Host.Step();
        Assert.True(Game.UI.PauseMenu.IsPaused);
        Assert.True(Game.UI.PauseMenu.Current!.CanLeave);
        var z = CourseZ;
        var scale = Voice.Transform.LocalScale;
        Host.StepSeconds(1f);
        Assert.Equal(z, CourseZ);
        Assert.Equal(scale, Voice.Transform.LocalScale);
        // Pausing freezes the course and the shape but leaves the game's own state alone, so the
        // run can go on where it stopped.
        Assert.Equal(StretchState.Running, _m.State);
    }

    [Fact]
    public void ADeniedMicrophoneShowsTheWarningAndTappingAgainAsksAgain()
    {
        Assert.True(Engine.Audio.Microphone.UseFile(Wav("voice.wav", 0.1f)));
        Preferences.SetInt(StretchVariant.Car.LevelKey, 0);
        var asked = 0;
        // Replaces the question to the player: the first time it refuses, after that it allows.
        // The scene is built here without Open, because Open sets an allowed answer and the
        // question would never come.
        MicrophoneGate.Ask = (allow, notNow) =>
        {
            asked++;
            if (asked == 1) notNow();
            else allow();
        };
        _m = StretchScene.BuildAll(false);
        Host.Step();
        _m.btnTapToPlay!.Click();
        Host.Step();
        Assert.True(_m.warningMessage!.ActiveSelf);
        Assert.Equal(StretchState.Waiting, _m.State);
        _m.btnTapToPlay.Click();
        Host.Step(2);
        Assert.Equal(2, asked);
        Assert.Equal(StretchState.Running, _m.State);
        Assert.False(_m.warningMessage.ActiveSelf);
    }

    [Fact]
    public void TheChoosersStretchingEntriesOpenTheCarAndTheAnimalScenes()
    {
        StretchScene.Register();
        Assert.Equal(5, StretchScene.CarBuildIndex);
        Assert.Equal(6, StretchScene.AnimalBuildIndex);
        Assert.Equal(MiniGameScenes.CarStretchEntry, MiniGameScenes.EntryOf(Game.Core.MiniGame.StretchingVehicle));
        // Two entries share one kind of game, so the kind alone leads to the car entry while the
        // animal entry leads back to the same kind.
        Assert.Equal(Game.Core.MiniGame.StretchingVehicle, MiniGameScenes.KindAt(MiniGameScenes.AnimalStretchEntry));
        Assert.Equal("Stretching Animal", MiniGameScenes.EntryName(MiniGameScenes.AnimalStretchEntry));
        Host.LoadScene(StretchScene.AnimalBuildIndex);
        Host.Step();
        Assert.True(ElasticManager.Ins!.isAnimal);
        Assert.Equal(StretchScene.AnimalName, Engine.Scene.Scenes.ActiveScene.Name);
    }

    /// <summary>A new start of the game: what was stored is on disk, everything else is gone.</summary>
    private void EngineReset()
    {
        // Order matters: settings are saved before the reset drops what is in memory, and the data
        // folder and the input source are set again afterwards because the next scene needs both.
        Preferences.Save();
        Engine.Hosting.EngineRuntime.Reset();
        Engine.Storage.DataPaths.DataDirectory = DataDir;
        InputSystem.Initialize(Host.Input);
    }
}

/// <summary>The Options panel's switch for the held key standing in for the voice.</summary>
public sealed class StretchVoiceKeyOptionTests : Hud.HudTestBase
{
    [Fact]
    public void TheVoiceKeySwitchInOptionsIsOffByDefaultAndIsRememberedOnDisk()
    {
        var hud = OpenHud();
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        // Single fails the test when no toggle or more than one has this name, so a renamed or
        // doubled switch is noticed here.
        var toggle = hud.optionPanel!.SceneObject.GetComponentsInChildren<Engine.UI.UiToggle>(false).Single(t => t.SceneObject.Name == "Voice Key Toggle");
        Assert.False(toggle.IsOn);
        Assert.False(VoiceStandIn.OptionOn);
        // Setting the value in code has the same effect as a click: the option changes and is
        // written to disk, with no separate save before the file is read below.
        toggle.IsOn = true;
        Assert.True(VoiceStandIn.OptionOn);
        using (var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "settings.json"))))
            Assert.Equal(1, stored.RootElement.GetProperty(VoiceStandIn.PrefKey).GetProperty("int").GetInt32());
        toggle.IsOn = false;
        Assert.False(VoiceStandIn.OptionOn);
    }
}
