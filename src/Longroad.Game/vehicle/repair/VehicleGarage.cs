using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Repair;

/// <summary>
/// A repair garage: two roller doors and the repair zone between them. Every enabled garage answers the
/// game-wide door event: 100 rolls the doors down (and, once they are down, starts this garage's repair),
/// 1 rolls them up. The doors move on the game clock, so they stand still while the game is paused.
/// </summary>
public sealed class VehicleGarage : Component
{
    public const int ClosedScale = 100;
    public const int OpenScale = 1;

    /// <summary>Seconds a door takes to open or close.</summary>
    public const float DoorSeconds = 1f;

    public SceneObject? frontDoor;
    public SceneObject? backDoor;
    public RepairZone? repairZone;

    private Action<int>? _onDoor;

    /// <summary>Closing puffs appear this far below a door's pivot, opening puffs this far.</summary>
    private const float ClosedPuffDrop = 10f, OpenPuffDrop = 1f;

    protected override void OnEnabled() => EventManager.OnControlGarageDoor += _onDoor ??= ControlDoor;

    protected override void OnDisabled()
    {
        if (_onDoor != null) EventManager.OnControlGarageDoor -= _onDoor;
    }

    /// <summary>Depth scale of the entrance door: 1 open, 100 shut.</summary>
    public float FrontDoorScale => frontDoor?.Transform.LocalScale.Z ?? OpenScale;

    /// <summary>Depth scale of the exit door.</summary>
    public float BackDoorScale => backDoor?.Transform.LocalScale.Z ?? OpenScale;

    /// <summary>Both doors all the way up.</summary>
    public bool IsOpen => FrontDoorScale <= OpenScale + 0.01f && BackDoorScale <= OpenScale + 0.01f;

    public void ControlDoor(int scale)
    {
        var offset = (scale == ClosedScale ? ClosedPuffDrop : OpenPuffDrop) * Vector3.UnitY;
        var closing = scale == ClosedScale;
        if (frontDoor != null)
        {
            var door = frontDoor.Transform;
            door.ScaleZTo(scale, DoorSeconds).SetEase(Ease.Linear).SetLink(this).OnComplete(() =>
            {
                if (!Exists(this)) return;
                ParticlePool.Play(ParticleType.Smoke, door.Position - offset, door.Rotation);
                if (closing && repairZone != null) repairZone.Repair();
            });
        }
        if (backDoor != null)
        {
            var door = backDoor.Transform;
            door.ScaleZTo(scale, DoorSeconds).SetEase(Ease.Linear).SetLink(this).OnComplete(() =>
            {
                if (Exists(this)) ParticlePool.Play(ParticleType.Smoke, door.Position - offset, door.Rotation);
            });
        }
    }
}
