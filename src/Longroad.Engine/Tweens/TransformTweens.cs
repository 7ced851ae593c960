using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tweens;

/// <summary>
/// Tweens of a transform's pose. The transform is the tween's target: <see cref="KillTweens"/> or
/// <see cref="Tweens.Kill(object?, bool)"/> with it stops them, and destroying its object stops them quietly.
/// They write the transform directly, so creating one allocates no delegates.
/// </summary>
public static class TransformTweens
{
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, Channel.Position, -1, new Vector4(end, 0f), duration);

    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, Channel.LocalPosition, -1, new Vector4(end, 0f), duration);

    /// <summary>Moves along one world axis only; the other two stay free for anything else that moves the object.</summary>
    public static Tween MoveXTo(this Transform transform, float end, float duration) => Axis(transform, Channel.Position, 0, end, duration);

    public static Tween MoveYTo(this Transform transform, float end, float duration) => Axis(transform, Channel.Position, 1, end, duration);

    public static Tween MoveZTo(this Transform transform, float end, float duration) => Axis(transform, Channel.Position, 2, end, duration);

    public static Tween LocalMoveXTo(this Transform transform, float end, float duration) => Axis(transform, Channel.LocalPosition, 0, end, duration);

    public static Tween LocalMoveYTo(this Transform transform, float end, float duration) => Axis(transform, Channel.LocalPosition, 1, end, duration);

    public static Tween LocalMoveZTo(this Transform transform, float end, float duration) => Axis(transform, Channel.LocalPosition, 2, end, duration);

    /// <summary>
    /// Jumps to <paramref name="end"/> (world space): the position travels there on the tween's ease while
    /// <paramref name="jumps"/> arcs of <paramref name="height"/> are added on the up axis.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 end, float height, int jumps, float duration) =>
        Jump(transform, Channel.Position, end, height, jumps, duration);

    /// <summary>The same jump in the parent's space.</summary>
    public static Tween LocalJumpTo(this Transform transform, Vector3 end, float height, int jumps, float duration) =>
        Jump(transform, Channel.LocalPosition, end, height, jumps, duration);

    /// <summary>Turns to a world rotation the shorter way round.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion end, float duration) =>
        Make(transform, Channel.Rotation, -1, TweenState.AsVector(end), duration, ValueKind.Quaternion);

    public static Tween LocalRotateTo(this Transform transform, Quaternion end, float duration) =>
        Make(transform, Channel.LocalRotation, -1, TweenState.AsVector(end), duration, ValueKind.Quaternion);

    /// <summary>Turns to world Euler angles (degrees); see <see cref="RotateMode"/> for spins beyond a turn.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(transform, Channel.Rotation, endDegrees, duration, mode);

    public static Tween LocalRotateTo(this Transform transform, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(transform, Channel.LocalRotation, endDegrees, duration, mode);

    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, Channel.LocalScale, -1, new Vector4(end, 0f), duration);

    /// <summary>Scales uniformly: every axis to <paramref name="end"/>.</summary>
    public static Tween ScaleTo(this Transform transform, float end, float duration) =>
        Make(transform, Channel.LocalScale, -1, new Vector4(end, end, end, 0f), duration);

    public static Tween ScaleXTo(this Transform transform, float end, float duration) => Axis(transform, Channel.LocalScale, 0, end, duration);

    public static Tween ScaleYTo(this Transform transform, float end, float duration) => Axis(transform, Channel.LocalScale, 1, end, duration);

    public static Tween ScaleZTo(this Transform transform, float end, float duration) => Axis(transform, Channel.LocalScale, 2, end, duration);

    /// <summary>Kills this transform's tweens; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    private static Tween Axis(Transform transform, Channel channel, int axis, float end, float duration) =>
        Make(transform, channel, axis, new Vector4(end, 0f, 0f, 0f), duration, ValueKind.Float);

    private static Tween Jump(Transform transform, Channel channel, Vector3 end, float height, int jumps, float duration)
    {
        var s = Rent(transform, channel, -1, new Vector4(end, 0f), duration, ValueKind.Vector3);
        s.JumpHeight = height;
        s.JumpCount = Math.Max(1, jumps);
        return new Tween(s);
    }

    private static Tween Euler(Transform transform, Channel channel, Vector3 end, float duration, RotateMode mode)
    {
        var s = Rent(transform, channel, -1, new Vector4(end, 0f), duration, ValueKind.Vector3);
        s.RotateMode = mode;
        return new Tween(s);
    }

    private static Tween Make(Transform transform, Channel channel, int axis, Vector4 end, float duration, ValueKind kind = ValueKind.Vector3) =>
        new(Rent(transform, channel, axis, end, duration, kind));

    private static TweenState Rent(Transform transform, Channel channel, int axis, Vector4 end, float duration, ValueKind kind)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = Tweens.Rent(kind, channel, end, duration);
        s.Transform = transform;
        s.Target = transform;
        s.Axis = axis;
        return s;
    }
}
