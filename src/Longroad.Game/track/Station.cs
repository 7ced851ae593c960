using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.World.Characters;

namespace Longroad.Game.Track;

/// <summary>A station where wandering characters gather: a group when it becomes active, then one at an interval.</summary>
public sealed class Station : Component, IWorldOriginListener
{
    /// <summary>Timed spawns stop while this many or more characters of the station are about.</summary>
    public const int MaxTimedCount = 6;

    public Transform? spawnPosition;
    public int numberOfBotToRespawn = 5;
    public float timer;
    public float spawnInterval = 15f;
    public int currentPlonkoOnStation;
    public int checkpointIndex;

    private Action? _onDespawn;

    protected override void OnEnabled()
    {
        _onDespawn ??= OnPlonkoDespawn;
        EventManager.OnDespawnCharacterBot += _onDespawn;
        _openingGroupDue = true;
        SpawnOpeningGroup();
    }

    private bool _openingGroupDue;

    // The opening group waits until the tutorial is over and the bot manager is there to hand out bots (a
    // station made while the scene is still being built finds none yet).
    private void SpawnOpeningGroup()
    {
        if (!_openingGroupDue || !ExtraDataManager.Instance.IsFinishTutorial() || CharacterBotManager.Find() == null) return;
        _openingGroupDue = false;
        SpawnPlonkoCharacter(numberOfBotToRespawn);
        // The opening group is not counted against the timed spawns.
        currentPlonkoOnStation = 0;
    }

    protected override void OnDisabled()
    {
        if (_onDespawn != null) EventManager.OnDespawnCharacterBot -= _onDespawn;
    }

    // The piece leaving the window takes the station's crowd with it, and only its own: pieces made just to
    // join the window are destroyed again at once, and another live station keeps its people.
    protected override void OnDestroyed()
    {
        CharacterBotManager.Find()?.CollectBotsOf(checkpointIndex);
    }

    protected override void OnFrame()
    {
        SpawnOpeningGroup();
        timer += Time.DeltaTime;
        if (timer > spawnInterval)
        {
            timer = 0f;
            if (currentPlonkoOnStation <= MaxTimedCount) SpawnPlonkoCharacter();
        }
    }

    public void SpawnPlonkoCharacter(int amount)
    {
        for (var i = 0; i < amount; i++) SpawnPlonkoCharacter();
    }

    public void SpawnPlonkoCharacter()
    {
        currentPlonkoOnStation++;
        var offset = GameRandom.InsideUnitCircle();
        var at = spawnPosition ?? Transform;
        LastSpawnOffset = offset;
        LastSpawnPose = (at.Position, at.Rotation);
        CharacterBotManager.Find()?.SpawnBot(at.Position, at.Rotation, offset, checkpointIndex);
    }

    public void OnPlonkoDespawn() => currentPlonkoOnStation--;

    /// <summary>Where the last character was asked to appear: the spawn pose and the offset drawn for it.</summary>
    public Vector2 LastSpawnOffset { get; private set; }
    public (Vector3 Position, Quaternion Rotation) LastSpawnPose { get; private set; }

    public void OnWorldOriginShifted(Vector3 delta) => LastSpawnPose = (LastSpawnPose.Position - delta, LastSpawnPose.Rotation);
}
