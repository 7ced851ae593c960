/*
 * Plays the two in-world games from entry to return, with a walker, an orbit camera and flat
 * ground built by the constructor for each test. A test enters a game at the ring, then steps the
 * host frame by frame, with a pilot acting before each step where the player has to move or press
 * something. Outcomes are read from the arena or track, the opened screens, the money and the
 * player's final position. Waiting loops have a frame limit, so a game that never ends fails an
 * assertion instead of hanging.
 */
using System.Numerics;
using Longroad.Engine.Characters;
using Longroad.Engine.Scene;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.MiniGames;
using Longroad.Game.Tests.Hud;
using Longroad.Game.UI;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Hazards;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The pushing contest and the foot race, played in their arenas by physics and the walker's stick.</summary>
public sealed class InWorldGameTests : HudTestBase
{
    private readonly InWorldGames _games;
    private readonly World.Characters.Player _player;
    private readonly Transform _ring;

    /// <summary>
    /// Builds the player by hand in place of the full world. The ring stands at (10, 0, 10) and the
    /// player at the origin, about 14 units apart, so a later check that the player is 3 to 4 units
    /// from the ring can pass only if leaving really moved them. The camera distance of 6 is
    /// likewise the value expected back after a contest.
    /// </summary>
    public InWorldGameTests()
    {
        // One contest, the same every run.
        Engine.GameRandom.SetSeed(18);
        CharacterModels.RegisterAll();
        MiniGameScreens.Register();
        OpenHud();
        var package = new SceneObject("PlayerPackage");
        var walker = SceneObject.CreateChild("Player", package);
        var motor = walker.AddComponent<CharacterMotor>();
        _player = PlayerRig.Equip(walker, motor);
        var orbit = SceneObject.CreateChild("CharacterCamera", package).AddComponent<OrbitCamera>();
        orbit.Target = walker.Transform;
        orbit.Distance = 6f;
        motor.CameraTransform = orbit.Transform;
        _games = InWorldGameBuilder.Build(_player, orbit);
        FlatGround();
        _ring = new SceneObject("Ring").Transform;
        _ring.Position = new Vector3(10f, 0f, 10f);
        _player.Teleport(new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        Host.Step();
    }

    private PushingZone Zone => _games.pushingZone!;

    [Fact]
    public void EnteringTheContestSpawnsFiveBotsAroundTheArenasCentreAndShowsTheAliveCount()
    {
        Assert.True(_games.Enter(InWorldGame.Pushing, _ring));
        var hud = Vehicle.Hud.UIDashboardDisplay.Instance;
        Assert.Equal("Alive : 5", hud.aliveLabel!.Text);
        Assert.True(hud.aliveLabel.SceneObject.ActiveSelf);
        Assert.Equal(5, Zone.Bots.Count);
        var centre = Zone.Transform.TransformPoint(PushingZone.SpawnCentre);
        // Bots may stand up to 4 units from the centre; the extra 0.001 absorbs float rounding.
        foreach (var bot in Zone.Bots) Assert.InRange(Vector3.Distance(bot.Transform.Position, centre), 0f, 4.001f);
        Assert.Equal(Zone.Transform.TransformPoint(PushingZone.PlayerStart), _player.Transform.Position);
        Assert.Equal(PushingZone.CameraDistance, _games.followCamera!.Distance);
        // Not a second game while one runs.
        Assert.False(_games.Enter(InWorldGame.Racing, _ring));
    }

    [Fact]
    public void TheWalkerShovesEveryBotOffByPhysicsAndTheWinScreenOpensAfterTheDance()
    {
        // The bots push back, so a round may be lost: the pilot tries again as a player would.
        var outs = 0;
        EventManager.OnPushingBotDespawn += () => outs++;
        var pilot = new InWorldGamePilot { maxRetries = 8 };
        _games.Enter(InWorldGame.Pushing, _ring);
        var coins = ExtraDataManager.Instance.Money;
        float? danceAt = null;
        float? winAt = null;
        var t = 0f;
        var labels = new List<string>();
        var rounds = 1;
        for (var frame = 0; frame < 60 * 600 && winAt == null; frame++)
        {
            // Read before the pilot acts, because the pilot's step is what starts a new try. A
            // change from out to not out across that call marks a new round, and the counters are
            // cleared so that the checks below cover the winning round alone.
            var wasOut = Zone.IsPlayerOut;
            pilot.Step(_games);
            if (wasOut && !Zone.IsPlayerOut)
            {
                rounds++;
                outs = 0;
                labels.Clear();
            }
            Host.Step();
            t += Host.FrameSeconds;
            var label = Vehicle.Hud.UIDashboardDisplay.Instance.aliveLabel!.Text;
            // Stores a label only when it changes, so the list is the sequence of counts and not
            // one entry per frame.
            if (labels.Count == 0 || labels[^1] != label) labels.Add(label);
            if (danceAt == null && _player.currentAnimName?.StartsWith(Character.AnimDance, StringComparison.Ordinal) == true) danceAt = t;
            if (UIManager.Instance!.IsOpened<WinPushingGameUI>()) winAt = t;
        }
        Assert.True(winAt != null, $"no win in {rounds} rounds");
        Assert.True(danceAt != null, $"won at {winAt} with {outs} outs, labels {string.Join(",", labels)}, anim {_player.currentAnimName}");
        Assert.False(Zone.IsPlayerOut);
        Assert.Equal(5, outs);
        // The label counts down from five to none (two bots may drop in the same frame).
        var counts = labels.Select(l => int.Parse(l["Alive : ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(5, counts[0]);
        Assert.Equal(0, counts[^1]);
        // Sorting downwards and dropping repeats must change nothing, so the counts fall strictly:
        // 5, 4, 2, 1, 0 passes, while 5, 4, 5 would become 5, 4 and fail.
        Assert.Equal(counts.OrderByDescending(c => c).Distinct(), counts);
        Assert.Empty(Zone.Bots);
        // Both moments are sampled once per frame in simulated time, hence the small margin around
        // the delay.
        Assert.InRange(winAt!.Value - danceAt!.Value, PushingZone.WinDelay - 0.05f, PushingZone.WinDelay + 0.05f);
        Assert.Equal(coins + WinPushingGameUI.Prize, ExtraDataManager.Instance.Money);

        // Back to the drive beside the ring.
        pilot.Step(_games);
        // That one pilot step after the win is enough to leave. Finished is 1 however many rounds
        // were lost on the way, since retries stay within the same game.
        Assert.Equal(InWorldGame.None, _games.Current);
        Assert.InRange(Vector3.Distance(_player.Transform.Position, _ring.Position), 3f, 4f);
        Assert.False(_games.pushingArena!.ActiveSelf);
        Assert.Equal(6f, _games.followCamera!.Distance);
        Assert.Equal(1, _games.Finished);
    }

    [Fact]
    public void AWalkerThatStandsStillByTheEdgeIsPushedOffAndMayTryAgainWithFiveFreshBots()
    {
        _games.Enter(InWorldGame.Pushing, _ring);
        // One unit inside the rim, so a short shove is enough. The point is local to the arena and
        // has to be turned into world space before the teleport.
        _player.Teleport(Zone.Transform.TransformPoint(new Vector3(-InWorldGameBuilder.ArenaRadius + 1f, 0.1f, 0f)), Quaternion.Identity);
        for (var frame = 0; frame < 60 * 120 && !Zone.IsPlayerOut; frame++) Host.Step();
        Assert.True(Zone.IsPlayerOut);
        Assert.True(UIManager.Instance!.IsOpened<PushedOutUI>());
        // Bots falling after the player's loss do not turn it into a win.
        for (var frame = 0; frame < 120; frame++) Host.Step();
        Assert.False(UIManager.Instance.IsOpened<WinPushingGameUI>());

        // A single retry is allowed, and one pilot step uses it.
        var pilot = new InWorldGamePilot { maxRetries = 1 };
        pilot.Step(_games);
        Host.Step();
        Assert.False(Zone.IsPlayerOut);
        Assert.Equal(5, Zone.Bots.Count);
        Assert.Equal("Alive : 5", Vehicle.Hud.UIDashboardDisplay.Instance.aliveLabel!.Text);
    }

    [Fact]
    public void TheRaceStartsOnTheButtonAndThePlayersPlacePaysByTheTable()
    {
        var pilot = new InWorldGamePilot();
        _games.Enter(InWorldGame.Racing, _ring);
        var track = _games.racingTrack!;
        var ui = UIManager.Instance!.GetUI<RacingGameUI>();
        Assert.True(ui.startPanel!.ActiveSelf);
        Assert.Equal(5, track.Bots.Count);
        var start = track.startPosition!.Position;
        // The player starts one unit behind the line; the course runs towards positive z, which is
        // why progress is measured on that axis below.
        Assert.Equal(start - new Vector3(0f, 0f, 1f), _player.Transform.Position);
        foreach (var bot in track.Bots)
        {
            Assert.InRange(bot.Transform.Position.X - start.X, -2.5f, 2.5f);
            Assert.Equal(EndingPosition.EnemyTag, bot.SceneObject.Tag);
        }
        // Nobody runs before the start.
        for (var i = 0; i < 120; i++) Host.Step();
        foreach (var bot in track.Bots) Assert.InRange(bot.Transform.Position.Z - start.Z, -0.2f, 0.2f);

        // Taken before the race so that the prize can be checked as a difference.
        var coins = ExtraDataManager.Instance.Money;
        var progress = ui.GetComponentInChildren<ProgressBarRacing>()!;
        var halfway = false;
        for (var frame = 0; frame < 60 * 40 && ui.Place == 0; frame++)
        {
            pilot.Step(_games);
            Host.Step();
            // Runs once, on the first frame past the middle, so the slider should read just over a
            // half. The flag is asserted after the loop, otherwise a race that never got this far
            // would skip the check unnoticed.
            if (!halfway && _player.Transform.Position.Z - start.Z > InWorldGameBuilder.CourseLength / 2f)
            {
                halfway = true;
                Assert.InRange(progress.progressSlider!.Value, 0.45f, 0.6f);
            }
        }
        Assert.True(halfway);
        // Running flat out beats every bot.
        Assert.Equal(1, ui.Place);
        Assert.Equal(RacingGameUI.RankingMessage(1), ui.rankingText!.Text);
        Assert.Equal("Congratulation! You get 1 rank!!", ui.rankingText.Text);
        Assert.Equal(coins + 1000, ExtraDataManager.Instance.Money);
        for (var frame = 0; frame < 60 * 4 && !ui.backToDrivingButton!.ActiveSelf; frame++) Host.Step();
        Assert.Equal(101, ui.shownCounts.Count);
        // The count-up to 1000 shows 0, 10, 20 and so on up to 1000, which makes 101 values with
        // both ends included.
        Assert.Equal(Enumerable.Range(0, 101).Select(i => i * 10), ui.shownCounts);

        // Every bot crosses too, each reported once, and none of that changes the place.
        for (var frame = 0; frame < 60 * 10; frame++) Host.Step();
        Assert.Equal(1, ui.Place);
        pilot.Step(_games);
        Assert.Equal(InWorldGame.None, _games.Current);
        Assert.Empty(track.Bots);
        // Leaving must also take the racing tag off the player, as finishes are told apart by tag.
        Assert.Equal("Untagged", _player.SceneObject.Tag);
    }

    [Fact]
    public void AWalkerThatWaitsAtTheStartFinishesSixthAndTheCountUpShowsZeroOnce()
    {
        _games.Enter(InWorldGame.Racing, _ring);
        var ui = UIManager.Instance!.GetUI<RacingGameUI>();
        // Started directly and not through the pilot, which would also set the walker running.
        ui.StartRace();
        for (var frame = 0; frame < 60 * 25; frame++) Host.Step();
        Assert.Equal(0, ui.Place);
        // All five bots are in while the player still has no place, so the player's own crossing
        // can only be the sixth.
        Assert.Equal(5, ui.charFinishRacing.Count);
        var pilot = new InWorldGamePilot();
        for (var frame = 0; frame < 60 * 30 && ui.Place == 0; frame++)
        {
            pilot.Step(_games);
            Host.Step();
        }
        Assert.Equal(6, ui.Place);
        Assert.Equal(0, ui.coinReward);
        for (var frame = 0; frame < 10; frame++) Host.Step();
        // With no reward there is nothing to count up: one zero is shown, not a run of 101, and
        // the way back is open within ten frames.
        Assert.Equal([0], ui.shownCounts);
        Assert.True(ui.backToDrivingButton!.ActiveSelf);
    }

    /// <summary>
    /// The expected place is the position of the first "Player" in the list. The rows fit a prize
    /// that drops by 200 a place: 1000 for first, 1000 - 3 * 200 = 400 for fourth, nothing for
    /// sixth. The last row crosses twice, and the second crossing must leave the place at 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Player" }, 1, 1000)]
    [InlineData(new[] { "Enemy", "Enemy", "Enemy", "Player" }, 4, 400)]
    [InlineData(new[] { "Enemy", "Enemy", "Enemy", "Enemy", "Enemy", "Player", "Player" }, 6, 0)]
    public void PlacesPayFromAThousandDownToNothing(string[] finishes, int place, int reward)
    {
        _games.Enter(InWorldGame.Racing, _ring);
        var ui = UIManager.Instance!.GetUI<RacingGameUI>();
        var coins = ExtraDataManager.Instance.Money;
        // Raises the finish event by hand, so the order is exact and no frame of running is
        // needed.
        foreach (var tag in finishes) EventManager.CallOnPlonkoGetDestination(tag);
        Assert.Equal(place, ui.Place);
        Assert.Equal(reward, ui.coinReward);
        Assert.Equal(coins + reward, ExtraDataManager.Instance.Money);
        Assert.Equal(RacingGameUI.RankingMessage(place), ui.rankingText!.Text);
    }

    [Fact]
    public void ARespawnOutOfTheArenaEndsTheContestWhereThePlayerIsAndTheCallButtonIsHiddenMeanwhile()
    {
        var hud = Vehicle.Hud.UIDashboardDisplay.Instance;
        // Switched on first, so that its hiding can be put down to entering and its return to the
        // end of the contest.
        hud.callVehicleBackButton!.SetActive(true);
        _games.Enter(InWorldGame.Pushing, _ring);
        Assert.False(hud.callVehicleBackButton.ActiveSelf);
        // Far from both the arena and the ring. Nothing calls Leave here: the games have to notice
        // within one frame, and the player must stay on the road instead of being carried back to
        // the ring. A contest broken off like this does not count as finished.
        var road = new Vector3(40f, 0.1f, 40f);
        _player.Teleport(road, Quaternion.Identity);
        Host.Step();
        Assert.Equal(InWorldGame.None, _games.Current);
        Assert.False(Zone.SceneObject.ActiveSelf);
        Assert.Empty(Zone.Bots);
        Assert.True(hud.callVehicleBackButton.ActiveSelf);
        Assert.InRange(Vector3.Distance(_player.Transform.Position, road), 0f, 0.5f);
        Assert.Equal(0, _games.Finished);
    }

    [Fact]
    public void TheWayBackFollowsTheWorldOriginWhenItMovesDuringAGame()
    {
        _games.Enter(InWorldGame.Racing, _ring);
        // Far larger than the 3 to 4 units allowed below, so a return point kept from before the
        // shift would miss the ring by hundreds of units. The ring's position is read after the
        // shift for the same reason.
        var delta = new Vector3(500f, 0f, -800f);
        Engine.Scene.WorldOrigin.Shift(delta);
        Host.Step();
        _games.Leave();
        Assert.InRange(Vector3.Distance(_player.Transform.Position, _ring.Position), 3f, 4f);
    }
}
