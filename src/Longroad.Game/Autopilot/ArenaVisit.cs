using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.MiniGames;

namespace Longroad.Game.Autopilot;

/// <summary>
/// With the arenas option, the autopilot's first stop on foot: it walks into the nearest pushing-contest
/// ring, plays the contest, then walks into the foot-race ring and runs the race, before it goes to the
/// vehicle. Each game is played once per run.
/// </summary>
public sealed class ArenaVisit
{
    /// <summary>Seconds of walking towards a ring before that game is given up.</summary>
    public float giveUpSeconds = 60f;

    public readonly InWorldGamePilot pilot = new();
    private readonly Queue<InWorldGame> _todo = new();
    private readonly List<InWorldGameRing> _rings = new();
    private InWorldGames? _games;
    private float _walking;

    public ArenaVisit(bool enabled)
    {
        if (!enabled) return;
        _todo.Enqueue(InWorldGame.Pushing);
        _todo.Enqueue(InWorldGame.Racing);
    }

    /// <summary>Games the visit has still to play.</summary>
    public int Left => _todo.Count;

    /// <summary>One frame; true while the visit has the walker (playing, or on the way to a ring).</summary>
    public bool Step(Core.GameManager game)
    {
        if (!Component.Exists(_games)) _games = InWorldGames.Find();
        if (_games == null) return false;
        if (_games.Current != InWorldGame.None && _todo.Count > 0 && _todo.Peek() == _games.Current)
        {
            _todo.Dequeue();
            _walking = 0f;
        }
        if (pilot.Step(_games)) return true;
        if (_todo.Count == 0 || game.isDriving) return false;
        var walker = game.player?.motor;
        if (walker == null || !walker.SceneObject.ActiveInHierarchy) return false;
        var ring = NearestRing(_todo.Peek(), walker.Transform.Position);
        _walking += Time.DeltaTime;
        if (ring == null || _walking > giveUpSeconds)
        {
            Log.Info($"Autopilot: no way into the {_todo.Peek()} ring; skipped");
            _todo.Dequeue();
            _walking = 0f;
            return _todo.Count > 0;
        }
        if (!_games.CanEnter && _games.Current == InWorldGame.None)
        {
            // Just back from the last game: stand for the moment the rings wait.
            walker.Input.Move = Vector2.Zero;
            return true;
        }
        InWorldGamePilot.WalkTo(walker, ring.Transform.Position);
        return true;
    }

    private InWorldGameRing? NearestRing(InWorldGame kind, Vector3 from)
    {
        Objects.FindAll(_rings);
        InWorldGameRing? best = null;
        var bestDistance = float.MaxValue;
        foreach (var ring in _rings)
        {
            if (ring.game != kind) continue;
            var d = Vector3.DistanceSquared(ring.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = ring;
            }
        }
        return best;
    }
}
