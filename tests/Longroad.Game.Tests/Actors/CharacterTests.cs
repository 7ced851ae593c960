/*
 * Exercises the characters of the game: bots that alternate between standing and walking, the
 * manager that tracks the active ones, the crowds that stations spawn, and the player's model and
 * fall rules. Tests build small scenes by hand, step Host and read the characters' public state;
 * one loads the real driving scene instead. Where a test needs exact velocities or animations, it
 * first switches off gravity or the bot's state machine, so that nothing else writes to them.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Track;
using Longroad.Game.World;
using Longroad.Game.World.Characters;

namespace Longroad.Game.Tests.Actors;

/// <summary>Wandering bots, their manager and the on-foot player's own rules.</summary>
public sealed class CharacterTests : DriveTestBase
{
    /// <summary>
    /// Runs before each test, because the tests load the bot and penguin templates by path.
    /// </summary>
    public CharacterTests() => CharacterModels.RegisterAll();

    private static CharacterBotManager Manager() => new SceneObject("CharacterBotManager").AddComponent<CharacterBotManager>();

    [Fact]
    public void BotsStandAndWalkInTurnsOfTwoToFourSecondsAndStayNearTheirSpawn()
    {
        Ground();
        var bot = Manager().SpawnBot(new Vector3(0, 0.1f, 0), Quaternion.Identity, Vector2.Zero, 7)!;
        Assert.Equal(7, bot.targetCheckPointIndex);
        Assert.False(string.IsNullOrEmpty(bot.characterName!.Text));
        Assert.NotNull(bot.currentCharacterModel);

        var durations = new List<(IState<CharacterBot> State, float Seconds, float Drawn)>();
        var state = bot.currentState!;
        var drawn = bot.randomTime;
        var since = 0f;
        var farthest = 0f;
        var patrolSpeed = 0f;
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            Host.Step();
            since += Host.FrameSeconds;
            var p = bot.Transform.Position;
            farthest = MathF.Max(farthest, new Vector2(p.X, p.Z).Length());
            // Skips the first half second of each walk, so the speed is sampled only once the walk
            // is under way.
            if (bot.currentState == CharacterBot.PatrolState && bot.timer > 0.5f)
                patrolSpeed = MathF.Max(patrolSpeed, new Vector2(bot.characterRigid!.Velocity.X, bot.characterRigid.Velocity.Z).Length());
            if (bot.currentState == state) continue;
            durations.Add((state, since, drawn));
            state = bot.currentState!;
            // Entering a state draws a new length, so the old one has to be stored with its state
            // above before this line replaces it.
            drawn = bot.randomTime;
            since = 0f;
        }

        // Even if each state drew the longest length, 4 seconds, a minute would hold about 14
        // changes, so 12 leaves some slack.
        Assert.True(durations.Count >= 12, $"only {durations.Count} state changes in a minute");
        foreach (var (s, seconds, length) in durations)
        {
            Assert.Contains(length, new[] { 2f, 3f, 4f });
            // The state is left on the first frame its timer passes the drawn length.
            Assert.InRange(seconds, length, length + 2f * Host.FrameSeconds);
        }
        Assert.True(durations.Select(d => d.Drawn).Distinct().Count() >= 2, "every state drew the same length");
        Assert.Contains(durations, d => d.State == CharacterBot.IdleState);
        Assert.Contains(durations, d => d.State == CharacterBot.PatrolState);
        Assert.InRange(patrolSpeed, 2.5f, 3.5f);
        // Walks lead back once the bot is far from where it was placed.
        Assert.True(farthest < CharacterModels.StationRoam + 3f, $"wandered {farthest} m from its spawn");
    }

    [Fact]
    public void ADriveStartsWithTheStationsCrowdAboutItsForecourt()
    {
        Longroad.Game.GameBoot.Register(new Engine.Hosting.LaunchOptions());
        // Stored before the scene loads, so that the drive starts with the tutorial already done.
        Engine.Storage.Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(Scenes.DrivingScene.BuildIndex);
        Host.Step(120);
        var bots = Objects.FindAll<CharacterBot>();
        Assert.Equal(5, bots.Count);
        var spawn = Objects.FindFirst<Station>()!.spawnPosition!.Position;
        Assert.All(bots, b => Assert.True(Vector3.Distance(spawn, b.Transform.Position) < CharacterModels.StationRoam + 2f, $"bot at {b.Transform.Position}"));
        Assert.All(bots, b => Assert.False(string.IsNullOrEmpty(b.characterName!.Text)));
    }

    [Fact]
    public void AnAnimationRequestTriggersOnceAndADanceDrawsOneOfThree()
    {
        Ground();
        var bot = Manager().SpawnBot(new Vector3(0, 0.1f, 0), Quaternion.Identity, Vector2.Zero, 0)!;
        // With no state running, only the calls below request animations.
        bot.ChangeState(null);
        Host.Step();
        var animator = bot.animator!;
        bot.ChangeAnim("Run");
        Assert.True(animator.IsTriggerSet("Run"));
        Host.Step();
        Assert.Equal("Run", animator.CurrentState);
        // The step above consumed the trigger and moved the animator into Run. Asking again for
        // the animation that is already current must not set the trigger a second time, or it
        // would restart.
        bot.ChangeAnim("Run");
        Assert.False(animator.IsTriggerSet("Run"));

        var dances = new HashSet<string>();
        // If the three dances are equally likely, the chance that 40 draws miss one of them is
        // about 3 in 10 million, so the exact set can be expected.
        for (var i = 0; i < 40; i++)
        {
            bot.DanceInShowRoom();
            dances.Add(bot.currentAnimName!);
            Assert.True(animator.IsTriggerSet(bot.currentAnimName!));
        }
        Assert.Equal(new HashSet<string> { "Dance1", "Dance2", "Dance3" }, dances);
    }

    /// <summary>
    /// 19.9 and 20 pin down the inclusive threshold. At 50 the strength just reaches its cap, 60
    /// shows that it grows no further, and AutoCar shows that a high speed alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("Player", 19.9f, false)]
    [InlineData("Player", 20f, true)]
    [InlineData("Player", 50f, true)]
    [InlineData("Player", 60f, true)]
    [InlineData("AutoCar", 80f, false)]
    public void OnlyThePlayersVehicleAtTwentyOrMoreKnocksABotAway(string tag, float speed, bool knocked)
    {
        var bot = Manager().SpawnBot(new Vector3(0, 50f, 0), Quaternion.Identity, Vector2.Zero, 0)!;
        // The bot hangs in the air without gravity, and its velocity is zeroed after the state
        // change, so whatever is measured afterwards comes from the knock alone.
        bot.characterRigid!.UseGravity = false;
        Host.Step();
        bot.ChangeState(CharacterBot.PatrolState);
        bot.characterRigid.Velocity = Vector3.Zero;
        var vehicleAt = new Vector3(0f, 50f, -3f);
        var contact = new Vector3(0f, 50f, -1f);

        Assert.Equal(knocked, VehicleHits.Knock(bot, true, tag, speed, vehicleAt, contact));

        var v = bot.characterRigid.Velocity;
        if (!knocked)
        {
            Assert.Equal(Vector3.Zero, v);
            Assert.Same(CharacterBot.PatrolState, bot.currentState);
            return;
        }
        Assert.Same(CharacterBot.IdleState, bot.currentState);
        // Away from the vehicle's centre, k × (contact − centre) with k capped at 500 from speed 50 on.
        var k = MathF.Min(speed * 10f, 500f);
        // Contact minus centre is (0, 0, 2), which is where the factor 2 comes from. At speed 20
        // the impulse is 200 × 2 = 400, at 60 it is 500 × 2 = 1000, and dividing by the mass turns
        // it into a velocity.
        Assert.Equal(k * 2f / bot.characterRigid.Mass, v.Z, 3);
        Assert.Equal(0f, v.X, 3);
    }

    [Fact]
    public void ABotFallingFasterThanFifteenIsTakenBackAndAPenguinPutAway()
    {
        var manager = Manager();
        var despawned = 0;
        EventManager.OnDespawnCharacterBot += () => despawned++;
        var bot = manager.SpawnBot(new Vector3(0, 500f, 0), Quaternion.Identity, Vector2.Zero, 0)!;
        // Created directly from its template and not through the manager, so the penguin is never
        // among the manager's active bots.
        var penguin = Objects.Instantiate(Templates.Load<Peguin>(CharacterModels.PenguinTemplatePath)!, new Vector3(5, 500f, 0), Quaternion.Identity);
        Host.Step();
        foreach (var c in new CharacterBot[] { bot, penguin })
        {
            // Without gravity, damping or a state, the vertical speed stays exactly as set.
            // Falling at FallSpeed itself must leave both characters active, since only a faster
            // fall counts.
            c.characterRigid!.UseGravity = false;
            c.characterRigid.LinearDamping = 0f;
            c.ChangeState(null);
            c.characterRigid.Velocity = new Vector3(0f, CharacterBot.FallSpeed, 0f);
        }
        Host.Step(3);
        Assert.True(bot.SceneObject.ActiveSelf);
        Assert.True(penguin.SceneObject.ActiveSelf);

        foreach (var c in new CharacterBot[] { bot, penguin }) c.characterRigid!.Velocity = new Vector3(0f, -15.1f, 0f);
        Host.Step();
        Assert.False(bot.SceneObject.ActiveSelf);
        Assert.Empty(manager.Actives);
        // Two characters fell but only one event arrives: the bot's return to the manager raises
        // it, while the penguin is merely deactivated and stays undestroyed.
        Assert.Equal(1, despawned);
        Assert.False(penguin.SceneObject.ActiveSelf);
        Assert.False(penguin.IsDestroyed);
    }

    [Fact]
    public void AStationsCrowdGoesWithItsPieceAndASceneBotKeepsItsOwnCheckpoint()
    {
        Ground();
        ExtraDataManager.Instance.SetFinishTutorial(1);
        // Changes the template before anything is spawned from it. Passing -1 to SpawnBot then
        // leaves this index in place, whereas 0 or above, as in the other tests, sets the bot's
        // own.
        Templates.Load<CharacterBot>(CharacterModels.BotTemplatePath)!.targetCheckPointIndex = 4;
        var manager = Manager();
        var placed = manager.SpawnBot(Vector3.Zero, Quaternion.Identity, Vector2.Zero, -1)!;
        Assert.Equal(4, placed.targetCheckPointIndex);
        manager.CollectAllBot();
        var stationObj = new SceneObject("Station");
        // Keeps the station asleep while its component is added, so checkpointIndex is set before
        // activation lets it spawn a crowd with that index.
        stationObj.SetActive(false);
        var station = stationObj.AddComponent<Station>();
        station.checkpointIndex = 12;
        stationObj.SetActive(true);
        Host.Step();
        Assert.Equal(station.numberOfBotToRespawn, manager.Actives.Count);
        Assert.All(manager.Actives, b => Assert.Equal(12, b.targetCheckPointIndex));

        // A second station's crowd stays when the first one's piece goes.
        var otherObj = new SceneObject("Station22");
        otherObj.SetActive(false);
        otherObj.AddComponent<Station>().checkpointIndex = 22;
        otherObj.SetActive(true);
        Host.Step();
        Assert.Equal(2 * station.numberOfBotToRespawn, manager.Actives.Count);

        // The manager is shared by both stations, so the crowd must be removed by owner.
        // Destruction takes effect over the next step, which is why the count is read after it.
        Objects.Destroy(stationObj);
        Host.Step();
        Assert.Equal(station.numberOfBotToRespawn, manager.Actives.Count);
        Assert.All(manager.Actives, b => Assert.Equal(22, b.targetCheckPointIndex));
        Objects.Destroy(otherObj);
        Host.Step();
        Assert.Empty(manager.Actives);
    }

    [Fact]
    public void APreviewShowsAKindWithoutSavingItAndThePlayerGoesBackToTheSavedOne()
    {
        Ground();
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        Host.Step();
        var walker = new SceneObject("Player");
        walker.Transform.Position = new Vector3(0f, 0.1f, 0f);
        var motor = walker.AddComponent<Engine.Characters.CharacterMotor>();
        var player = PlayerRig.Equip(walker, motor);
        game.player = player;
        Host.Step();
        Assert.Equal(Plonko.Rookie, player.CurrentKind);

        // A preview changes only the model on show; the saved kind read back below is still
        // Rookie.
        game.PreviewCharacter(Plonko.Chef);
        Assert.Equal(Plonko.Chef, player.CurrentKind);
        Assert.Equal("Chef", player.currentCharacterModel!.Name);
        Assert.Equal(Plonko.Rookie, ExtraDataManager.Instance.GetCurrentCharacter());
        // One model at a time under the figure's node.
        Assert.Equal(1, player.skinRendererParent!.ChildCount);

        ExtraDataManager.Instance.SetCurrentCharacter(Plonko.Diver);
        // Rebuilds the model from the saved kind, which drops the Chef preview in favour of Diver.
        // No frame runs before the child count is read, so the old model must leave the node at
        // once.
        game.UpdateCurrentPlayerModel();
        Assert.Equal(Plonko.Diver, player.CurrentKind);
        Assert.Equal("You", player.characterName!.Text);
        Assert.Equal(1, player.skinRendererParent.ChildCount);
        Assert.NotNull(player.animator);
    }

    [Fact]
    public void ThePlayerIsPutBackOnceItsFastFallsAddUpToMoreThanFourSeconds()
    {
        // One eighth is exact in binary, so 16 frames add up to exactly 2 seconds and the
        // four-second limit can be tested without rounding errors.
        Host.FrameSeconds = 0.125f;
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(0, 1000f, 0);
        var rb = walker.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.LinearDamping = 0f;
        walker.AddComponent<SphereCollider>().Radius = 0.3f;
        var player = walker.AddComponent<Longroad.Game.World.Characters.Player>();
        var (skin, name) = CharacterModels.AddFigureParts(walker, withBody: false);
        player.skinRendererParent = skin;
        player.characterName = name;
        Host.Step();
        Assert.Equal("You", name.Text);
        Assert.Equal(ExtraDataManager.Instance.GetCurrentCharacter(), player.CurrentKind);

        var falling = new Vector3(0f, -20f, 0f);
        // Two seconds falling, a pause, then two more: still not past four.
        for (var i = 0; i < 16; i++) { rb.Velocity = falling; Host.Step(); }
        // The pause must neither add to the timer nor clear it: it still reads 2 afterwards, which
        // shows that separate falls add up.
        rb.Velocity = Vector3.Zero;
        Host.Step(8);
        Assert.Equal(2f, player.timer, 3);
        for (var i = 0; i < 16; i++) { rb.Velocity = falling; Host.Step(); }
        Assert.Equal(4f, player.timer, 3);
        Assert.Equal(falling, rb.Velocity);

        // Exactly 4 seconds did not trigger anything. This frame, still falling, would bring the
        // total to 4.125, so the player is put back, with timer and velocity both cleared.
        Host.Step();
        Assert.Equal(0f, player.timer);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }
}
