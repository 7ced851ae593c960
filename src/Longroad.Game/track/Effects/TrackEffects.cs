/*
 * Builds three one-shot particle templates and lists them as pool entries. Each public factory
 * hands Make a callback holding only the values that set its effect apart; Make creates the
 * object, applies the shared defaults, runs the callback and returns the EmitterEffect it adds
 * beside the emitter. Nothing is cached, so every call to ParticleAmounts or a factory creates new
 * template objects.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.Track.Effects;

/// <summary>
/// The road's pooled effects: a golden sparkle when a coin is picked up, a burst of confetti when a
/// checkpoint is reached, and a puff of smoke (the garage doors).
/// </summary>
public static class TrackEffects
{
    /// <summary>
    /// Used for all three entries, so the pool is asked for 30 copies in total.
    /// </summary>
    public const int CopiesEach = 10;

    public static EmitterEffect EarnCoin() => Make("FX_EarnCoin", e =>
    {
        e.Burst = 18;
        e.Lifetime = 0.6f;
        e.Speed = 4f;
        e.SpreadAngle = 70f;
        e.GravityScale = 0.6f;
        e.StartSize = 0.35f;
        e.EndSize = 0.05f;
        e.StartColor = new Color(1f, 0.9f, 0.3f);
        // Zero alpha at the end fades the sparks out instead of cutting them off.
        e.EndColor = new Color(1f, 0.7f, 0.1f, 0f);
        e.Additive = true;
    });

    public static EmitterEffect DoneCheckPoint() => Make("FX_DoneCheckPoint", e =>
    {
        e.Burst = 60;
        e.Lifetime = 1.4f;
        e.LifetimeRandomness = 0.4f;
        e.Speed = 7f;
        e.SpreadAngle = 60f;
        e.GravityScale = 0.8f;
        // Wide in X, so the confetti starts along a strip rather than from one point.
        e.ShapeSize = new Vector3(6f, 0.5f, 0.5f);
        e.StartSize = 0.45f;
        e.EndSize = 0.25f;
        e.StartColor = new Color(0.4f, 1f, 0.5f);
        e.EndColor = new Color(1f, 0.95f, 0.3f, 0f);
    });

    public static EmitterEffect Smoke() => Make("FX_Smoke", e =>
    {
        e.Burst = 25;
        e.Lifetime = 1.6f;
        e.Speed = 1.5f;
        e.SpreadAngle = 80f;
        e.ShapeSize = new Vector3(3f, 0.5f, 1f);
        e.Drag = 1f;
        e.StartSize = 0.8f;
        // The puff triples in size (0.8 to 2.4) while its alpha falls from 0.8 to 0, so it thins
        // as it spreads.
        e.EndSize = 2.4f;
        e.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.8f);
        e.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
    });

    /// <summary>The pool entries for the driving scene's pool controller.</summary>
    public static ParticleAmount[] ParticleAmounts(Transform? root) =>
    [
        new() { root = root, particleType = ParticleType.EarnCoin, effectTemplate = EarnCoin(), amount = CopiesEach },
        new() { root = root, particleType = ParticleType.DoneCheckPoint, effectTemplate = DoneCheckPoint(), amount = CopiesEach },
        new() { root = root, particleType = ParticleType.Smoke, effectTemplate = Smoke(), amount = CopiesEach },
    ];

    private static EmitterEffect Make(string name, Action<ParticleEmitter> setUp)
    {
        var obj = SceneObject.CreateTemplate(name);
        var emitter = obj.AddComponent<ParticleEmitter>();
        // Enabling a copy must not fire it; it waits for a call to play.
        emitter.PlayOnEnable = false;
        emitter.Looping = false;
        emitter.Duration = 0.1f;
        // With no steady rate, the particle count comes from the Burst set in setUp.
        emitter.Rate = 0f;
        emitter.Texture = Texture.SoftDisc();
        // Runs after the defaults, so a callback can override any of them.
        setUp(emitter);
        return obj.AddComponent<EmitterEffect>();
    }
}
