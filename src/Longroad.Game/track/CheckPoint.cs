using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Track;

/// <summary>
/// The checkpoint of a piece. The player driving through it records progress, moves the streaming window
/// to this piece and makes it the respawn point; the first visits of checkpoints 5 and 10 grant vehicles.
/// </summary>
public sealed class CheckPoint : Component
{
    public int index;
    public Transform? spawnPoint;
    public Transform? sparkleFxPosition;
    public bool isHavingVehicle;
    public float percentOnSpline;
    public MeshRenderer? checkpointRenderer;
    public Material? lockedMaterial;
    public Material? passbyMaterial;

    /// <summary>Vehicles granted by reaching a checkpoint: (checkpoint index, vehicle).</summary>
    private static readonly (int Index, CarType Vehicle)[] VehicleGrants =
    [
        (5, CarType.RedContainer),
        (10, CarType.YellowConstructor),
    ];

    public float PercentOnSpline
    {
        get => percentOnSpline;
        set => percentOnSpline = value;
    }

    public void SetUp(int index)
    {
        this.index = index;
        ShowMarker(ExtraDataManager.Instance.GetCheckpoint() < index ? lockedMaterial : passbyMaterial);
    }

    public Transform GetSpawnPoint() => spawnPoint ?? Transform;

    public void MoveToSpawn(Transform target)
    {
        var spawn = GetSpawnPoint();
        target.SetPositionAndRotation(spawn.Position, spawn.Rotation);
    }

    /// <summary>Grants the vehicle tied to this checkpoint's index, once.</summary>
    public void CheckUnlockCondition()
    {
        var data = ExtraDataManager.Instance;
        foreach (var (at, vehicle) in VehicleGrants)
        {
            if (at == index && !data.CheckUnlockVehicleState(vehicle)) data.SetUnlockVehicleState(vehicle);
        }
    }

    protected override void OnTriggerEnter(Collider other) => BodyEntered(TrackTags.BodyTag(other));

    protected override void OnTriggerStay(Collider other)
    {
        if (TrackTags.BodyTag(other) == TrackTags.Player) isHavingVehicle = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (TrackTags.BodyTag(other) == TrackTags.Player) isHavingVehicle = false;
    }

    internal void BodyEntered(string tag)
    {
        if (tag == TrackTags.Player)
        {
            PlayerEntered();
        }
        // Traffic cars ("AutoCar") take over this piece's spline here once traffic cars exist.
    }

    private void PlayerEntered()
    {
        CheckUnlockCondition();
        var stage = StageManager.Instance;
        stage?.Evaluate(index);
        isHavingVehicle = true;

        var host = stage?.Host;
        var current = host?.GetCurrentCheckpointIndex() ?? 0;
        if (current < index || index == 0)
        {
            var fx = sparkleFxPosition ?? Transform;
            ParticlePool.Play(ParticleType.DoneCheckPoint, fx.Position, fx.Rotation, null);
            SoundManager.PlaySound(SoundEffect.DoneCheckpoint, null, 1f);
            ShowMarker(passbyMaterial);
            ExtraDataManager.Instance.SetCheckpoint(index);
        }
        host?.SetCurrentCheckpointIndex(index);
    }

    private void ShowMarker(Material? material)
    {
        if (checkpointRenderer != null && material != null) checkpointRenderer.Material = material;
    }
}
