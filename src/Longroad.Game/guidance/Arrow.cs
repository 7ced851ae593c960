using System.Numerics;
using Longroad.Engine.Navigation;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.Guidance;

/// <summary>
/// A line along the walkable ground from its owner to a target, around what stands in the way; redrawn
/// every physics step while it has a target. A target it cannot reach keeps the last line drawn.
/// </summary>
public sealed class Arrow : Component
{
    public Transform? target;
    public LineRenderer? lineRenderer;

    /// <summary>Lift of every point above the path, metres.</summary>
    public float heightOffset = 0.5f;

    /// <summary>The moving body the line starts from (kept out of its own way); none for a fixed start.</summary>
    public Engine.Physics.RigidBody? owner;

    private NavPath? path;
    private Vector3[] _points = [];

    /// <summary>The corners of the last path drawn.</summary>
    public IReadOnlyList<Vector3> Corners => path?.Corners ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>();

    protected override void Start()
    {
        path = new NavPath();
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer == null) return;
        lineRenderer.Width = 1f;
        lineRenderer.EndWidth = 1f;
    }

    protected override void OnPhysicsStep() => UpdatePath();

    public void UpdatePath()
    {
        if (target == null || lineRenderer == null) return;
        path ??= new NavPath();
        var from = Transform.Position;
        var to = target.Position;
        if (!NavQuery.CalculatePath(from, to, path, owner) || path.Corners.Count < 2) return;
        if (_points.Length != path.Corners.Count) _points = new Vector3[path.Corners.Count];
        for (var k = 0; k < _points.Length; k++) _points[k] = path.Corners[k] + Vector3.UnitY * heightOffset;
        lineRenderer.SetPositions(_points);
    }
}
