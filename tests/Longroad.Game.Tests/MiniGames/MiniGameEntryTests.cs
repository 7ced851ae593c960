/*
 * Drives the path from winning a mini-game to starting it by calling gates, zones and screens
 * directly, with no player walking or driving into them. A station gate or UIManager opens the
 * award pop-up, which unlocks the game in the save; a gate zone then leads to the locked notice or
 * the chooser, and the chooser loads a scene by number. The constructor points the static hooks
 * for ratings, event logging and scene loading at lists, so the tests read what was asked for
 * instead of seeing it happen. OpenHud has to come before UIManager.Instance is used.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames;
using Longroad.Game.Tests.Hud;
using Longroad.Game.Track;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Characters;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>Mini-game awards at station gates, the pop-up's buttons, the gates' zones, the locked notice and the chooser.</summary>
public sealed class MiniGameEntryTests : HudTestBase
{
    private readonly List<string> _ratings = new();
    private readonly List<string> _events = new();
    private readonly List<int> _loads = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the three lists start empty. The hooks are
    /// static and would otherwise still hold the delegates of an earlier test, whose lists nobody
    /// reads any more.
    /// </summary>
    public MiniGameEntryTests()
    {
        MiniGameScreens.Register();
        MiniGameLinks.ShowRating = () => _ratings.Add("rate");
        MiniGameLinks.LogEvent = _events.Add;
        UIChooseMinigames.LoadScene = _loads.Add;
    }

    private static ExtraDataManager Data => ExtraDataManager.Instance;

    /// <summary>
    /// Builds a bare gate with its fields set by hand. The target is a child of the gate, and it is
    /// handed back so a test can check by reference that this exact transform reaches the pop-up or
    /// the tutorial arrow.
    /// </summary>
    private static ChangeStationGate Gate(int checkpoint, MiniGame kind, out Transform target)
    {
        var obj = new SceneObject("Gate");
        var gate = obj.AddComponent<ChangeStationGate>();
        target = SceneObject.CreateChild("MiniGameGate", obj).Transform;
        gate.gateToMiniGame = target;
        gate.checkpointIndex = checkpoint;
        gate.unlockMiniGame = kind;
        gate.weatherType = WeatherType.Sunny;
        return gate;
    }

    /// <summary>The unlocked mini-games as the save file on disk has them.</summary>
    private List<MiniGame> SavedMiniGames()
    {
        // Reads the bytes on disk rather than the manager's memory, so an unlock that was never
        // written out fails here. The parser's own problem text becomes the failure message.
        Assert.True(SaveFormat.TryParse(File.ReadAllBytes(SavePath), out var save, out var problem), problem);
        return save!.miniGameList;
    }

    [Fact]
    public void FirstPassThroughAnAwardingGateSavesTheGameAndPopsUpOnceWithItsGateAsTarget()
    {
        OpenHud();
        var obtained = 0;
        EventManager.OnObtainMiniGame += () => obtained++;
        var gate = Gate(7, MiniGame.Doremi, out var target);

        // Calling the handler with the player's tag stands in for a collision, so no vehicle or
        // physics step is needed.
        gate.BodyEntered(TrackTags.Player);
        var manager = UIManager.Instance!;
        Assert.True(manager.IsOpened<PopUpMiniGame>());
        var popUp = manager.GetUI<PopUpMiniGame>();
        Assert.True(popUp.IsShowing);
        Assert.Equal("Do-Re-Mi", popUp.obtainName!.Text);
        Assert.Same(target, popUp.gateToMiniGame);
        Assert.Equal(1, obtained);
        Assert.Contains(SoundEffect.PopUpMiniGame, Sounds);
        Assert.True(Data.CheckUnlockMiniGame(MiniGame.Doremi));
        Assert.Equal([MiniGame.Doremi], SavedMiniGames());
        // It pops: scale from 0 with an overshoot past 1, then settles at 1.
        var peak = 0f;
        // The overshoot lasts only a few frames, so the scale is sampled after each of 30 steps
        // and the largest is kept. A peak of 1 would mean no overshoot, hence the lower bound of
        // 1.01.
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            peak = MathF.Max(peak, popUp.popUp!.Transform.LocalScale.X);
        }
        Assert.InRange(peak, 1.01f, 1.3f);
        Assert.Equal(1f, popUp.popUp!.Alpha, 3);

        popUp.ClaimButton();
        Assert.False(manager.IsOpened<PopUpMiniGame>());
        // Compares the whole list, so a second ad request or any other recorded service call would
        // fail as well.
        Assert.Equal(["inter " + PopUpObtainItem.ClaimPlacement], Services.Calls);

        // The second pass: the gate remembers it; a fresh gate of an unlocked kind offers nothing either.
        gate.BodyEntered(TrackTags.Player);
        // This gate has no memory of a first pass, so here it is the saved unlock that holds the
        // pop-up back.
        Gate(7, MiniGame.Doremi, out _).BodyEntered(TrackTags.Player);
        Assert.False(manager.IsOpened<PopUpMiniGame>());
        Assert.Equal(1, obtained);
        Assert.Equal([MiniGame.Doremi], SavedMiniGames());
    }

    [Fact]
    public void GoLeavesTheVehicleAndPointsTheArrowAtTheGateAndTheEighthCheckpointAsksForARating()
    {
        OpenHud();
        Game.IsDriving = true;
        var pointed = new List<Transform>();
        EventManager.OnShowTutorialToTarget += pointed.Add;
        var car = SpawnCar();
        FlatGround();
        // Lets the car settle before the gate is entered, stopping as soon as it is grounded and
        // after 60 steps at the latest.
        for (var i = 0; i < 60 && !car.isGrounded; i++) Host.Step();

        Gate(3, MiniGame.GlassBridge, out var target).BodyEntered(TrackTags.Player);
        UIManager.Instance!.GetUI<PopUpMiniGame>().GoButton().Click();
        // The list holds the target exactly once: Go raises the tutorial event a single time, with
        // the transform the gate passed to the pop-up.
        Assert.Equal([target], pointed);
        Assert.Contains(nameof(RecordingGame.SwitchToCharacterView), Game.Calls);
        Assert.Contains("inter " + PopUpMiniGame.GoPlacement, Services.Calls);
        Assert.False(UIManager.Instance.IsOpened<PopUpMiniGame>());
        Assert.Empty(_ratings);

        // Up to here Go asked for no rating. With both checkpoint values at 8, Claim and Go each
        // ask for one, which gives the two entries below.
        Data.SetFixCheckPoint(8);
        Data.SetCheckpoint(8);
        var popUp = UIManager.Instance.OpenObtainMiniGamePopUp(12);
        popUp.ClaimButton();
        UIManager.Instance.OpenObtainMiniGamePopUp(12).GoToMiniGame();
        Assert.Equal(["rate", "rate"], _ratings);
        // The rating takes the place of Claim's ad. Only the claim placement is checked, because
        // the earlier Go has already left its own entry in the same list.
        Assert.DoesNotContain("inter " + PopUpObtainItem.ClaimPlacement, Services.Calls);
    }

    [Fact]
    public void AnAwardWithNoRewardRecordShowsNothingAndSaysWhy()
    {
        OpenHud();
        // The call still returns a pop-up when checkpoint 5 has no reward, so the test looks at
        // IsShowing, the untouched save and the logged error instead of expecting null.
        var popUp = UIManager.Instance!.OpenObtainMiniGamePopUp(5);
        Assert.False(popUp.IsShowing);
        Assert.Empty(Data.currentSave.miniGameList);
        Assert.Contains(Errors, e => e.Contains("checkpoint 5"));
    }

    /// <summary>
    /// The level in the text is the checkpoint that awards the game, such as 7 for Do-Re-Mi. None
    /// has no such checkpoint and reads -1 rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(MiniGame.StretchingVehicle, "Stretching Vehicle is unlocked at level 12")]
    [InlineData(MiniGame.GlassBridge, "Glass Bridge is unlocked at level 3")]
    [InlineData(MiniGame.Doremi, "Do-Re-Mi is unlocked at level 7")]
    [InlineData(MiniGame.None, "None is unlocked at level -1")]
    public void TheLockedNoticeSaysAtWhichLevelTheGameIsWon(MiniGame kind, string text)
    {
        OpenHud();
        var notice = UIManager.Instance!.OpenNoticeLockMiniGame(kind);
        Assert.Equal(text, notice.noticeContent!.Text);
        notice.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "OK Button").Click();
        Assert.False(UIManager.Instance.IsOpened<NoticeNotUnlockMiniGame>());
    }

    [Fact]
    public void TheGateZoneOpensTheNoticeWhileLockedAndTheChooserOnceAwardedSwitchingItsSignsAtOnce()
    {
        var hud = OpenHud();
        var gate = new SceneObject("MiniGameGate");
        var zone = MiniGameWorld.EquipGate(gate, MiniGame.StretchingVehicle);
        var player = new SceneObject("Walker").AddComponent<World.Characters.Player>();
        // The zone takes its state when it is equipped: nothing has been awarded yet, so the lock
        // shows and the effect is off.
        Assert.False(zone.isUnlockMiniGame);
        Assert.True(zone.lockImage!.ActiveSelf);
        Assert.False(zone.miniGameGateFx!.ActiveSelf);

        zone.PlayerEntered(player);
        Assert.Equal("Stretching Vehicle is unlocked at level 12", UIManager.Instance!.GetUI<NoticeNotUnlockMiniGame>().Content);
        Assert.False(hud.uIChooseMinigames!.ActiveSelf);
        UIManager.Instance.CloseUI<NoticeNotUnlockMiniGame>();

        // Opening the pop-up for checkpoint 12 is itself the award. The zone's flag and signs are
        // checked with no step in between, so they have to follow from the award itself and not
        // from a later update.
        UIManager.Instance.OpenObtainMiniGamePopUp(12);
        Assert.True(zone.isUnlockMiniGame);
        Assert.False(zone.lockImage.ActiveSelf);
        Assert.True(zone.miniGameGateFx.ActiveSelf);

        zone.PlayerEntered(player);
        Assert.True(hud.uIChooseMinigames.ActiveSelf);
        var chooser = hud.uIChooseMinigames.GetComponent<UIChooseMinigames>()!;
        Assert.Equal(3, chooser.numberGame);
        Assert.Equal("Stretching Vehicle", chooser.txtNameGame!.Text);
    }

    [Fact]
    public void PlayLoadsTheEntrysSceneAndLogsItAndAnEntryWithNoSceneSaysSoAndLoadsNothing()
    {
        var hud = OpenHud();
        // Entry n is scene n + 2: Do-Re-Mi, entry 2, is scene 4; the glass bridge, entry 1, has none here.
        Engine.Scene.Scenes.Register(4, "Doremi", _ => { });
        hud.OpenChooseMiniGamePanel(2);
        var chooser = hud.uIChooseMinigames!.GetComponent<UIChooseMinigames>()!;
        Host.Step();
        chooser.btnPlay!.Click();
        Assert.Equal([4], _loads);
        Assert.Equal(["play_miniGameDoremi"], _events);

        hud.OpenChooseMiniGamePanel(1);
        // Entry 1 would be scene 1 + 2 = 3, which is not registered. Play then shows the notice,
        // and the load list keeps its single 4.
        chooser.btnPlay.Click();
        Assert.Equal([4], _loads);
        Assert.True(chooser.txtNotice!.SceneObject.ActiveSelf);
        Assert.StartsWith("Glass Bridge is coming soon", chooser.txtNotice.Text);

        chooser.btnClose!.Click();
        // Closing takes some frames, so up to 60 steps pass before the panel has to be inactive.
        for (var i = 0; i < 60; i++) Host.Step();
        Assert.False(hud.uIChooseMinigames.ActiveSelf);
    }

    [Fact]
    public void TheStretchingGatesChooserSwitchesBetweenTheCarAndTheAnimalAndPlaysEach()
    {
        var hud = OpenHud();
        Engine.Scene.Scenes.Register(5, "StretchCar", _ => { });
        Engine.Scene.Scenes.Register(6, "StretchAnimal", _ => { });
        // The vehicle is entry 3 and the animal entry 4, so by the same n + 2 rule they load
        // scenes 5 and 6. Both are registered first, or Play would only show the notice.
        hud.OpenChooseMiniGamePanel(MiniGameScenes.EntryOf(MiniGame.StretchingVehicle));
        var chooser = hud.uIChooseMinigames!.GetComponent<UIChooseMinigames>()!;
        Host.Step();
        Assert.Equal("Stretching Vehicle", chooser.txtNameGame!.Text);
        Assert.True(chooser.btnVariant!.SceneObject.ActiveSelf);
        // The switch names the variant it leads to, not the one on show, so its text flips
        // together with the title.
        Assert.Equal("Animal instead", chooser.txtVariant!.Text);
        chooser.btnPlay!.Click();
        chooser.btnVariant.Click();
        Assert.Equal(4, chooser.numberGame);
        Assert.Equal("Stretching Animal", chooser.txtNameGame.Text);
        Assert.Equal("Car instead", chooser.txtVariant.Text);
        chooser.btnPlay.Click();
        Assert.Equal([5, 6], _loads);
        // The other games have one entry each: no switch.
        hud.OpenChooseMiniGamePanel(2);
        Assert.False(chooser.btnVariant.SceneObject.ActiveSelf);
    }
}

internal static class PopUpButtons
{
    /// <summary>
    /// Finds the button by its object name. Single throws when there is no match or more than one,
    /// so renaming or doubling the button breaks the callers at once.
    /// </summary>
    public static UiButton GoButton(this PopUpMiniGame popUp) =>
        popUp.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Go Button");
}
