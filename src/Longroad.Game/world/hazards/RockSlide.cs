using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;

namespace Longroad.Game.World.Hazards;

/// <summary>
/// How rolling stones enter the world: a slope beside the road lets a stone go from one of its spawn markers
/// every few seconds while the player's vehicle is near, aimed across the road. Stones come from the slide's
/// own pool and return to it when their time is up.
/// </summary>
public sealed class RockSlide : Component, Vehicle.Replay.IDriveRestart
{
    /// <summary>Stones the pool makes when the slide is first used.</summary>
    public const int PoolSize = 3;

    public RollingStone? stoneTemplate;
    public float interval = 6f;

    /// <summary>The slide wakes up when the player's vehicle is within this many metres.</summary>
    public float wakeDistance = 90f;

    /// <summary>Speed the stone is given across the road, metres per second.</summary>
    public float pushSpeed = 7f;

    public float timer;

    /// <summary>The interval starts over and the stones in flight go, as on the piece's first frame.</summary>
    public void RestartForDrive()
    {
        timer = 0f;
        _next = 0;
        if (_ready) _pool.Collect();
    }

    private readonly MiniPool<RollingStone> _pool = new();
    private readonly List<RollingStoneSpawnPosition> _spawns = new();
    private bool _ready;
    private int _next;

    public IReadOnlyList<RollingStone> Stones => _pool.Actives;

    protected override void OnDisabled()
    {
        // Stones of a piece that leaves the window go with it.
        if (_ready) _pool.Collect();
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer < interval) return;
        timer = 0f;
        var player = VehicleManager.ActivePlayerVehicle;
        if (player == null || Vector3.DistanceSquared(player.Transform.Position, Transform.Position) > wakeDistance * wakeDistance) return;
        Release();
    }

    /// <summary>Lets one stone go from the next spawn marker, rolling along this slide's forward axis.</summary>
    public RollingStone? Release()
    {
        if (!Ready() || _spawns.Count == 0) return null;
        var at = _spawns[_next++ % _spawns.Count].Transform;
        var stone = _pool.Spawn(at.Position, at.Rotation);
        stone.slide = this;
        stone.Transform.SetParent(Transform, true);
        if (stone.rb != null)
        {
            stone.rb.SetPose(at.Position, at.Rotation);
            stone.rb.Velocity = Transform.Forward * pushSpeed;
            stone.rb.AngularVelocityRadians = Transform.Right * (pushSpeed / 1.2f);
        }
        return stone;
    }

    public void Return(RollingStone stone) => _pool.Despawn(stone);

    private bool Ready()
    {
        if (_ready) return true;
        if (stoneTemplate == null) return false;
        GetComponentsInChildren(_spawns, includeInactive: true);
        _pool.OnInit(stoneTemplate, PoolSize, Transform);
        _ready = true;
        return true;
    }
}
