using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The sky dome of <see cref="Lighting.Sky"/>.</summary>
    Sky,
    SolidColor,
}

/// <summary>
/// A view into the world from its object's pose (looking along +Z). Of the enabled cameras the one with
/// the highest <see cref="Depth"/> renders; on a tie the one enabled last. So enabling a camera makes it
/// current and disabling it falls back to the one before.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public float Depth;
    public CameraClear ClearMode = CameraClear.Sky;
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f);

    /// <summary>Bit per object layer: only objects whose layer bit is set are drawn.</summary>
    public int CullingMask = ~0;

    /// <summary>The camera that renders now, or null when none is enabled.</summary>
    public static Camera? Current
    {
        get
        {
            if (CameraSnapshot.Drawing is { } shot) return shot;
            Camera? best = null;
            var list = RenderRegistry.Cameras;
            for (var i = 0; i < list.Count; i++)
                if (best == null || list[i].Depth >= best.Depth) best = list[i];
            return best;
        }
    }

    /// <summary>The same as <see cref="Current"/>: the game's main view.</summary>
    public static Camera? Main => Current;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    public float Aspect => AspectOverride ?? (App.ScreenHeight > 0 ? App.ScreenWidth / (float)App.ScreenHeight : 16f / 9f);

    /// <summary>Width over height of what this camera draws into, when that is not the window.</summary>
    internal float? AspectOverride;

    /// <summary>
    /// World to view. The world is left-handed; the view flips Z so that the standard right-handed
    /// projection below (looking down −Z) sees what this camera's +Z sees.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad, Aspect,
            MathF.Max(1e-3f, NearClip), MathF.Max(NearClip + 1e-3f, FarClip));

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixels from the top-left of the screen; Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * App.ScreenWidth, (0.5f - ndcY * 0.5f) * App.ScreenHeight, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (from the top-left).</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var ndcX = screen.X / App.ScreenWidth * 2f - 1f;
        var ndcY = 1f - screen.Y / App.ScreenHeight * 2f;
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        origin = Transform.Position;
        direction = Vector3.Normalize(Transform.TransformDirection(local));
    }

    protected internal override void OnEnabled()
    {
        RenderRegistry.EnsureInstalled();
        RenderRegistry.Cameras.Remove(this);
        RenderRegistry.Cameras.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Cameras.Remove(this);
}
