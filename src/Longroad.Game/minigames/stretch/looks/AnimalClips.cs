using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// The four-legged creature's moves, on the animator's part names: the front legs are the "arms", the hind
/// legs the "legs". Standing breathes and looks about, running gallops, flying stretches all four legs out
/// and paddles them while the body bobs.
/// </summary>
public static class AnimalClips
{
    public const string Idle = "AnimalIdle";
    public const string Run = "AnimalRun";
    public const string Fly = "AnimalFly";

    public const float RunPeriod = 0.42f;
    public const float RunSwing = 48f;
    public const float FlyPeriod = 0.5f;

    private static float Wave(float t, float period) => MathF.Sin(t / period * MathF.Tau);

    public static readonly ProceduralClip IdleClip = new(Idle, true, 2.2f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 2.2f);
        p.BodyOffset = new Vector3(0f, 0.012f * s, 0f);
        p.Head = new Vector3(4f * s, 14f * Wave(t, 4.4f), 0f);
    });

    /// <summary>A gallop: front pair and hind pair swing against each other, the body rocks and bobs.</summary>
    public static readonly ProceduralClip RunClip = new(Run, true, RunPeriod, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, RunPeriod);
        var lag = MathF.Sin(t / RunPeriod * MathF.Tau + 0.6f);
        p.BodyOffset = new Vector3(0f, 0.06f * MathF.Abs(MathF.Cos(t / RunPeriod * MathF.Tau)), 0f);
        p.Body = new Vector3(5f * s, 0f, 0f);
        p.Head = new Vector3(-6f * s, 0f, 0f);
        p.ArmLeft = new Vector3(RunSwing * s, 0f, 0f);
        p.ArmRight = new Vector3(RunSwing * lag, 0f, 0f);
        p.LegLeft = new Vector3(-RunSwing * s, 0f, 0f);
        p.LegRight = new Vector3(-RunSwing * lag, 0f, 0f);
    });

    /// <summary>Superhero flight: front legs reach forward, hind legs trail, all four paddle a little.</summary>
    public static readonly ProceduralClip FlyClip = new(Fly, true, FlyPeriod, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, FlyPeriod);
        p.BodyOffset = new Vector3(0f, 0.08f * s, 0f);
        p.Head = new Vector3(-12f, 0f, 4f * s);
        p.ArmLeft = new Vector3(-75f + 12f * s, 0f, -8f);
        p.ArmRight = new Vector3(-75f - 12f * s, 0f, 8f);
        p.LegLeft = new Vector3(70f - 12f * s, 0f, -8f);
        p.LegRight = new Vector3(70f + 12f * s, 0f, 8f);
    });

    /// <summary>Gives an animator the creature's states: flying wins over running, standing is the default.</summary>
    public static void Install(Animator animator)
    {
        animator.AddState(Idle, IdleClip);
        animator.AddState(Run, RunClip);
        animator.AddState(Fly, FlyClip);
        animator.AddBoolState(ChangeCar.FlyBool, Fly);
        animator.AddBoolState(ChangeCar.RunBool, Run);
        animator.DefaultState = Idle;
        animator.CrossFadeSeconds = 0.18f;
    }
}
