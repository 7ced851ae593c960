using System.Collections;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Timing;
using Longroad.Game.Platform;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// The haptics service the game uses; the desktop stand-in rumbles a connected gamepad. Swappable so that
/// tests can record the patterns played; an engine reset puts the stand-in back.
/// </summary>
public static class Haptics
{
    public static IHapticsService Service { get; set; } = new GamepadRumbleHaptics();

    [ResetOnStart]
    private static void ResetState() => Service = new GamepadRumbleHaptics();
}

/// <summary>
/// Haptics on a desktop: each pattern becomes a few rumble pulses on the first gamepad. Without a pad
/// nothing happens and nothing is logged. Pulses run on real time, so they end while the game is frozen.
/// </summary>
public sealed class GamepadRumbleHaptics : IHapticsService
{
    private readonly record struct Pulse(float Low, float High, float Seconds, float GapAfter);

    private static readonly Pulse[][] Patterns = BuildPatterns();

    private RoutineHandle _running;

    public void Play(HapticTypes type)
    {
        var pad = InputSystem.Gamepad;
        if (!pad.IsConnected || type == HapticTypes.None) return;
        RoutineRunner.Stop(_running);
        _running = RoutineRunner.StartUnowned(Run(Patterns[(int)type]));
    }

    private static IEnumerator Run(Pulse[] pulses)
    {
        try
        {
            foreach (var p in pulses)
            {
                InputSystem.Gamepad.SetRumble(p.Low, p.High);
                yield return Wait.RealSeconds(p.Seconds);
                InputSystem.Gamepad.SetRumble(0f, 0f);
                if (p.GapAfter > 0f) yield return Wait.RealSeconds(p.GapAfter);
            }
        }
        finally
        {
            InputSystem.Gamepad.SetRumble(0f, 0f);
        }
    }

    private static Pulse[][] BuildPatterns()
    {
        var p = new Pulse[Enum.GetValues<HapticTypes>().Length][];
        p[(int)HapticTypes.Selection] = [new(0f, 0.35f, 0.03f, 0f)];
        p[(int)HapticTypes.Success] = [new(0.2f, 0.6f, 0.06f, 0.08f), new(0.3f, 0.9f, 0.1f, 0f)];
        p[(int)HapticTypes.Warning] = [new(0.5f, 0.5f, 0.1f, 0.1f), new(0.5f, 0.5f, 0.1f, 0f)];
        p[(int)HapticTypes.Failure] = [new(0.7f, 0.4f, 0.08f, 0.06f), new(0.7f, 0.4f, 0.08f, 0.06f), new(0.9f, 0.5f, 0.15f, 0f)];
        p[(int)HapticTypes.LightImpact] = [new(0.15f, 0.4f, 0.04f, 0f)];
        p[(int)HapticTypes.MediumImpact] = [new(0.45f, 0.6f, 0.06f, 0f)];
        p[(int)HapticTypes.HeavyImpact] = [new(1f, 0.8f, 0.09f, 0f)];
        p[(int)HapticTypes.RigidImpact] = [new(0.3f, 1f, 0.035f, 0f)];
        p[(int)HapticTypes.SoftImpact] = [new(0.6f, 0.15f, 0.08f, 0f)];
        p[(int)HapticTypes.None] = [];
        return p;
    }
}
