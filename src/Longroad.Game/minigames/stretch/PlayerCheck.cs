using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// A volume on the course that the vehicle can touch: a box that pushes back, a wall that wrecks, a hint
/// trigger or the finish line (its object's tag says which). The box is axis-aligned around the object's
/// position; its size is scaled with the object.
/// </summary>
public sealed class CourseVolume : Component
{
    public Vector3 size = Vector3.One;
    public Vector3 center;

    public void Bounds(out Vector3 min, out Vector3 max)
    {
        var s = Transform.LossyScale;
        var c = Transform.Position + center * s;
        var half = Vector3.Abs(size * s) * 0.5f;
        min = c - half;
        max = c + half;
    }
}

/// <summary>
/// The vehicle's contact sensor. Its box follows the shape pose (squashed, stretched or up in the air) and
/// sweeps along the course's motion since the last frame, so a long frame cannot skip a thin wall. A volume
/// counts once when it starts to touch; tags are handled in the order box, finish, hint, wall. Hiding the
/// sensor's object ends contacts (a wreck).
/// </summary>
public sealed class PlayerCheck : Component
{
    public bool isDoneGame;
    public bool isAnimal;
    public ElasticManager? manager;
    /// <summary>The shape pose whose box is the vehicle's.</summary>
    public Transform? pose;

    private readonly List<CourseVolume> _volumes = new();
    private readonly List<CourseVolume> _inside = new();
    private readonly List<CourseVolume> _entered = new();
    private float _lastCourseZ = float.NaN;

    /// <summary>Volumes that started touching, by tag, since the scene began (tests and the log read them).</summary>
    public int Boxes { get; private set; }
    public int Walls { get; private set; }

    protected override void OnEnabled()
    {
        _inside.Clear();
        _lastCourseZ = float.NaN;
    }

    protected override void OnLateFrame()
    {
        var m = manager;
        if (m == null || pose == null || m.mapMove == null || !m.isStartGame) return;
        var courseZ = m.mapMove.Transform.Position.Z;
        var moved = float.IsNaN(_lastCourseZ) ? 0f : courseZ - _lastCourseZ;
        _lastCourseZ = courseZ;
        VehicleBounds(pose, m.Variant, -moved, out var min, out var max);
        _volumes.Clear();
        m.mapMove.SceneObject.GetComponentsInChildren(_volumes);
        _entered.Clear();
        for (var i = _inside.Count - 1; i >= 0; i--)
        {
            var v = _inside[i];
            if (!Component.Exists(v) || !v.SceneObject.ActiveInHierarchy || !Overlaps(v, min, max)) _inside.RemoveAt(i);
        }
        foreach (var v in _volumes)
        {
            if (!v.SceneObject.ActiveInHierarchy || _inside.Contains(v) || !Overlaps(v, min, max)) continue;
            _inside.Add(v);
            _entered.Add(v);
        }
        if (_entered.Count == 0) return;
        Handle(StretchTags.Box);
        Handle(StretchTags.Finish);
        Handle(StretchTags.Missile);
        Handle(StretchTags.Wall);
    }

    private void Handle(string tag)
    {
        foreach (var v in _entered)
        {
            if (!v.SceneObject.CompareTag(tag)) continue;
            OnTouch(tag);
            // A wreck hides the sensor: nothing more this frame.
            if (!SceneObject.ActiveSelf) return;
        }
    }

    /// <summary>What touching a volume of <paramref name="tag"/> does.</summary>
    public void OnTouch(string tag)
    {
        var m = manager;
        if (m == null) return;
        switch (tag)
        {
            case StretchTags.Box:
                Boxes++;
                PushBack(m, m.Variant.BoxPushBack, m.Variant.BoxPushSeconds, StretchVariant.CameraNudgeBoxSeconds, null);
                break;
            case StretchTags.Finish:
                m.WinGame();
                break;
            case StretchTags.Missile:
                m.uIMicCar?.ChangeTut2();
                break;
            case StretchTags.Wall:
                Walls++;
                m.GoRevive();
                break;
        }
    }

    /// <summary>
    /// The course slides back by <paramref name="distance"/> (easing out), then stops for a moment and sets off
    /// from rest; the camera steps back with it and follows again afterwards.
    /// </summary>
    public static void PushBack(ElasticManager m, float distance, float seconds, float cameraSeconds, Action? cameraDone)
    {
        var course = m.mapMove;
        if (course != null)
        {
            course.Transform.LocalMoveZTo(distance, seconds).SetRelative().SetEase(Ease.OutQuad).SetLink(course)
                .OnComplete(course.SetSpeedZero);
        }
        var cam = m.cameraFollow;
        if (cam == null)
        {
            cameraDone?.Invoke();
            return;
        }
        cam.isFollow = false;
        cam.Transform.LocalMoveZTo(StretchVariant.CameraNudge, cameraSeconds).SetRelative().SetEase(Ease.Linear).SetLink(cam)
            .OnComplete(() =>
            {
                cam.isFollow = true;
                cameraDone?.Invoke();
            });
    }

    /// <summary>The vehicle's box in the world for its pose, stretched along z by the course's motion <paramref name="sweep"/>.</summary>
    public static void VehicleBounds(Transform pose, StretchVariant variant, float sweep, out Vector3 min, out Vector3 max)
    {
        var s = pose.LocalScale;
        var size = variant.BodySize * s;
        var p = pose.Position;
        min = new Vector3(p.X - size.X * 0.5f, p.Y, p.Z - size.Z * 0.5f + MathF.Min(0f, sweep));
        max = new Vector3(p.X + size.X * 0.5f, p.Y + size.Y, p.Z + size.Z * 0.5f + MathF.Max(0f, sweep));
    }

    private static bool Overlaps(CourseVolume v, Vector3 min, Vector3 max)
    {
        v.Bounds(out var a, out var b);
        return a.X < max.X && b.X > min.X && a.Y < max.Y && b.Y > min.Y && a.Z < max.Z && b.Z > min.Z;
    }
}
