using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;

namespace Longroad.Engine.Navigation;

/// <summary>
/// A walking path over the ground between two points, around the solid shapes standing in the way (walls,
/// buildings, parked bodies): a grid over the area between them, each cell blocked where a shape reaches
/// into the height of a walking figure, searched with A* and pulled tight into straight legs. Cheap enough
/// to repeat every physics step for one pointer.
/// </summary>
public static class NavQuery
{
    /// <summary>Side of a grid cell, metres (larger over long distances, see <see cref="MaxCellsPerSide"/>).</summary>
    public const float CellSize = 0.5f;

    /// <summary>Room searched round the two points, metres.</summary>
    public const float Margin = 12f;

    public const int MaxCellsPerSide = 160;

    /// <summary>Half the width of a walking figure, metres: paths keep this far from what they pass.</summary>
    public const float AgentRadius = 0.35f;

    /// <summary>The height band above the starting ground a shape must reach into to block a cell, metres.</summary>
    public const float StepHeight = 0.45f;

    public const float FigureHeight = 1.8f;

    /// <summary>How far, in cells, an end point standing inside something looks for free ground.</summary>
    private const int SnapCells = 16;

    private static readonly List<Bounds> Boxes = new();
    private static readonly List<int> CellPath = new();
    private static readonly PriorityQueue<int, float> Open = new();
    private static bool[] _blocked = [];
    private static float[] _cost = [];
    private static int[] _came = [];
    private static bool[] _closed = [];
    private static int _nx;
    private static int _nz;
    private static float _cell;
    private static Vector3 _origin;

    [ResetOnStart]
    private static void ResetState()
    {
        // Only working buffers: a fresh process starts with none.
        _blocked = [];
        _cost = [];
        _came = [];
        _closed = [];
        _nx = _nz = 0;
        _cell = 0f;
        _origin = Vector3.Zero;
        Boxes.Clear();
        CellPath.Clear();
        Open.Clear();
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the corners of a walking path from <paramref name="from"/> (a figure's
    /// feet) to <paramref name="to"/>; false, with the path left as it was, when none was found.
    /// <paramref name="ignore"/> (the walker's own body) does not block.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path, RigidBody? ignore = null)
    {
        if (!IsFinite(from) || !IsFinite(to)) return false;
        BuildGrid(from, to, ignore);
        if (!SnapFree(from, to, out var start) || !SnapFree(to, from, out var goal)) return false;
        if (!Search(start, goal)) return false;

        path.CornerList.Clear();
        path.CornerList.Add(from);
        // Pull the cell path tight: from each corner, go straight to the furthest cell in plain view.
        var at = 0;
        var corner = from;
        while (at < CellPath.Count - 1)
        {
            var next = at + 1;
            for (var k = CellPath.Count - 1; k > at + 1; k--)
            {
                if (!Clear(corner, CellCentre(CellPath[k]))) continue;
                next = k;
                break;
            }
            at = next;
            if (at == CellPath.Count - 1) break;
            corner = CellCentre(CellPath[at]);
            corner.Y = GroundAt(corner, from.Y);
            path.CornerList.Add(corner);
        }
        path.CornerList.Add(to);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void BuildGrid(Vector3 from, Vector3 to, RigidBody? ignore)
    {
        var min = Vector3.Min(from, to) - new Vector3(Margin, 0f, Margin);
        var max = Vector3.Max(from, to) + new Vector3(Margin, 0f, Margin);
        _cell = MathF.Max(CellSize, MathF.Max(max.X - min.X, max.Z - min.Z) / MaxCellsPerSide);
        _nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / _cell), 1, MaxCellsPerSide);
        _nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / _cell), 1, MaxCellsPerSide);
        _origin = new Vector3(min.X, from.Y, min.Z);
        var count = _nx * _nz;
        if (_blocked.Length < count)
        {
            _blocked = new bool[count];
            _cost = new float[count];
            _came = new int[count];
            _closed = new bool[count];
        }
        Array.Clear(_blocked, 0, count);

        var bandLow = from.Y + StepHeight;
        var bandHigh = from.Y + FigureHeight;
        PhysicsWorld.OverlapSolidShapes(new Vector3(min.X, bandLow, min.Z), new Vector3(max.X, bandHigh, max.Z), Boxes, ignore);
        foreach (var box in Boxes)
        {
            var bmin = box.Min;
            var bmax = box.Max;
            if (bmax.Y <= bandLow || bmin.Y >= bandHigh) continue;
            var x0 = Math.Max(0, (int)MathF.Floor((bmin.X - AgentRadius - _origin.X) / _cell));
            var x1 = Math.Min(_nx - 1, (int)MathF.Floor((bmax.X + AgentRadius - _origin.X) / _cell));
            var z0 = Math.Max(0, (int)MathF.Floor((bmin.Z - AgentRadius - _origin.Z) / _cell));
            var z1 = Math.Min(_nz - 1, (int)MathF.Floor((bmax.Z + AgentRadius - _origin.Z) / _cell));
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++) _blocked[z * _nx + x] = true;
        }
        Boxes.Clear();
    }

    private static int CellOf(Vector3 p)
    {
        var x = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _cell), 0, _nx - 1);
        var z = Math.Clamp((int)MathF.Floor((p.Z - _origin.Z) / _cell), 0, _nz - 1);
        return z * _nx + x;
    }

    private static Vector3 CellCentre(int cell) =>
        new(_origin.X + (cell % _nx + 0.5f) * _cell, _origin.Y, _origin.Z + (cell / _nx + 0.5f) * _cell);

    // The nearest free cell to a point standing in something (the vehicle pointed at, a wall leant on),
    // on the side facing the other end where two are about as near.
    private static bool SnapFree(Vector3 p, Vector3 other, out int cell)
    {
        cell = CellOf(p);
        if (!_blocked[cell]) return true;
        int cx = cell % _nx, cz = cell / _nx;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var r = 1; r <= SnapCells && best < 0; r++)
        {
            for (var z = cz - r; z <= cz + r; z++)
            {
                for (var x = cx - r; x <= cx + r; x++)
                {
                    if (x < 0 || z < 0 || x >= _nx || z >= _nz) continue;
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r || _blocked[z * _nx + x]) continue;
                    var centre = Flat(CellCentre(z * _nx + x));
                    var d = Vector2.Distance(Flat(p), centre) + 0.5f * Vector2.Distance(Flat(other), centre);
                    if (d >= bestDistance) continue;
                    bestDistance = d;
                    best = z * _nx + x;
                }
            }
        }
        cell = best;
        return best >= 0;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool Search(int start, int goal)
    {
        CellPath.Clear();
        var count = _nx * _nz;
        Array.Fill(_cost, float.MaxValue, 0, count);
        Array.Clear(_closed, 0, count);
        Open.Clear();
        _cost[start] = 0f;
        _came[start] = -1;
        Open.Enqueue(start, Heuristic(start, goal));
        while (Open.TryDequeue(out var cell, out _))
        {
            if (_closed[cell]) continue;
            _closed[cell] = true;
            if (cell == goal) break;
            int cx = cell % _nx, cz = cell / _nx;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= _nx || z >= _nz) continue;
                    var n = z * _nx + x;
                    if (_blocked[n] || _closed[n]) continue;
                    // No cutting a blocked corner on a diagonal step.
                    if (dx != 0 && dz != 0 && (_blocked[cz * _nx + x] || _blocked[z * _nx + cx])) continue;
                    var cost = _cost[cell] + (dx != 0 && dz != 0 ? 1.4142135f : 1f);
                    if (cost >= _cost[n]) continue;
                    _cost[n] = cost;
                    _came[n] = cell;
                    Open.Enqueue(n, cost + Heuristic(n, goal));
                }
            }
        }
        Open.Clear();
        if (!_closed[goal]) return false;
        for (var c = goal; c >= 0; c = _came[c]) CellPath.Add(c);
        CellPath.Reverse();
        return true;
    }

    private static float Heuristic(int a, int b)
    {
        float dx = Math.Abs(a % _nx - b % _nx), dz = Math.Abs(a / _nx - b / _nx);
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz);
    }

    // Straight walking between two points crosses no blocked cell.
    private static bool Clear(Vector3 a, Vector3 b)
    {
        var flat = Flat(b) - Flat(a);
        var steps = (int)MathF.Ceiling(flat.Length() / (_cell * 0.25f));
        for (var i = 0; i <= steps; i++)
        {
            var t = steps == 0 ? 0f : (float)i / steps;
            if (_blocked[CellOf(Vector3.Lerp(a, b, t))]) return false;
        }
        return true;
    }

    // The ground under a corner, for drawing; the starting height where nothing is found.
    private static float GroundAt(Vector3 p, float fallback)
    {
        var top = new Vector3(p.X, fallback + FigureHeight, p.Z);
        return PhysicsWorld.Raycast(top, -Vector3.UnitY, out var hit, FigureHeight + 3f) ? hit.Point.Y : fallback;
    }
}
