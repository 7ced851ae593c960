using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames;
using Longroad.Game.UI;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Plays the in-world games as a player would, with the walker's stick and the screens' buttons: in the
/// pushing contest it circles behind the nearest rival and runs it over the edge; in the race it presses
/// Start and runs for the line; at the end it takes the way back to the drive.
/// </summary>
public sealed class InWorldGamePilot
{
    /// <summary>Retries of a lost contest before the pilot gives up and goes back to the drive.</summary>
    public int maxRetries = 6;

    /// <summary>How far behind a rival the run-up starts, metres.</summary>
    public const float RunUp = 1.3f;

    /// <summary>Keep this far inside the platform's edge while getting behind a rival, metres.</summary>
    public const float EdgeMargin = 1.4f;

    /// <summary>Seconds without a rival falling before the pilot goes for the one nearest the edge.</summary>
    public const float StallSeconds = 12f;

    private int _botsLeft = -1;
    private float _sinceFall;

    public int Retries { get; private set; }
    public int Played { get; private set; }

    /// <summary>Walks to <paramref name="ring"/>'s centre; true once there (the ring then starts its game).</summary>
    public static bool WalkTo(CharacterMotor walker, Vector3 target)
    {
        var to = target - walker.Transform.Position;
        to.Y = 0f;
        if (to.Length() < 0.3f)
        {
            walker.Input.Move = Vector2.Zero;
            return true;
        }
        Steer(walker, Vector3.Normalize(to));
        return false;
    }

    /// <summary>One frame of play; false when no in-world game is under way.</summary>
    public bool Step(InWorldGames games)
    {
        var walker = games.player?.motor;
        if (games.Current == InWorldGame.None || walker == null) return false;
        var manager = UIManager.Instance;
        if (games.Current == InWorldGame.Pushing) Push(games, walker, manager);
        else Race(games, walker, manager);
        return true;
    }

    private void Push(InWorldGames games, CharacterMotor walker, UIManager? manager)
    {
        if (manager != null && manager.IsOpened<WinPushingGameUI>())
        {
            walker.Input.Move = Vector2.Zero;
            if (Press(manager.GetUI<WinPushingGameUI>(), "Back Button")) Ended();
            return;
        }
        if (manager != null && manager.IsOpened<PushedOutUI>())
        {
            walker.Input.Move = Vector2.Zero;
            var retry = Retries < maxRetries;
            if (retry) Retries++;
            if (Press(manager.GetUI<PushedOutUI>(), retry ? "Retry Button" : "Back Button") && !retry) Ended();
            return;
        }
        var zone = games.pushingZone;
        if (zone == null || zone.IsWon || zone.IsPlayerOut)
        {
            walker.Input.Move = Vector2.Zero;
            return;
        }
        var centre = zone.Transform.Position;
        var me = walker.Transform.Position;
        // Normally the nearest rival; after a while without a fall, the one nearest the edge instead, so
        // that a chase round and round the middle does not go on for ever.
        if (zone.numberOfBot != _botsLeft)
        {
            _botsLeft = zone.numberOfBot;
            _sinceFall = 0f;
        }
        _sinceFall += Engine.Timing.Time.DeltaTime;
        var edgeFirst = _sinceFall % (2f * StallSeconds) > StallSeconds;
        CharacterBotPushingGame? quarry = null;
        var best = float.MaxValue;
        var bots = zone.Bots;
        for (var i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (bot.isOut) continue;
            var d = edgeFirst ? -Flat(bot.Transform.Position - centre).LengthSquared() : Vector3.DistanceSquared(bot.Transform.Position, me);
            if (d < best)
            {
                best = d;
                quarry = bot;
            }
        }
        if (quarry == null)
        {
            walker.Input.Move = Vector2.Zero;
            return;
        }
        var target = quarry.Transform.Position;
        var outward = Flat(target - centre);
        if (outward.LengthSquared() < 0.25f) outward = Flat(target - me);
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitX;
        var fromBot = Flat(me - target);
        var behind = Vector3.Dot(fromBot, -outward);
        var lateral = (fromBot + outward * behind).Length();
        Vector3 goal;
        var charging = behind > 0.3f && lateral < 0.7f;
        if (charging) goal = target + outward * 2f;
        else goal = target - outward * RunUp;
        // Too near the edge with no rival in front: back to the middle first.
        if (!charging && Flat(me - centre).Length() > InWorldGameBuilder.ArenaRadius - 2.2f) goal = centre;
        // Never plan a path over the edge.
        var fromCentre = Flat(goal - centre);
        var limit = InWorldGameBuilder.ArenaRadius - EdgeMargin;
        if (fromCentre.Length() > limit && !(behind > 0.3f && lateral < 0.7f)) goal = centre + Vector3.Normalize(fromCentre) * limit;
        var to = Flat(goal - me);
        if (to.LengthSquared() < 1e-4f) to = outward;
        Steer(walker, Vector3.Normalize(to));
    }

    private void Race(InWorldGames games, CharacterMotor walker, UIManager? manager)
    {
        if (manager == null || !manager.IsOpened<RacingGameUI>()) return;
        var ui = manager.GetUI<RacingGameUI>();
        if (ui.startPanel != null && ui.startPanel.ActiveSelf)
        {
            walker.Input.Move = Vector2.Zero;
            Press(ui, "Start Button");
            return;
        }
        if (ui.Place > 0)
        {
            walker.Input.Move = Vector2.Zero;
            if (ui.backToDrivingButton != null && ui.backToDrivingButton.ActiveSelf && Press(ui, "Back Button")) Ended();
            return;
        }
        var finish = games.racingTrack?.endPosition;
        Steer(walker, finish != null ? Vector3.Normalize(Flat(finish.Position - walker.Transform.Position) + finish.Forward * 40f) : Vector3.UnitZ);
    }

    private void Ended()
    {
        Played++;
        Retries = 0;
        Log.Info($"Autopilot: left in-world game {Played}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The walker moves relative to its camera's heading, as a stick would.</summary>
    private static void Steer(CharacterMotor walker, Vector3 dir)
    {
        var cam = walker.CameraTransform;
        var fwd = cam != null ? cam.Forward : Vector3.UnitZ;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        walker.Input.Move = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, fwd));
    }

    private static bool Press(Component screen, string name)
    {
        foreach (var b in screen.SceneObject.GetComponentsInChildren<UiButton>())
        {
            if (b.SceneObject.Name != name || !b.SceneObject.ActiveInHierarchy || !b.Interactable) continue;
            b.Click();
            return true;
        }
        return false;
    }
}
