using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Marks an object (a gate, a vehicle) that the follow cameras see through: while it stands between a
/// camera and what the camera follows, or the camera is inside it, its renderers fade to
/// <see cref="FadedAlpha"/>, and they come back once the view is clear. The cameras call
/// <see cref="UpdateAll"/> each frame after placing themselves.
/// </summary>
public sealed class CameraOccluder : Component
{
    /// <summary>How see-through a blocking object gets.</summary>
    public const float FadedAlpha = 0.25f;

    /// <summary>Seconds to fade out or back in.</summary>
    public const float FadeSeconds = 0.2f;

    private static readonly List<CameraOccluder> All = new();

    private readonly List<MeshRenderer> _renderers = new();
    private Color?[] _ownTints = [];
    private float _alpha = 1f;

    /// <summary>The current see-through factor: 1 opaque, <see cref="FadedAlpha"/> faded.</summary>
    public float Alpha => _alpha;

    /// <summary>True while it stood in the view at the last update.</summary>
    public bool IsBlocking { get; private set; }

    [ResetOnStart]
    private static void ResetAll() => All.Clear();

    protected internal override void OnEnabled()
    {
        if (!All.Contains(this)) All.Add(this);
    }

    protected internal override void OnDisabled()
    {
        All.Remove(this);
        SetAlpha(1f);
        IsBlocking = false;
        _renderers.Clear();
    }

    /// <summary>
    /// Fades every marked object that cuts the line from <paramref name="eye"/> to <paramref name="focus"/>
    /// (widened by <paramref name="radius"/>, the room the near plane needs), leaving out the followed
    /// object itself (anything under <paramref name="followed"/>), and brings back the others.
    /// </summary>
    public static void UpdateAll(Vector3 eye, Vector3 focus, Transform? followed, float deltaTime, float radius = 0.3f)
    {
        var step = deltaTime <= 0f ? 1f : deltaTime / FadeSeconds;
        for (var i = All.Count - 1; i >= 0; i--)
        {
            var o = All[i];
            var blocking = (followed == null || !(o.Transform == followed || o.Transform.IsChildOf(followed))) && o.Cuts(eye, focus, radius);
            o.IsBlocking = blocking;
            var target = blocking ? FadedAlpha : 1f;
            if (o._alpha != target)
                o.SetAlpha(o._alpha < target ? MathF.Min(target, o._alpha + step) : MathF.Max(target, o._alpha - step));
        }
    }

    private bool Cuts(Vector3 eye, Vector3 focus, float radius)
    {
        CollectRenderers();
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            var b = r.WorldBounds;
            if (SegmentHitsBox(eye, focus, b.Min - new Vector3(radius), b.Max + new Vector3(radius))) return true;
        }
        return false;
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> touches the box (either end inside counts).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            var ta = (lo - start) / dir;
            var tb = (hi - start) / dir;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private void CollectRenderers()
    {
        if (_renderers.Count == 0) SceneObject.GetComponentsInChildren(_renderers);
    }

    private void SetAlpha(float alpha)
    {
        if (alpha < 1f && _alpha >= 1f)
        {
            // Starting to fade: remember each renderer's own tint (a car's paint) to multiply and restore.
            CollectRenderers();
            _ownTints = new Color?[_renderers.Count];
            for (var i = 0; i < _renderers.Count; i++) _ownTints[i] = _renderers[i].Tint;
        }
        _alpha = alpha;
        for (var i = 0; i < _renderers.Count && i < _ownTints.Length; i++)
        {
            var r = _renderers[i];
            if (!Exists(r)) continue;
            var own = _ownTints[i];
            if (alpha >= 1f)
            {
                r.Tint = own;
                continue;
            }
            var c = own ?? Color.White;
            r.Tint = new Color(c.R, c.G, c.B, c.A * alpha);
        }
    }
}
