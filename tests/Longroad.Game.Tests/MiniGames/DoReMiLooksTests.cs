/*
 * Checks, against scenes built for real and stepped frame by frame, how the Do-Re-Mi course picks
 * its theme, offers characters, shows its tutorial and dresses its map, and how the same chooser
 * behaves on the glass bridge. Most tests write preferences first, build the scene through Open or
 * Reopen, then act through button clicks, key presses or direct calls and read the resulting scene
 * objects. The manager is the shared state: the chooser and skin shortcuts read through it, so
 * they follow the latest build. Rewarded videos pay only when a test invokes the pending reward
 * itself, which is how paid and unpaid offers are told apart.
 */
using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.MiniGames.Glass;
using Longroad.Game.World.Characters;
using Longroad.Game.Tests.Hud;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The Do-Re-Mi course's looks and its character chooser, in the scene the game builds.</summary>
public sealed class DoReMiLooksTests : HudTestBase
{
    /// <summary>
    /// Null until a test builds the Do-Re-Mi scene, so Chooser and Skins may only be used after
    /// that. The glass bridge tests leave it unset and work from GlassDownManager instead.
    /// </summary>
    private DoReMiManager _manager = null!;

    private UIChooseSkinDoReMi Chooser => _manager.UIChooseSkinDoReMi!;
    private SkinManager Skins => _manager.skinManager!;

    /// <summary>
    /// The preferences are written before BuildAll so that the scene is built for the wanted mode
    /// and level. Tutorial is set to 1 to keep the tutorial from opening and holding the level; a
    /// test that wants it open must build the scene itself. The single step afterwards lets the new
    /// scene run its first frame.
    /// </summary>
    private void Open(int level, int mode = DoReMiKeys.ModeTap)
    {
        Preferences.SetInt(DoReMiKeys.IsPlaying, mode);
        Preferences.SetInt(DoReMiKeys.LevelTap, level);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        _manager = DoReMiScene.BuildAll();
        Host.Step();
    }

    /// <summary>
    /// Builds the course afresh within one test. After the engine reset, the data directory, the
    /// input and the HUD services are connected again before Open, since the scene and the host's
    /// simulated keys depend on them. A seed, when given, is set after the reset and before the
    /// build, so the random choices made while building repeat from run to run.
    /// </summary>
    private void Reopen(int level, int? seed = null)
    {
        Engine.Hosting.EngineRuntime.Reset();
        if (seed is { } sd) Engine.GameRandom.SetSeed(sd);
        DataPaths.DataDirectory = DataDir;
        Engine.Input.InputSystem.Initialize(Host.Input);
        Vehicle.Hud.HudLinks.Services = Services;
        Open(level);
    }

    [Fact]
    public void TheFirstLevelStartsAtOnceTheSecondOffersTheFixedFreePairAndLaterLevelsRandomKinds()
    {
        Open(0);
        Assert.False(Chooser.SceneObject.ActiveSelf);
        Assert.False(_manager.isInChooseMode);
        Assert.True(_manager.objTapToPlay!.ActiveSelf);

        Reopen(1);
        Assert.True(Chooser.SceneObject.ActiveSelf);
        Assert.True(_manager.isInChooseMode);
        Assert.False(_manager.objTapToPlay!.ActiveSelf);
        Assert.All(_manager.listObjPlayInGame, o => Assert.False(o.ActiveSelf));
        // Level 1 always offers kinds 9 and 2, which is why other tests that open this level can
        // name the second offer's kind outright.
        Assert.Equal((9, 2), (Chooser.numThemeOne, Chooser.numThemeTwo));
        Assert.True(Chooser.isFreeButton1 && Chooser.isFreeButton2);
        Assert.False(Chooser.objVideo1!.ActiveSelf || Chooser.objVideo2!.ActiveSelf);
        Assert.True(Chooser.objFree1!.ActiveSelf && Chooser.objFree2!.ActiveSelf);
        Assert.Same(Chooser.spriteSkin[9], Chooser.imgSkinOne!.Sprite);
        Assert.Equal("Astronaut", Chooser.txtNameOne!.Text);
        // The fixed pair is not remembered as an offer.
        Assert.False(Preferences.HasKey(UIChooseSkinDoReMi.KeyOfferOne));
        // The offers slide in from off screen.
        var one = Chooser.btnSkinOne!.GetComponent<Engine.UI.UiRect>()!;
        // Read straight after the first step, while the slide has barely begun; 0.6 s later the
        // offer must rest at minus OfferX, compared to one decimal.
        Assert.True(one.AnchoredPosition.X < -900f);
        Host.StepSeconds(0.6f);
        Assert.Equal(-UIChooseSkinDoReMi.OfferX, one.AnchoredPosition.X, 1);
        // The level waits for the chooser, whatever is pressed.
        Host.Input.PressKey(Engine.Input.Key.Space);
        Host.Step(3);
        Host.Input.ReleaseKey(Engine.Input.Key.Space);
        Assert.Equal(GameState.LOBBY, _manager.GameState);

        // Later levels: two different random kinds, remembered, a kind marked free shows no video badge.
        Preferences.SetInt(UIChooseSkinDoReMi.KeyFreePrefix + "4", 1);
        Reopen(3);
        Assert.True(_manager.isInChooseMode);
        var (a, b) = (Chooser.numThemeOne, Chooser.numThemeTwo);
        Assert.NotEqual(a, b);
        Assert.Equal(a, Preferences.GetInt(UIChooseSkinDoReMi.KeyOfferOne));
        Assert.Equal(b, Preferences.GetInt(UIChooseSkinDoReMi.KeyOfferTwo));
        // The draw is random, so both checks hold whichever kind came up: if a is 4, the button is
        // free and its video badge hidden; if a is, say, 6, the button is not free and the badge
        // shows.
        Assert.Equal(a == 4, Chooser.isFreeButton1);
        Assert.Equal(a != 4, Chooser.objVideo1!.ActiveSelf);
    }

    /// <summary>
    /// Calls DrawOffer directly, with no scene, because its result depends only on the kind in use,
    /// the number of kinds and the two stored offers.
    /// </summary>
    [Fact]
    public void TheRandomOfferLeavesOutTheKindInUseAndTheLastTwoOffers()
    {
        // Each row gives the kind in use, the two stored offers (null for not stored), the number
        // of kinds and the kinds that may appear. In the first, ten kinds without 3, 5 and 7 leave
        // seven. In the last, three kinds without 0, 1 and 2 leave none, so 1 and 2 are let back
        // in to make a pair.
        var cases = new (int Now, int? Last1, int? Last2, int Kinds, int[] Allowed)[]
        {
            (3, 5, 7, 10, [0, 1, 2, 4, 6, 8, 9]),
            // Nothing stored: both keys read as 0, so kind 0 is left out too.
            (3, null, null, 10, [1, 2, 4, 5, 6, 7, 8, 9]),
            // Too few left once the last offers are out: they may come back, the kind in use never.
            (0, 1, 2, 3, [1, 2]),
        };
        foreach (var (now, last1, last2, kinds, allowed) in cases)
        {
            // Clears the offers stored by the previous row, so that a null really means an absent
            // key.
            Preferences.DeleteAll();
            if (last1 is { } l1) Preferences.SetInt(UIChooseSkinDoReMi.KeyOfferOne, l1);
            if (last2 is { } l2) Preferences.SetInt(UIChooseSkinDoReMi.KeyOfferTwo, l2);
            var seen = new HashSet<int>();
            // Many draws are needed because one pair shows only two kinds; 300 make it practically
            // certain that every allowed kind turns up.
            for (var i = 0; i < 300; i++)
            {
                var (one, two) = UIChooseSkinDoReMi.DrawOffer(now, kinds);
                Assert.NotEqual(one, two);
                Assert.Contains(one, allowed);
                Assert.Contains(two, allowed);
                seen.Add(one);
                seen.Add(two);
            }
            // Everything seen was already checked to be allowed, so equal counts mean that the two
            // sets are the same: no allowed kind is left out.
            Assert.Equal(allowed.Length, seen.Count);
        }
    }

    /// <summary>
    /// Follows one offer through an unpaid click, a paid click and a late payout. The saved
    /// character is set before the scene is built, so the square starts with Chef and any change to
    /// the saved choice would show at the end.
    /// </summary>
    [Fact]
    public void AnOfferIsPaidWithAVideoAndRidesTheSquareForThisSceneWithoutChangingTheSavedCharacter()
    {
        ExtraDataManager.Instance.SetCurrentCharacter(Plonko.Chef);
        Open(1);
        Assert.Equal((int)Plonko.Chef, Skins.indexChar);
        Assert.StartsWith(nameof(Plonko.Chef), Skins.objCharNow!.Name);
        Assert.Same(Skins.pointDadChar, Skins.objCharNow.Transform.Parent);

        // A video that does not pay leaves the chooser as it was.
        Chooser.btnSkinOne!.Click();
        // The request is logged, but its reward is not invoked, which stands for a video that was
        // not watched to the end.
        Assert.Contains("reward " + UIChooseSkinDoReMi.RewardPlacement + " True", Services.Calls);
        Host.Step(5);
        Assert.True(Chooser.IsShow);
        Assert.Equal((int)Plonko.Chef, Skins.indexChar);

        // The second offer's own button, paid: that kind rides, the chooser closes and the level may start.
        Chooser.btnSkinTwo2!.Click();
        // Invoking the stored callback is the payout; the chooser must act on it at once, as no
        // frame is stepped before the checks.
        Services.PendingReward!();
        Assert.False(Chooser.IsShow);
        Assert.Equal(2, Skins.indexChar);
        Assert.StartsWith(((Plonko)2).ToString(), Skins.objCharNow!.Name);
        // Exactly one animator under the seat shows that the former rider is gone and not merely
        // covered by the new one.
        Assert.Single(Skins.pointDadChar!.SceneObject.GetComponentsInChildren<Animator>());
        Assert.False(_manager.isInChooseMode);
        Assert.True(_manager.objTapToPlay!.ActiveSelf);
        Assert.All(_manager.listObjPlayInGame, o => Assert.True(o.ActiveSelf));
        Assert.Equal(Plonko.Chef, ExtraDataManager.Instance.GetCurrentCharacter());
        // A payout arriving after the chooser closed changes nothing.
        Chooser.OnClickOne();
        Services.PendingReward!();
        Assert.Equal(2, Skins.indexChar);
        Host.Input.PressKey(Engine.Input.Key.Space);
        Host.Step(2);
        Assert.Equal(GameState.IN_GAME, _manager.GameState);
    }

    /// <summary>
    /// Declining must leave the very same character object in place, not an equal one built again.
    /// Going back to the mode menu then has to undo the showing of the play controls that closing
    /// the chooser caused.
    /// </summary>
    [Fact]
    public void NoThanksKeepsTheCharacterAndTheModeMenuHidesThePlayControlsAgain()
    {
        Open(4);
        var before = Skins.objCharNow;
        Chooser.btnClose!.Click();
        Assert.False(Chooser.IsShow);
        Assert.Same(before, Skins.objCharNow);
        Assert.True(_manager.objTapToPlay!.ActiveSelf);
        Assert.All(_manager.listObjPlayInGame, o => Assert.True(o.ActiveSelf));
        _manager.OnClickBtnBackChoose();
        Assert.All(_manager.listObjPlayInGame, o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// Walks through all themes in one scene, so each pass also checks that the decorations of the
    /// theme before it were put away.
    /// </summary>
    [Fact]
    public void EveryThemeHasItsOwnTexturesAndOnlyHalloweenAndChristmasShowTheirDecorationsAndSky()
    {
        Open(2);
        var themes = RoadThemes.All.Length;
        Assert.True(themes >= 10);
        Assert.Equal(themes, Skins.texRoad.Length);
        Assert.Equal(themes, Skins.texPillar.Length);
        // Textures are compared by their pixels, written as hex text, so two separate texture
        // objects with the same picture would count as one and fail the check.
        Assert.Equal(themes, Skins.texRoad.Select(t => Convert.ToHexString(t.Pixels)).Distinct().Count());
        Assert.Equal(themes, Skins.texPillar.Select(t => Convert.ToHexString(t.Pixels)).Distinct().Count());
        // The loop below tells Halloween and Christmas apart by the indices 8 and 9, so their
        // places in the list are pinned first. Moving a theme means changing those numbers too.
        Assert.Equal("Halloween", RoadThemes.All[8].Name);
        Assert.Equal("Christmas", RoadThemes.All[9].Name);

        var map = _manager.objMapNow!;
        Assert.NotEmpty(map.skinNot);
        Assert.NotEmpty(Skins.objMapHallowen);
        Assert.NotEmpty(Skins.objChristmas);
        // The map's road pieces and walls wear the themed materials.
        var renderers = map.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Contains(renderers, r => r.SceneObject.Name == "Road" && ReferenceEquals(r.Material, Skins.matRoad));
        Assert.Contains(renderers, r => r.SceneObject.Name == "Block" && ReferenceEquals(r.Material, Skins.matPillar));
        for (var t = 0; t < themes; t++)
        {
            // A fresh sky object is put in place before each change, so it can be seen whether the
            // theme replaced it or left it alone.
            var marker = new Sky();
            Lighting.Sky = marker;
            Skins.ChangeMatAll(t);
            Assert.Equal(t, _manager.numRd);
            Assert.Same(Skins.texRoad[t], Skins.matRoad!.Texture);
            Assert.Same(Skins.texPillar[t], Skins.matPillar!.Texture);
            Assert.Equal(RoadThemes.All[t].Ground, Skins.ground!.Tint);
            Assert.All(Skins.objMapHallowen, o => Assert.Equal(t == 8, o.ActiveSelf));
            Assert.All(Skins.objChristmas, o => Assert.Equal(t == 9, o.ActiveSelf));
            Assert.All(map.skinNot, s => Assert.Equal(t == 9, s.objSock!.ActiveSelf));
            for (var p = 0; p < Skins.themeProps.Length; p++)
                Assert.All(Skins.themeProps[p], o => Assert.Equal(p == t, o.ActiveSelf));
            // Halloween takes the second skybox and Christmas keeps whatever sky was there, here
            // the marker; the rest take the first skybox.
            var expected = t switch { 8 => Skins.skyboxs[1], 9 => marker, _ => Skins.skyboxs[0] };
            Assert.Same(expected, Lighting.Sky);
        }
    }

    /// <summary>
    /// The random course has its segments in mapRandom and not in objMapNow, so the decorations are
    /// checked there separately.
    /// </summary>
    [Fact]
    public void ChristmasDecoratesEverySegmentOfARandomCourseAndAMapBuiltLaterInTheScene()
    {
        // The number of designed courses is the first level index past them, which makes the scene
        // build a random map.
        Open(DoReMiCourse.DesignedGaps.Length);
        Assert.True(_manager.isMapRandom);
        Skins.ChangeMatAll(RoadThemes.Christmas);
        var built = _manager.mapRandom!.listObjMap;
        Assert.NotEmpty(built);
        Assert.All(built, s => Assert.True(s.objSock!.ActiveSelf));
        // Another mode chosen in the same scene builds a new map: it wears the decorations as well.
        _manager.OnClickBtnBackChoose();
        _manager.UIChooseModeDoReMi!.BtnTapTap!.Click();
        // The list is read from the manager again, not from the earlier local, so that the newly
        // built map is the one checked.
        Assert.All(_manager.mapRandom.listObjMap, s => Assert.True(s.objSock!.ActiveSelf));
        Skins.ChangeMatAll(0);
        Assert.All(_manager.mapRandom.listObjMap, s => Assert.False(s.objSock!.ActiveSelf));
    }

    /// <summary>
    /// Seeds differ per level but are fixed, so levels 2 to 11 give the same ten picks on each run.
    /// The test asks only for more than one distinct theme among them, as ten picks need not cover
    /// all.
    /// </summary>
    [Fact]
    public void TheFirstTwoLevelsUseTheFirstThemeAndLaterOnesPickOneOfAll()
    {
        var picked = new HashSet<int>();
        for (var level = 0; level < 12; level++)
        {
            Reopen(level, seed: 1000 + level);
            if (level <= 1) Assert.Equal(0, _manager.numRd);
            Assert.InRange(_manager.numRd, 0, RoadThemes.All.Length - 1);
            Assert.Equal(_manager.numRd, Skins.ThemeNow);
            if (level > 1) picked.Add(_manager.numRd);
        }
        Assert.True(picked.Count > 1, "later levels should not all share one theme");
    }

    /// <summary>
    /// The win is triggered directly on the square, without playing the course, and its effects are
    /// read in the same frame.
    /// </summary>
    [Fact]
    public void AWinGivesTheCharacterItsHappyFaceOnItsOwnRendererAndTurnsItToTheCamera()
    {
        Open(0);
        var face = Skins.FaceRenderer!;
        var shared = face.Material;
        Assert.False(face.Visible);
        _manager.squereMove!.WinGame();
        Assert.True(face.Visible);
        Assert.Same(Skins.texHappy[Skins.indexChar], face.TextureOverride);
        // The face is set as an override on this renderer; were it written to the material, other
        // renderers using that material would show it too.
        Assert.Null(shared.Texture);
        // Both directions are flattened to the ground plane, as only the turn about the vertical
        // matters. A dot product above 0.99 allows about 8 degrees of error.
        var forward = Vector3.Transform(Vector3.UnitZ, Skins.objCharNow!.Transform.Rotation);
        var toCamera = Vector3.Normalize((DoReMiScene.CameraWinPosition - Skins.pointDadChar!.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0 }), toCamera) > 0.99f);
    }

    /// <summary>
    /// The texture scale along the road is the piece's length divided by the tile length, so a
    /// piece three tiles long repeats its texture three times. Single also requires that the first
    /// level's map has exactly one such piece.
    /// </summary>
    [Fact]
    public void AStretchedRoadPieceRepeatsItsTextureOncePerTileLength()
    {
        Open(0);
        Host.Step();
        var road = _manager.objMapNow!.SceneObject.GetComponentsInChildren<MatChange>().Single();
        var renderer = road.GetComponent<MeshRenderer>()!;
        var length = road.Transform.LocalScale.Z;
        Assert.True(length > 20f);
        Assert.Equal(new Vector2(1f, length / MatChange.TileLength), renderer.TextureScaleOverride);
        // The tiling is this piece's own: the shared material keeps its scale.
        Assert.Equal(Vector2.One, Skins.matRoad!.TextureScale);
    }

    /// <summary>
    /// Here the chooser holds back the bridge's preview flashes instead of the tap to play, and the
    /// chosen kind replaces the player's character on the bridge.
    /// </summary>
    [Fact]
    public void OnTheGlassBridgeTheChosenKindStandsOnTheBridgeAndClosingStartsThePreviewOnce()
    {
        ExtraDataManager.Instance.SetCurrentCharacter(Plonko.Chef);
        Preferences.SetInt("CurrentLevel", 2);
        GlassBridgeScene.Register();
        Host.LoadScene(GlassBridgeScene.BuildIndex);
        Host.Step();
        var glass = GlassDownManager.Ins!;
        var flashes = 0;
        // Counting the flashes shows both that the preview waits for the chooser and that it runs
        // once: the count must go from 0 to Steps and stay there.
        glass.Flashed += (_, _) => flashes++;
        var chooser = glass.uIChooseSkinGlass!;
        Assert.False(chooser.isModeDoReMi);
        Assert.True(chooser.IsShow);
        Assert.Equal(Plonko.Chef, glass.playerPlonko!.CurrentKind);
        Assert.DoesNotContain((int)Plonko.Chef, new[] { chooser.numThemeOne, chooser.numThemeTwo });

        // No video: the chooser stays and the bridge does not flash.
        chooser.btnSkinOne!.Click();
        Host.StepSeconds(2f);
        Assert.True(chooser.IsShow);
        Assert.Equal(0, flashes);

        chooser.btnSkinOne2!.Click();
        Services.PendingReward!();
        Assert.False(chooser.IsShow);
        Assert.Equal((Plonko)chooser.numThemeOne, glass.playerPlonko.CurrentKind);
        Assert.Equal(Character.AnimIdle, glass.playerPlonko.currentAnimName);
        Host.StepSeconds(4f);
        Assert.Equal(GlassDownManager.Steps, flashes);
        Assert.True(glass.IsWaitingForTap);
        Assert.Equal(Plonko.Chef, ExtraDataManager.Instance.GetCurrentCharacter());
        // A second close does nothing: the preview ran once.
        chooser.Close();
        Host.StepSeconds(4f);
        Assert.Equal(GlassDownManager.Steps, flashes);
    }

    /// <summary>
    /// Builds the scene without Open, which would mark the tutorial as done. The test then follows
    /// one full loop of the demonstration by its text, finger and ball.
    /// </summary>
    [Fact]
    public void TheTapTutorialOpensUntilATapLevelIsWonAndDemonstratesTapHoldAndRelease()
    {
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
        Preferences.SetInt(DoReMiKeys.Tutorial, 0);
        _manager = DoReMiScene.BuildAll();
        var tut = _manager.objTut!;
        var ball = tut.pointBall!;
        Host.Step();
        Assert.True(tut.IsShow);
        // While the tutorial is open the game is held in END_GAME, so the level cannot start
        // behind it; closing it returns the state to LOBBY.
        Assert.Equal(GameState.END_GAME, _manager.GameState);
        Assert.Equal(TutDoreMi.TextTap, tut.txtTut!.Text);
        Assert.False(tut.IsPressing);
        Assert.Equal(TutDoreMi.BallBottom, ball.AnchoredPosition.Y);

        // After the words the ball rises for about 2 s while the finger presses five times; then the hold.
        var presses = 0;
        // Remembers the finger's state in the previous frame, so that a press held over several
        // frames is counted once, when it begins.
        var was = false;
        var frames = 0;
        // The frame limit ends the loop if the text never changes; the checks after it then fail
        // instead of the test hanging.
        while (tut.txtTut.Text == TutDoreMi.TextTap && frames < 400)
        {
            Host.Step();
            frames++;
            // The text is checked again after the step because the finger is also down in the hold
            // phase; without this, the frame that begins the hold could count as a sixth press.
            if (tut.txtTut.Text == TutDoreMi.TextTap && tut.IsPressing && !was) presses++;
            was = tut.IsPressing;
        }
        Assert.Equal(5, presses);
        Assert.InRange(frames * Host.FrameSeconds, 2.45f, 2.75f);
        Assert.InRange(ball.AnchoredPosition.Y, 0f, TutDoreMi.BallTopExclusive);
        // The hold: pressing and trembling for 2 s.
        Assert.Equal(TutDoreMi.TextHold, tut.txtTut.Text);
        Assert.True(tut.IsPressing);
        Assert.True(tut.doVibra!.Value.IsPlaying);
        // 1.9 s stays just inside the 2 s hold, and the further 0.2 s below carries the time to
        // 2.1 s, just past its end.
        Host.StepSeconds(1.9f);
        Assert.True(tut.IsPressing && tut.doVibra.Value.IsPlaying);
        Assert.Equal(TutDoreMi.TextHold, tut.txtTut.Text);
        // Let go: the ball drops back and the loop starts again.
        Host.StepSeconds(0.2f);
        Assert.Equal(TutDoreMi.TextRelease, tut.txtTut.Text);
        Assert.False(tut.IsPressing);
        Host.StepSeconds(1f);
        Assert.False(tut.doVibra.Value.IsPlaying);
        Assert.Equal(TutDoreMi.BallBottom, ball.AnchoredPosition.Y, 1);
        Host.StepSeconds(1.6f);
        Assert.Equal(TutDoreMi.TextTap, tut.txtTut.Text);

        // Escape closes it as "Got it" does; the level waits for its tap.
        Host.Input.PressKey(Engine.Input.Key.Escape);
        Host.Step();
        Host.Input.ReleaseKey(Engine.Input.Key.Escape);
        Host.Step();
        Assert.False(tut.IsShow);
        // Opens the tutorial again by its button so that the close button can be tested as a
        // second way out, after Escape.
        _manager.OnClickBtnOpenTut();
        Assert.True(tut.IsShow);
        // Closed, the level waits for its tap; a won tap level stops the tutorial opening by itself.
        _manager.btnCloseTut!.Click();
        Assert.False(tut.IsShow);
        Assert.Equal(GameState.LOBBY, _manager.GameState);
        _manager.WinGame();
        // The stored flag is read before Reopen, because Open writes the same key itself.
        Assert.Equal(1, Preferences.GetInt(DoReMiKeys.Tutorial));
        Reopen(0);
        Assert.False(_manager.objTut!.IsShow);
    }

    /// <summary>
    /// Lets the autopilot play the whole bridge with no input from the test. Each wait has a limit,
    /// so a pilot that gets stuck fails the test, and the win must move the saved level from 3 to
    /// 4.
    /// </summary>
    [Fact]
    public void TheGlassBridgeAutopilotAnswersTheChooserAndWinsTheBridge()
    {
        Preferences.SetInt("CurrentLevel", 3);
        GlassBridgeScene.Register();
        Host.LoadScene(GlassBridgeScene.BuildIndex);
        Host.Step();
        var glass = GlassDownManager.Ins!;
        var pilot = new SceneObject("Glass Pilot").AddComponent<Autopilot.GlassBridgePilot>();
        pilot.manager = glass;
        var chooser = glass.uIChooseSkinGlass!;
        Assert.True(chooser.IsShow);
        // No video pays here: the pilot tries an offer, then says "No thanks", and the bridge goes on.
        Assert.True(Host.StepUntil(() => !chooser.IsShow, 60 * 5));
        Assert.Contains("reward " + UIChooseSkinDoReMi.RewardPlacement + " True", Services.Calls);
        Assert.True(Host.StepUntil(() => glass.isDoneGame, 60 * 30));
        Assert.True(Host.StepUntil(() => glass.uIGameWin!.IsShow, 60 * 5));
        Assert.Equal(4, Preferences.GetInt("CurrentLevel"));
    }

    /// <summary>
    /// Offers can be taken or declined without a pointer. The Enter press only asks for the video,
    /// and since no reward is invoked the chooser is still open for the pad to close.
    /// </summary>
    [Fact]
    public void TheChooserIsPlayedWithTheKeysAndThePad()
    {
        Open(1);
        // Once the offers have slid in, the first key shows the focus on the first offer, Right goes to the
        // second and Enter asks for its video.
        Host.StepSeconds(0.6f);
        Tap(Engine.Input.Key.RightArrow);
        Assert.Same(Chooser.btnSkinOne, Engine.UI.UiNavigation.Focused);
        Tap(Engine.Input.Key.RightArrow);
        Assert.Same(Chooser.btnSkinTwo, Engine.UI.UiNavigation.Focused);
        Tap(Engine.Input.Key.Enter);
        Assert.Contains("reward " + UIChooseSkinDoReMi.RewardPlacement + " True", Services.Calls);
        Assert.True(Chooser.IsShow);
        // The pad's B is "No thanks".
        Host.Input.ConnectGamepad();
        Host.Input.PressGamepadButton(Engine.Input.GamepadButton.East);
        Host.Step();
        Host.Input.ReleaseGamepadButton(Engine.Input.GamepadButton.East);
        Host.Step();
        Assert.False(Chooser.IsShow);
        Assert.False(_manager.isInChooseMode);
    }

    /// <summary>
    /// Steps once with the key down and once after its release, so that the next Tap of the same
    /// key is seen as a new press; the two Right presses in a row depend on this.
    /// </summary>
    private void Tap(Engine.Input.Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }
}
