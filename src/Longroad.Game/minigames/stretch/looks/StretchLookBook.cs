/*
 * Builds a small scene for viewing the vehicle models and keeps it moving. Build lights the scene,
 * lays the ground, places one car and one animal per shape, starts an explosion and aims a camera,
 * then hands back the root, the poses and the explosion. Each vehicle hangs under an object with a
 * LookBookPose, which owns that object's scale, position and rotation. SetShape chooses the
 * targets, and OnFrame eases the transform towards them, picking the shape from a clock when
 * cycling.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// A showroom of the stretching vehicles for looking them over (and for the models' benchmark): a row of
/// cars and a row of animals under their own shape poses, flat, normal, tall and flying, with a wreck
/// going off at the end of the row. With <c>cycling</c> every pose runs through the shapes in turn the way
/// a voice drives them, easing between them.
/// </summary>
public static class StretchLookBook
{
    public static readonly Vector3 CameraPosition = new(-1f, 4.5f, 11f);
    public static readonly Vector3 CameraLookAt = new(-1.5f, 0.3f, 0f);

    /// <summary>The shapes shown, left to right.</summary>
    public enum Shape
    {
        Flat,
        Normal,
        Tall,
        Fly,
    }

    public sealed record Showroom(SceneObject Root, List<LookBookPose> Poses, StretchExplosion Explosion);

    /// <summary>
    /// The two skin arguments choose the first column's skins; later columns take the following
    /// ones and wrap at the skin count. They must not be negative, because % keeps the sign and
    /// would yield a negative skin.
    /// </summary>
    public static Showroom Build(bool cycling = false, int carSkin = 0, int animalSkin = 0)
    {
        var root = new SceneObject("Stretch Look Book");
        var sky = new Sky
        {
            TopColor = new Color(0.32f, 0.55f, 0.95f),
            HorizonColor = new Color(0.86f, 0.92f, 1f),
            GroundColor = new Color(0.5f, 0.6f, 0.45f),
        };
        Lighting.SetOutdoors(sky, 0.6f, fog: false, new Vector3(50f, -60f, 0f));
        var ground = SceneObject.CreateChild("Ground", root);
        // Half of the 0.4 thickness above -0.7 puts the top of the ground at -0.5, the height at
        // which the poses stand.
        ground.Transform.Position = new Vector3(0f, -0.7f, 0f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = MeshBuilder.CreateBox(new Vector3(40f, 0.4f, 24f), new Color(0.45f, 0.72f, 0.4f));
        g.Material = new Material(Color.White, "Ground");

        var poses = new List<LookBookPose>();
        var shapes = Enum.GetValues<Shape>();
        for (var i = 0; i < shapes.Length; i++)
        {
            poses.Add(Pose(root, false, (carSkin + i) % StretchModels.SkinCount(false), shapes[i], new Vector3(4.5f - i * 3f, -0.5f, -1.6f), cycling, i));
            // The columns stand at x = 4.5, 1.5, -1.5 and -4.5. Adding 4 gives the animals phases
            // 4 to 7 after the cars' 0 to 3, so no two poses share one.
            poses.Add(Pose(root, true, (animalSkin + i) % StretchModels.SkinCount(true), shapes[i], new Vector3(4.5f - i * 3f, -0.5f, 1.6f), cycling, i + 4));
        }
        var fx = StretchExplosion.Build(root.Transform);
        fx.Play(new Vector3(-8f, 0.2f, 0f));

        var cam = SceneObject.CreateChild("Camera", root);
        cam.Transform.Position = CameraPosition;
        cam.Transform.Rotation = MathX.LookRotation(CameraLookAt - CameraPosition);
        cam.AddComponent<Camera>().FieldOfView = 50f;
        return new Showroom(root, poses, fx);
    }

    /// <summary>
    /// Fills the component before calling SetShape, which reads the model and home to work out its
    /// targets and would skip the snap if the model were still null.
    /// </summary>
    private static LookBookPose Pose(SceneObject root, bool isAnimal, int skin, Shape shape, Vector3 at, bool cycling, int phase)
    {
        var obj = SceneObject.CreateChild((isAnimal ? "Animal " : "Car ") + shape, root);
        obj.Transform.Position = at;
        var pose = obj.AddComponent<LookBookPose>();
        pose.model = StretchModels.Build(isAnimal, skin, obj.Transform);
        pose.home = at;
        pose.cycling = cycling;
        // Phases are 0.7 seconds apart, less than one shape's time, so neighbours change at
        // different moments. When cycling, the clock replaces the snapped shape from the first
        // frame on: phase 1 starts at 0.7 s, which is still Flat.
        pose.phase = phase * 0.7f;
        pose.SetShape(shape, snap: true);
        return pose;
    }
}

/// <summary>One pose of the look book: holds its vehicle in a shape, or runs it through the shapes.</summary>
public sealed class LookBookPose : Component
{
    public const float MoveSpeed = 10f;
    public const float SecondsPerShape = 1.2f;

    public ChangeCar? model;
    public Vector3 home;
    public bool cycling;
    public float phase;

    private StretchLookBook.Shape _shape;
    private float _clock;

    public StretchLookBook.Shape Shape => _shape;

    private bool IsAnimal => model != null && model.isAnimal;

    /// <summary>
    /// Depth stays at 1 in every shape; only width and height trade off. Normal and Fly both use
    /// the unscaled size, and flying differs by position alone.
    /// </summary>
    private Vector3 TargetScale => _shape switch
    {
        StretchLookBook.Shape.Flat => IsAnimal ? new Vector3(3f, 0.25f, 1f) : new Vector3(2f, 0.333f, 1f),
        StretchLookBook.Shape.Tall => IsAnimal ? new Vector3(0.25f, 2f, 1f) : new Vector3(0.333f, 2f, 1f),
        _ => Vector3.One,
    };

    private Vector3 TargetPosition => _shape == StretchLookBook.Shape.Fly ? home + new Vector3(0f, IsAnimal ? 1.5f : 2f, 0f) : home;

    /// <summary>
    /// The shape is stored first because both targets are computed from it. Without a snap only the
    /// model's animations change here, and the transform follows in OnFrame.
    /// </summary>
    public void SetShape(StretchLookBook.Shape shape, bool snap = false)
    {
        _shape = shape;
        if (model == null) return;
        model.PlayRorateWheel(true);
        model.PlayCheckAnimal(true);
        model.ChangeAnimFly(shape == StretchLookBook.Shape.Fly);
        if (!snap) return;
        Transform.LocalScale = TargetScale;
        Transform.Position = TargetPosition;
        // This quaternion is a turn of about 28 degrees around X (twice the arctangent of 0.25).
        Transform.LocalRotation = shape == StretchLookBook.Shape.Fly ? Quaternion.Normalize(new Quaternion(-0.25f, 0f, 0f, 1f)) : Quaternion.Identity;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (cycling)
        {
            _clock += dt;
            // The cast relies on the enum running from 0 in display order, and the 4 must match
            // its number of shapes. At 5.0 s, 5.0 / 1.2 truncates to 4, and 4 % 4 is Flat again.
            var shape = (StretchLookBook.Shape)((int)((_clock + phase) / SecondsPerShape) % 4);
            if (shape != _shape) SetShape(shape);
        }
        Transform.LocalScale = Towards(Transform.LocalScale, TargetScale, MoveSpeed * dt);
        var target = TargetPosition;
        Transform.Position = Towards(Transform.Position, target, MoveSpeed * dt);
        // Nose up while climbing, level once there.
        var tilt = Vector3.DistanceSquared(Transform.Position, target) > 1e-10f && _shape == StretchLookBook.Shape.Fly
            ? Quaternion.Normalize(new Quaternion(-0.25f, 0f, 0f, 1f))
            : Quaternion.Identity;
        // The clamp stops a slow frame from overshooting: from 0.05 s upwards the factor is 1 and
        // the tilt is reached at once.
        Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, tilt, Math.Clamp(20f * dt, 0f, 1f));
    }

    /// <summary>
    /// Moves at most step along the straight line and lands exactly on the target when it is within
    /// reach. That exact landing is what ends the nose-up tilt, and the small-length test avoids
    /// dividing by zero.
    /// </summary>
    private static Vector3 Towards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }
}
