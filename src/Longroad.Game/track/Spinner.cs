using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.Track;

/// <summary>Turns its object about its local up axis (coins on the road).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 180f;
    private float _angle;

    protected override void OnFrame()
    {
        _angle = MathX.Wrap360(_angle + degreesPerSecond * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathX.Deg2Rad);
    }
}
