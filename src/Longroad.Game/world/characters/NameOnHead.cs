using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.World.Characters;

/// <summary>Keeps a name label parallel to the screen of the game's current camera.</summary>
public sealed class NameOnHead : Component
{
    public Transform? cameraTransform;

    protected override void OnLateFrame()
    {
        var camera = GameManager.HaveInstance ? GameManager.Instance.currentCamera : Camera.Current;
        cameraTransform = camera != null && Exists(camera) ? camera.Transform : null;
        if (cameraTransform == null) return;
        Transform.Rotation = cameraTransform.Rotation;
    }
}
