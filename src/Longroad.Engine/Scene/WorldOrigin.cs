using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.UI;

namespace Longroad.Engine.Scene;

/// <summary>
/// Implemented by components that keep world positions of their own (remembered poses, waypoints,
/// particles): when the world's origin moves they subtract <paramref name="delta"/> from each of them.
/// Transforms, physics bodies and static colliders are moved by <see cref="WorldOrigin"/> itself.
/// </summary>
public interface IWorldOriginListener
{
    void OnWorldOriginShifted(Vector3 delta);
}

/// <summary>
/// Marks a root object as a place of its own rather than a part of the world (a showroom built under the
/// road): it keeps its coordinates when the world's origin moves, with its bodies, colliders and listeners,
/// and a camera inside it never makes the origin move.
/// </summary>
public sealed class FixedToOrigin : Component
{
    /// <summary>True when <paramref name="t"/> lies under a root marked with <see cref="FixedToOrigin"/>.</summary>
    public static bool Holds(Transform t) => t.Root.SceneObject.GetComponent<FixedToOrigin>() != null;
}

/// <summary>
/// Keeps the world near the origin, where single-precision positions are finest: once the main camera is
/// further than <see cref="ShiftBeyond"/> from the origin along an axis, everything in the loaded scenes is
/// moved back by the camera's ground position rounded to whole metres (and its height too, only when that
/// is beyond the limit): roots' transforms, physics bodies and
/// static colliders, then every <see cref="IWorldOriginListener"/>), at the start of a frame so that the
/// whole frame sees one world. Whole metres move every coordinate exactly. Off until a scene sets
/// <see cref="ShiftBeyond"/>; a fresh start puts it back off.
/// </summary>
public static class WorldOrigin
{
    /// <summary>Order of the check among the input-phase hooks (after the devices were read).</summary>
    public const int HookOrder = 1000;

    private static readonly Action<float> CheckHook = _ => CheckFocus();
    private static readonly List<SceneObject> Roots = new();
    private static readonly List<IWorldOriginListener> Listeners = new();
    private static float _shiftBeyond = float.PositiveInfinity;
    private static bool _installed;

    /// <summary>Engine modules that keep world positions outside the scene objects (the physics world).</summary>
    internal static event Action<Vector3>? EngineShifting;

    /// <summary>
    /// Distance from the origin along any axis, metres, beyond which the origin moves under the camera.
    /// Infinity (the start value) turns the shifting off.
    /// </summary>
    public static float ShiftBeyond
    {
        get => _shiftBeyond;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The distance must be positive.");
            _shiftBeyond = value;
            if (_installed || float.IsPositiveInfinity(value)) return;
            _installed = true;
            FrameHooks.Add(FramePhase.Input, HookOrder, CheckHook);
        }
    }

    /// <summary>How far the world has been moved back in all, x, y and z: a local position plus this is where it would lie unshifted.</summary>
    public static (double X, double Y, double Z) Offset { get; private set; }

    /// <summary>How many times the origin moved.</summary>
    public static int ShiftCount { get; private set; }

    /// <summary>
    /// Whether the origin moves by itself once the camera is far out (true unless a drive replay holds it: the
    /// replay moves it where and when the recorded drive saw it move, since the camera need not be where it was).
    /// </summary>
    public static bool FollowsCamera { get; set; } = true;

    /// <summary>Raised after every move of the origin, with the move.</summary>
    public static event Action<Vector3>? Shifted;

    private static void CheckFocus()
    {
        if (!FollowsCamera) return;
        var cam = Camera.Main;
        if (cam == null || FixedToOrigin.Holds(cam.Transform)) return;
        var p = cam.Transform.Position;
        if (MathF.Abs(p.X) <= _shiftBeyond && MathF.Abs(p.Y) <= _shiftBeyond && MathF.Abs(p.Z) <= _shiftBeyond) return;
        // Heights stay as they are unless they too are far out: the ground stays near zero for whoever reads it.
        var up = MathF.Abs(p.Y) > _shiftBeyond ? MathF.Round(p.Y) : 0f;
        Shift(new Vector3(MathF.Round(p.X), up, MathF.Round(p.Z)));
    }

    /// <summary>
    /// Moves everything in the loaded scenes by −<paramref name="delta"/>. Call between frames (or at a frame's
    /// start); whole-metre deltas keep every coordinate exact.
    /// </summary>
    public static void Shift(Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !float.IsFinite(delta.Z))
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "The shift must be finite.");
        MoveRoots(Scenes.ActiveScene, delta);
        MoveRoots(Scenes.Persistent, delta);
        EngineShifting?.Invoke(delta);
        Listeners.Clear();
        Objects.FindAll(Listeners, includeInactive: true);
        for (var i = 0; i < Listeners.Count; i++)
        {
            if (Listeners[i] is Component c && FixedToOrigin.Holds(c.Transform)) continue;
            try
            {
                Listeners[i].OnWorldOriginShifted(delta);
            }
            catch (Exception ex)
            {
                Log.Error($"{Listeners[i]} did not follow the moved origin", ex);
            }
        }
        Listeners.Clear();
        var o = Offset;
        Offset = (o.X + delta.X, o.Y + delta.Y, o.Z + delta.Z);
        ShiftCount++;
        Shifted?.Invoke(delta);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"World origin moved by ({delta.X:0}, {delta.Y:0}, {delta.Z:0}) m; {Math.Sqrt(Offset.X * Offset.X + Offset.Z * Offset.Z) / 1000.0:0.0} km from the start."));
    }

    private static void MoveRoots(Scene scene, Vector3 delta)
    {
        Roots.Clear();
        scene.GetRootObjects(Roots);
        for (var i = 0; i < Roots.Count; i++)
        {
            var root = Roots[i];
            // Screens are laid out in their own space, not the world's.
            if (root.GetComponent<UiRect>() != null || root.GetComponent<Canvas>() != null || root.GetComponent<FixedToOrigin>() != null) continue;
            root.Transform.Position -= delta;
        }
        Roots.Clear();
    }

    [ResetOnStart]
    private static void Reset()
    {
        // The frame hooks are cleared by the same reset; the check goes in again when a scene asks for it.
        _installed = false;
        _shiftBeyond = float.PositiveInfinity;
        Offset = (0, 0, 0);
        ShiftCount = 0;
        FollowsCamera = true;
        Shifted = null;
        Roots.Clear();
        Listeners.Clear();
    }
}
