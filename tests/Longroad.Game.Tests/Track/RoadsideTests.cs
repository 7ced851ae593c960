/*
 * Checks the roadside objects of live pieces by calling their BodyEntered handlers with a tag, or
 * by moving a real body through them, and then reading the save data, the save file, the fake host
 * and the sounds played. LiveStage must run before a piece is fetched, because it registers the
 * sound and particle templates and moves the streaming window. A test that needs earlier progress
 * writes it through Data before that call, so the pieces are built with it. Station tests advance
 * simulated time, while gate tests fill in the gate's fields by hand.
 */
using System.Numerics;
using System.Text.Json;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Track;
using Longroad.Game.Track.Effects;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Tests.Track;

/// <summary>Coins, checkpoints, stations and gates on live pieces.</summary>
public sealed class RoadsideTests : TrackTestBase
{
    /// <summary>
    /// The key under which the checkpoint effect's pool is found. It is null until LiveStage sets
    /// it, so CheckpointEffectsPlaying may be called only afterwards.
    /// </summary>
    private EmitterEffect? _checkpointFx;

    /// <summary>
    /// Builds 6 + 8 + 6 = 20 pieces, indices 0 to 19, and centres the window on the target. The
    /// effects are registered before the stage exists, and the step after Evaluate lets removals
    /// finish, so callers see a settled window: 0 to 3 for the default target 1.
    /// </summary>
    private StageManager LiveStage(int target = 1, params int[] stations)
    {
        SoundTemplates.Register();
        _checkpointFx = TrackEffects.DoneCheckPoint();
        ParticlePool.Shortcut(ParticleType.DoneCheckPoint, _checkpointFx);
        ParticlePool.Shortcut(ParticleType.EarnCoin, TrackEffects.EarnCoin());
        var stage = Stage(Themes([6, 8, 6], stations));
        stage.Evaluate(target);
        Host.Step();
        return stage;
    }

    /// <summary>
    /// Walks the pool of the registered template and counts the instances still playing. A missing
    /// pool counts as zero, so the method can also be used to show that nothing was played.
    /// </summary>
    private int CheckpointEffectsPlaying()
    {
        var pool = ParticlePool.GetPool(_checkpointFx!);
        if (pool == null) return 0;
        var playing = 0;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i].IsPlaying) playing++;
        }
        return playing;
    }

    /// <summary>
    /// Reads the status from the JSON on disk instead of from Data, so an assertion on it proves
    /// that the change was really written. A null entry gives null, and a missing save file makes
    /// the read throw.
    /// </summary>
    private List<bool>? SavedCoinStatus(int piece)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SavePath));
        var entry = doc.RootElement.GetProperty("trackData")[piece];
        if (entry.ValueKind == JsonValueKind.Null) return null;
        var list = new List<bool>();
        foreach (var b in entry.GetProperty("coinStatus").EnumerateArray()) list.Add(b.GetBoolean());
        return list;
    }

    [Fact]
    public void CoinsArePaidRememberedPerPieceAndStayCollectedAfterARestart()
    {
        var stage = LiveStage();
        var piece = stage.GetTrack(1)!;
        Assert.Equal(4, piece.coins.Count);
        Assert.Equal([true, true, true, true], piece.trackInfo!.coinStatus);
        Assert.False(File.Exists(SavePath)); // nothing is written until something is collected
        // The balance is taken just before the pickup, so the later comparison does not depend on
        // what a new save starts with.
        var money = Data.money;

        // A body without the player's tag must leave the coin standing. The same coin is then
        // entered as the player, so the tag is the one difference between the two calls.
        piece.coins[2].BodyEntered("AutoCar");
        Assert.True(piece.coins[2].SceneObject.ActiveSelf);
        piece.coins[2].BodyEntered(TrackTags.Player);
        Assert.False(piece.coins[2].SceneObject.ActiveSelf);
        Assert.Equal(money + piece.coins[2].coinValue, Data.money);
        Assert.Equal([true, true, false, true], SavedCoinStatus(1));
        // Piece 0 lost no coin, yet its entry is in the file too, with all four coins still
        // present.
        Assert.Equal([true, true, true, true], SavedCoinStatus(0));

        // The piece leaves the window and comes back as a new copy: the coin stays gone.
        stage.Evaluate(10);
        // The window around 10 is 8 to 12, so piece 1 drops out. The step has to come before
        // IsLive is asked, and before the return to 1, so that a new copy is made.
        Host.Step();
        Assert.False(stage.IsLive(1));
        stage.Evaluate(1);
        Host.Step();
        var again = stage.GetTrack(1)!;
        Assert.NotSame(piece, again);
        Assert.False(again.coins[2].SceneObject.ActiveSelf);
        Assert.True(again.coins[1].SceneObject.ActiveSelf);

        // A fresh process reads the save file.
        EngineRuntime.Reset();
        // The directory is set again after the reset and before LiveStage, so that the new Data
        // instance loads the file written above.
        DataPaths.DataDirectory = DataDir;
        var restarted = LiveStage();
        var copy = restarted.GetTrack(1)!;
        Assert.Equal([true, true, false, true], copy.trackInfo!.coinStatus);
        Assert.False(copy.coins[2].SceneObject.ActiveSelf);
        Assert.True(copy.coins[3].SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASavedStatusThatNoLongerFitsLeavesCoinsAsAuthoredAndRecordsNothing()
    {
        // Two entries against the four coins of a test piece. The status is set before LiveStage
        // because the piece compares it with its coins when it is made.
        Data.GetTrackInfo(1).coinStatus = [false, false];
        var stage = LiveStage();
        var piece = stage.GetTrack(1)!;
        Assert.All(piece.coins, c => Assert.True(c.SceneObject.ActiveSelf));
        var money = Data.money;
        piece.coins[0].BodyEntered(TrackTags.Player);
        // The coin still pays and disappears; what is given up is the record, so the two-entry
        // status stays as it was and no file is written.
        Assert.Equal(money + piece.coins[0].coinValue, Data.money);
        Assert.False(piece.coins[0].SceneObject.ActiveSelf);
        Assert.Equal([false, false], piece.trackInfo!.coinStatus);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void ANewCheckpointIsSavedAndCelebratedAnOldOneOnlyMovesTheRespawnPoint()
    {
        var stage = LiveStage();
        // Drive forward into checkpoint 2: saved, current, window moved, effect played.
        stage.GetTrack(2)!.checkpoint!.BodyEntered(TrackTags.Player);
        // The saved checkpoint and the host's current index are checked apart, because driving
        // backwards further down makes them differ.
        Assert.Equal(2, Data.GetCheckpoint());
        Assert.Equal(2, HostCalls.Current);
        Assert.Equal(1, CheckpointEffectsPlaying());
        Assert.Same(stage.GetTrack(2)!.checkpoint!.passbyMaterial, stage.GetTrack(2)!.checkpoint!.checkpointRenderer!.Material);
        Host.Step();
        // No Evaluate(2) was called here. The window of two pieces either side of 2 follows from
        // entering the checkpoint.
        Assert.Equal([0, 1, 2, 3, 4], Live(stage));

        // Moves the window to 5 to 9 so that checkpoints 7, 6 and 5 all exist for the steps below.
        stage.Evaluate(7);
        Host.Step();
        stage.GetTrack(7)!.checkpoint!.BodyEntered(TrackTags.Player);
        // The count has to be back at zero first; otherwise an effect left over from checkpoint 7
        // could not be told from one started by checkpoint 5.
        Host.StepSeconds(3f); // let the effects finish
        Assert.Equal(0, CheckpointEffectsPlaying());

        // Backwards into checkpoint 5 after reaching 7: the current index follows, the save does not.
        stage.GetTrack(5)!.checkpoint!.BodyEntered(TrackTags.Player);
        Assert.Equal(5, HostCalls.Current);
        Assert.Equal(7, Data.GetCheckpoint());
        Assert.Equal(0, CheckpointEffectsPlaying());

        // Other bodies change nothing.
        stage.GetTrack(6)!.checkpoint!.BodyEntered(TrackTags.AutoCar);
        Assert.Equal(5, HostCalls.Current);
    }

    [Fact]
    public void CheckpointZeroAlwaysCelebratesAndMarkersShowTheSavedProgress()
    {
        // Saved before the stage is built, since the markers take their material from the progress
        // known at that time: 0 and 1 count as passed, 2 is still locked.
        Data.SetCheckpoint(1);
        var stage = LiveStage();
        var zero = stage.GetTrack(0)!.checkpoint!;
        Assert.Same(zero.passbyMaterial, zero.checkpointRenderer!.Material);
        Assert.Same(stage.GetTrack(1)!.checkpoint!.passbyMaterial, stage.GetTrack(1)!.checkpoint!.checkpointRenderer!.Material);
        Assert.Same(stage.GetTrack(2)!.checkpoint!.lockedMaterial, stage.GetTrack(2)!.checkpoint!.checkpointRenderer!.Material);

        var sounds = new List<SoundEffect>();
        // Subscribed after the stage is live, so the list starts with the sounds of the entries
        // below.
        SoundManager.Played += (effect, _) => sounds.Add(effect);
        // Puts the current index on checkpoint 0 itself, so the celebration cannot be put down to
        // arriving at a new index.
        HostCalls.Current = 0;
        zero.BodyEntered(TrackTags.Player);
        Assert.Equal(1, CheckpointEffectsPlaying());
        zero.BodyEntered(TrackTags.Player);
        // No step runs between the two entries, so the first effect is still playing and the
        // second adds to it.
        Assert.Equal(2, CheckpointEffectsPlaying());
        Assert.Equal([SoundEffect.DoneCheckpoint, SoundEffect.DoneCheckpoint], sounds);
        stage.GetTrack(1)!.coins[0].BodyEntered(TrackTags.Player);
        Assert.Equal(SoundEffect.GainCoin, sounds[^1]);
        // The saved progress was 1 and stays 1: entering checkpoint 0 does not lower it.
        Assert.Equal(1, Data.GetCheckpoint());
    }

    /// <summary>
    /// The index also serves as the window's target, so the rewarding checkpoint and the one before
    /// it are both live.
    /// </summary>
    [Theory]
    [InlineData(5, CarType.RedContainer)]
    [InlineData(10, CarType.YellowConstructor)]
    public void ReachingCheckpointsFiveAndTenGrantsTheirVehicleOnce(int index, CarType vehicle)
    {
        var stage = LiveStage(index);
        var checkpoint = stage.GetTrack(index)!.checkpoint!;
        Assert.False(Data.CheckUnlockVehicleState(vehicle));
        checkpoint.BodyEntered(TrackTags.Player);
        Assert.True(Data.CheckUnlockVehicleState(vehicle));
        // The vehicle is looked for in the file by its enum number, which shows that the grant was
        // saved at once and not just held in memory.
        Assert.Contains(((int)vehicle).ToString(), File.ReadAllText(SavePath));
        checkpoint.BodyEntered(TrackTags.Player);
        Assert.Equal(1, Data.currentSave.carObtain.Count(c => c == vehicle));

        // Neighbouring checkpoints grant nothing.
        stage.GetTrack(index - 1)!.checkpoint!.BodyEntered(TrackTags.Player);
        // Two entries in all: the vehicle granted above and one other. A reward from checkpoint 4
        // or 9 would have made it three.
        Assert.Equal(2, Data.currentSave.carObtain.Count);
    }

    [Fact]
    public void ThePlayersVehicleDrivingThroughTriggersCheckpointAndCoins()
    {
        var stage = LiveStage();
        var piece = stage.GetTrack(1)!;
        // The tag sits on the root with the rigid body, while the collider is on a child. The
        // triggers must therefore report the body's object for the player to be recognised.
        var car = new SceneObject("Car") { Tag = TrackTags.Player };
        var body = car.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var box = SceneObject.CreateChild("Body", car).AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4f);
        var spline = piece.computer!;
        var lineCoin = piece.coins[0].Transform.Position;
        // Shifts the car sideways from the centre line onto the line of coins, so it drives
        // through them instead of beside them.
        var offset = PieceLayoutRight(piece, lineCoin);

        // SetPose puts the body at the start of the visible road outright; the loop then uses
        // MovePosition, so the physics steps see it travelling.
        body.SetPose(spline.EvaluatePosition(piece.startValue) + Vector3.UnitY + offset, Quaternion.Identity);
        Host.Step();
        // The small increment keeps the body from jumping over a trigger between two steps.
        // Stopping at 0.5 takes it past the line coins, authored at 0.3 and 0.4, but short of the
        // arc at 0.7, so coin 3 must survive.
        for (var p = piece.startValue; p < 0.5; p += 0.002)
        {
            body.MovePosition(spline.EvaluatePosition(p) + Vector3.UnitY + offset);
            Host.Step();
        }
        Assert.Equal(1, HostCalls.Current);
        Assert.Equal(1, Data.GetCheckpoint());
        Assert.False(piece.coins[0].SceneObject.ActiveSelf);
        Assert.False(piece.coins[1].SceneObject.ActiveSelf);
        Assert.True(piece.coins[3].SceneObject.ActiveSelf);
        // The car has driven on by now, so the checkpoint must have cleared its occupied flag
        // again.
        Assert.False(piece.checkpoint!.isHavingVehicle);
    }

    // The coins of the test pieces' first line sit 1 m right of the centre line.
    private static Vector3 PieceLayoutRight(TrackPart piece, Vector3 coin)
    {
        var spline = piece.computer!;
        var s = spline.Evaluate(spline.Project(coin));
        // Removes the height difference and leaves the sideways part. With the coin at (1, 3, 5)
        // and the nearest curve point at (0, 2, 5), the result is (1, 0, 0).
        return coin - s.Position - Vector3.UnitY * (coin.Y - s.Position.Y);
    }

    [Fact]
    public void StationSpawnsAGroupOnceTheTutorialIsDoneAndOneEveryIntervalUpToSeven()
    {
        var stage = LiveStage(1, 1);
        var station = stage.GetTrack(1)!.GetComponentInChildren<Station>()!;
        Assert.Equal(0, station.currentPlonkoOnStation); // tutorial not finished, and the group is never counted
        // Each 15.5 second wait is long enough for one spawn and too short for two, which is why
        // the count rises by exactly one.
        Host.StepSeconds(15.5f);
        Assert.Equal(1, station.currentPlonkoOnStation);
        Host.StepSeconds(15.5f);
        Assert.Equal(2, station.currentPlonkoOnStation);

        // Sets the counter straight to the limit. The 31 seconds that follow would otherwise bring
        // two more, as the two waits above did.
        station.currentPlonkoOnStation = 7;
        Host.StepSeconds(31f);
        Assert.Equal(7, station.currentPlonkoOnStation);
        // A despawn frees one place, and the next interval fills it again, so the limit holds back
        // spawning without ending it.
        EventManager.CallOnDespawnCharacterBot();
        Assert.Equal(6, station.currentPlonkoOnStation);
        Host.StepSeconds(15.5f);
        Assert.Equal(7, station.currentPlonkoOnStation);

        // Despawns anywhere count, even below zero; a disabled station no longer listens.
        station.currentPlonkoOnStation = 0;
        EventManager.CallOnDespawnCharacterBot();
        Assert.Equal(-1, station.currentPlonkoOnStation);
        station.Enabled = false;
        EventManager.CallOnDespawnCharacterBot();
        Assert.Equal(-1, station.currentPlonkoOnStation);
    }

    [Fact]
    public void GateOffersItsMiniGameOnceAndNothingBehindTheSavedProgress()
    {
        var stage = LiveStage(1, 1);
        var gate = stage.GetTrack(1)!.GetComponentInChildren<ChangeStationGate>()!;
        // The gate's target and settings are filled in by hand, so the result does not depend on
        // what the station's definition held.
        var target = SceneObject.CreateChild("MiniGameGate", gate.SceneObject).Transform;
        gate.gateToMiniGame = target;
        gate.unlockMiniGame = MiniGame.Doremi;
        gate.weatherType = WeatherType.None;
        gate.checkpointIndex = 4;
        var offers = new List<Transform>();
        EventManager.OnPopUpMiniGameTarget += offers.Add;

        // Saved progress 6 lies beyond the gate's index 4, so the gate is behind the player: no
        // offer, and it is not marked as passed.
        Data.SetCheckpoint(6);
        gate.BodyEntered(TrackTags.Player);
        Assert.Empty(offers);
        Assert.False(gate.passby);

        // Brings the saved progress down to 4, equal to the gate's own index, which no longer
        // counts as behind.
        Data.SetFixCheckPoint(4);
        gate.BodyEntered(TrackTags.AutoCar);
        Assert.False(gate.passby);
        gate.BodyEntered(TrackTags.Player);
        // The first entry set passby, so this second one must not add another offer.
        gate.BodyEntered(TrackTags.Player);
        Assert.Equal([target], offers);
        Assert.True(gate.passby);

        // An obtained mini-game is not offered again by a fresh gate.
        Data.SetUnlockMiniGame(MiniGame.Doremi);
        // Clearing passby leaves the obtained mini-game as the one thing that can still hold the
        // offer back.
        gate.passby = false;
        gate.BodyEntered(TrackTags.Player);
        Assert.Single(offers);
    }
}
