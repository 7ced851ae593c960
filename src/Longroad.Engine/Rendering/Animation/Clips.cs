/*
 * Poses a blocky figure from nothing but elapsed seconds: each clip is a function that turns time
 * into part rotations and a body offset. ProceduralClip.Sample wraps or clamps the time, resets
 * the pose to zero and then calls the function, so a clip sets just the parts it moves and the
 * rest stay in their rest pose. The clips hold no state between samples. A looping clip joins up
 * without a jump only if its motion repeats within the length given to its constructor, so change
 * that length and the periods inside the function together.
 */
using System.Numerics;

namespace Longroad.Engine.Rendering;

/// <summary>The built-in clips every animator knows, by the names games trigger them with.</summary>
public static class Clips
{
    /// <summary>
    /// Sine from -1 to 1 that starts at 0 and completes one cycle per period: with period 2, t =
    /// 0.5 gives 1 and t = 1.5 gives -1.
    /// </summary>
    private static float Wave(float t, float period) => MathF.Sin(t / period * MathF.Tau);

    public static readonly ProceduralClip Idle = new("Idle", true, 2.4f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 2.4f);
        p.BodyOffset = new Vector3(0f, 0.015f * s, 0f);
        p.Head = new Vector3(3f * s, 0f, 0f);
        // A negative Z angle moves the left arm outwards and a positive one the right arm, so
        // mirrored signs open both. Here they sway between 2 and 6 degrees from hanging.
        p.ArmLeft = new Vector3(0f, 0f, -4f - 2f * s);
        p.ArmRight = new Vector3(0f, 0f, 4f + 2f * s);
    });

    public static readonly ProceduralClip Walk = Stride("Walk", 1.0f, 30f, 0.03f, 0f);
    public static readonly ProceduralClip Run = Stride("Run", 0.6f, 55f, 0.07f, 10f);

    public static readonly ProceduralClip Jump = new("Jump", false, 0.8f, static (float t, ref FigurePose p) =>
    {
        // Half a sine: 0 at the start, 1 at 0.4 s, 0 again at 0.8 s. As the clip does not loop,
        // later times stay at the end, which is the rest pose.
        var k = MathF.Sin(MathX.Clamp01(t / 0.8f) * MathF.PI);
        p.BodyOffset = new Vector3(0f, 0.35f * k, 0f);
        p.ArmLeft = new Vector3(-20f * k, 0f, -150f * k);
        p.ArmRight = new Vector3(-20f * k, 0f, 150f * k);
        p.LegLeft = new Vector3(-35f * k, 0f, 0f);
        p.LegRight = new Vector3(-10f * k, 0f, 0f);
    });

    public static readonly ProceduralClip Fall = new("Fall", true, 0.5f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 0.5f);
        p.Body = new Vector3(10f, 0f, 0f);
        // The wave has the same sign on both arms, so one rises as the other sinks: at s = 1 they
        // stand at -145 and 95.
        p.ArmLeft = new Vector3(0f, 0f, -120f - 25f * s);
        p.ArmRight = new Vector3(0f, 0f, 120f - 25f * s);
        p.LegLeft = new Vector3(25f * s, 0f, -10f);
        p.LegRight = new Vector3(-25f * s, 0f, 10f);
    });

    public static readonly ProceduralClip Fly = new("Fly", true, 1.2f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 1.2f);
        p.BodyOffset = new Vector3(0f, 0.1f * s, 0f);
        p.Body = new Vector3(25f, 0f, 0f);
        p.ArmLeft = new Vector3(0f, 0f, -85f - 10f * s);
        p.ArmRight = new Vector3(0f, 0f, 85f + 10f * s);
        p.LegLeft = new Vector3(15f, 0f, 0f);
        p.LegRight = new Vector3(15f, 0f, 0f);
    });

    public static readonly ProceduralClip Dance1 = new("Dance1", true, 1.0f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 1.0f);
        // The absolute value gives two bounces per cycle, while the signed wave sways left and
        // right once.
        var b = MathF.Abs(Wave(t, 1.0f));
        p.BodyOffset = new Vector3(0.06f * s, 0.06f * b, 0f);
        p.Body = new Vector3(0f, 0f, 8f * s);
        p.Head = new Vector3(0f, 0f, -10f * s);
        // Both arms lean to the same side: s = 1 gives -110 and 170.
        p.ArmLeft = new Vector3(0f, 0f, -140f + 30f * s);
        p.ArmRight = new Vector3(0f, 0f, 140f + 30f * s);
        p.LegLeft = new Vector3(0f, 0f, -8f * b);
        p.LegRight = new Vector3(0f, 0f, 8f * b);
    });

    public static readonly ProceduralClip Dance2 = new("Dance2", true, 2.0f, static (float t, ref FigurePose p) =>
    {
        // Four beats of 0.5 s fit the 2 s clip, so the limbs are back at their start when the loop
        // wraps.
        var s = Wave(t, 0.5f);
        p.BodyOffset = new Vector3(0f, 0.05f * MathF.Abs(s), 0f);
        // One full turn per loop; 360 degrees at the end matches 0 at the restart.
        p.Body = new Vector3(0f, t / 2f * 360f, 0f);
        p.ArmLeft = new Vector3(-60f * s, 0f, -30f);
        p.ArmRight = new Vector3(60f * s, 0f, 30f);
        p.LegLeft = new Vector3(20f * s, 0f, 0f);
        p.LegRight = new Vector3(-20f * s, 0f, 0f);
    });

    public static readonly ProceduralClip Dance3 = new("Dance3", true, 0.8f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 0.8f);
        // Moves between 0.16 below rest and rest height, so the body dips but does not rise above
        // its standing position.
        p.BodyOffset = new Vector3(0f, -0.08f + 0.08f * s, 0f);
        p.Head = new Vector3(15f * s, 0f, 0f);
        p.ArmLeft = new Vector3(-90f, 0f, -30f * s);
        p.ArmRight = new Vector3(-90f, 0f, -30f * s);
        p.LegLeft = new Vector3(-20f - 20f * s, 0f, -10f);
        p.LegRight = new Vector3(-20f - 20f * s, 0f, 10f);
    });

    public static readonly ProceduralClip WaveHand = new("Wave", true, 1.0f, static (float t, ref FigurePose p) =>
    {
        // Two waves of the hand per 1 s loop.
        var s = Wave(t, 0.5f);
        p.ArmRight = new Vector3(0f, 0f, 150f + 20f * s);
        p.ArmLeft = new Vector3(0f, 0f, -5f);
        p.Head = new Vector3(0f, 0f, 5f * s);
    });

    public static readonly ProceduralClip Push = new("Push", true, 0.9f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 0.9f);
        p.Body = new Vector3(20f, 0f, 0f);
        p.ArmLeft = new Vector3(-80f + 5f * s, 0f, 0f);
        p.ArmRight = new Vector3(-80f - 5f * s, 0f, 0f);
        p.LegLeft = new Vector3(25f * s, 0f, 0f);
        p.LegRight = new Vector3(-25f * s, 0f, 0f);
    });

    public static readonly ProceduralClip Win = new("Win", true, 0.7f, static (float t, ref FigurePose p) =>
    {
        // The period is twice the clip's length because the absolute value halves it: one hop per
        // 0.7 s, highest at 0.35 s.
        var k = MathF.Abs(Wave(t, 1.4f));
        p.BodyOffset = new Vector3(0f, 0.25f * k, 0f);
        p.ArmLeft = new Vector3(0f, 0f, -160f + 15f * k);
        p.ArmRight = new Vector3(0f, 0f, 160f - 15f * k);
        p.LegLeft = new Vector3(-15f * k, 0f, 0f);
        p.LegRight = new Vector3(-15f * k, 0f, 0f);
    });

    public static readonly ProceduralClip Lose = new("Lose", true, 3f, static (float t, ref FigurePose p) =>
    {
        var s = Wave(t, 3f);
        p.BodyOffset = new Vector3(0f, -0.05f, 0f);
        p.Body = new Vector3(12f, 0f, 0f);
        p.Head = new Vector3(30f + 4f * s, 10f * s, 0f);
        p.ArmLeft = new Vector3(-5f, 0f, -3f);
        p.ArmRight = new Vector3(-5f, 0f, 3f);
    });

    /// <summary>Every built-in clip, each under its own name ("Dance" plays the first dance).</summary>
    public static IEnumerable<ProceduralClip> All =>
        [Idle, Walk, Run, Jump, Fall, Fly, Dance1, Dance2, Dance3, WaveHand, Push, Win, Lose];

    /// <summary>
    /// Shared gait for walking and running; swing and lean are degrees, bob is a distance. The
    /// lambda captures these arguments, so the wave period and the clip length cannot drift apart.
    /// </summary>
    private static ProceduralClip Stride(string name, float period, float swing, float bob, float lean) =>
        new(name, true, period, (float t, ref FigurePose p) =>
        {
            var s = Wave(t, period);
            // The cosine peaks when the sine is 0, so the body is highest as the legs pass each
            // other and lowest at full swing, twice per cycle.
            p.BodyOffset = new Vector3(0f, bob * MathF.Abs(MathF.Cos(t / period * MathF.Tau)), 0f);
            p.Body = new Vector3(lean, 4f * s, 0f);
            // Each arm moves against the leg on its own side. For Walk at 0.25 s, s = 1: left arm
            // 30 (back), left leg -30 (forward).
            p.ArmLeft = new Vector3(swing * s, 0f, -5f);
            p.ArmRight = new Vector3(-swing * s, 0f, 5f);
            p.LegLeft = new Vector3(-swing * s, 0f, 0f);
            p.LegRight = new Vector3(swing * s, 0f, 0f);
        });
}
