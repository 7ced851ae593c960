/*
 * Makes the wreck of the stretching game: a particle effect with an animated fireball, and a
 * synthesised sound. StretchExplosion.Build creates four emitters and a sphere under one root and
 * returns the effect stopped. Play starts the emitters and sets the fireball's age to 0; OnFrame
 * then advances that age and redraws the ball until FireballSeconds is reached. StretchSounds
 * stands apart from the effect, which does not play it: it mixes its clip on first use and caches
 * it.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// The wreck: a fireball that swells and fades, a burst of flame, sparks and bits of body flung out, and
/// dark smoke rolling up after them. Played where the vehicle hit the wall.
/// </summary>
public sealed class StretchExplosion : ParticleEffect
{
    public const float FireballSeconds = 0.45f;
    /// <summary>
    /// Local scale the ball reaches at the end of its swell; it starts at 0.3.
    /// </summary>
    public const float FireballSize = 3.2f;

    public ParticleEmitter? flames;
    public ParticleEmitter? sparks;
    public ParticleEmitter? debris;
    public ParticleEmitter? smoke;
    public Transform? fireball;
    public MeshRenderer? fireballRenderer;

    /// <summary>
    /// Seconds since the ball was set off, and also its on/off flag: below zero means no ball,
    /// while 0 already counts as running.
    /// </summary>
    private float _fireballAge = -1f;

    /// <summary>
    /// Stays true after the ball has gone for as long as an emitter is alive; a missing emitter
    /// counts as finished.
    /// </summary>
    public override bool IsPlaying =>
        _fireballAge >= 0f || Alive(flames) || Alive(sparks) || Alive(debris) || Alive(smoke);

    private static bool Alive(ParticleEmitter? e) => e != null && e.IsAlive;

    /// <summary>Moves the effect to <paramref name="position"/> (world) and sets it off.</summary>
    public void Play(Vector3 position)
    {
        // Moved before starting, so the bursts begin at the new place and not at the last wreck.
        Transform.Position = position;
        Play();
    }

    /// <summary>
    /// Draws the ball at once with progress 0, so it appears small and bright without waiting for
    /// the next OnFrame. Calling this during a run starts the ball over.
    /// </summary>
    public override void Play()
    {
        SceneObject.SetActive(true);
        flames?.Play();
        sparks?.Play();
        debris?.Play();
        smoke?.Play();
        _fireballAge = 0f;
        Fireball(0f);
    }

    /// <summary>
    /// Ends the ball along with the emitters. The root object stays active; only the ball is
    /// switched off.
    /// </summary>
    public override void Stop()
    {
        flames?.Stop(true);
        sparks?.Stop(true);
        debris?.Stop(true);
        smoke?.Stop(true);
        _fireballAge = -1f;
        if (fireball != null) fireball.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_fireballAge < 0f) return;
        _fireballAge += Time.DeltaTime;
        // Tested before drawing, so progress passed to Fireball stays below 1. A single long frame
        // can end the ball in one step.
        if (_fireballAge >= FireballSeconds)
        {
            _fireballAge = -1f;
            if (fireball != null) fireball.SceneObject.SetActive(false);
            return;
        }
        Fireball(_fireballAge / FireballSeconds);
    }

    /// <summary>
    /// Draws the ball at progress k, from 0 (just lit) to 1 (burnt out), switching it on if needed.
    /// </summary>
    private void Fireball(float k)
    {
        if (fireball == null) return;
        fireball.SceneObject.SetActive(true);
        // Swells fast, then cools from yellow-white to a dull red as it fades.
        var grow = 1f - (1f - k) * (1f - k) * (1f - k);
        // Cubic ease-out: at k = 0.5, grow is 1 - 0.125 = 0.875 and the scale about 2.84, so most
        // of the swelling is over by half-time.
        fireball.LocalScale = new Vector3(0.3f + (FireballSize - 0.3f) * grow);
        if (fireballRenderer != null)
        {
            var hot = Color.Lerp(new Color(1f, 0.95f, 0.6f), new Color(0.9f, 0.25f, 0.05f), k);
            // Opacity falls with the square of k, so the ball is still 0.75 opaque at half-time
            // and loses the rest quickly.
            fireballRenderer.Tint = new Color(hot.R, hot.G, hot.B, 1f - k * k);
        }
    }

    /// <summary>Builds the effect (stopped) under <paramref name="parent"/>.</summary>
    public static StretchExplosion Build(Transform? parent, string name = "FxExplosion")
    {
        var root = new SceneObject(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var fx = root.AddComponent<StretchExplosion>();

        var ball = SceneObject.CreateChild("Fireball", root);
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateSphere(0.5f, 14, 9, Color.White);
        // Mesh and material are both white so that the tint alone sets the colour; Transparent
        // lets the tint's alpha fade the ball.
        r.Material = new Material(Color.White, "Fireball") { Unlit = true, Transparent = true };
        ball.SetActive(false);
        fx.fireball = ball.Transform;
        fx.fireballRenderer = r;

        fx.flames = Emitter(root, "Flames", e =>
        {
            e.Burst = 36;
            e.Lifetime = 0.7f;
            e.Speed = 4.5f;
            e.SpreadAngle = 180f;
            e.Drag = 2.5f;
            e.StartSize = 1.3f;
            e.EndSize = 2.2f;
            e.StartColor = new Color(1f, 0.75f, 0.2f, 1f);
            e.EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
            e.Additive = true;
        });
        fx.sparks = Emitter(root, "Sparks", e =>
        {
            e.Burst = 40;
            e.Lifetime = 0.8f;
            e.Speed = 8f;
            e.SpeedRandomness = 0.5f;
            e.SpreadAngle = 75f;
            e.GravityScale = 1f;
            e.StartSize = 0.16f;
            e.EndSize = 0.05f;
            e.Stretch = true;
            e.StartColor = new Color(1f, 0.9f, 0.45f, 1f);
            e.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
            e.Additive = true;
        });
        // Not additive, unlike flames and sparks: colours this dark would hardly show if they were
        // added to the scene.
        fx.debris = Emitter(root, "Debris", e =>
        {
            e.Burst = 18;
            e.Lifetime = 1.2f;
            e.Speed = 7f;
            e.SpreadAngle = 60f;
            e.GravityScale = 1.5f;
            e.StartSize = 0.28f;
            e.EndSize = 0.22f;
            e.StartColor = new Color(0.18f, 0.16f, 0.15f, 1f);
            e.EndColor = new Color(0.18f, 0.16f, 0.15f, 0f);
        });
        fx.smoke = Emitter(root, "Smoke", e =>
        {
            // The one emitter that keeps emitting after its burst: 22 at once plus 20 per second
            // for 0.6 seconds makes about 34. The last puffs live 1.8 seconds more, so smoke
            // outlasts the fireball by far.
            e.Burst = 22;
            e.Duration = 0.6f;
            e.Rate = 20f;
            e.Lifetime = 1.8f;
            e.Speed = 2.2f;
            e.SpreadAngle = 40f;
            e.Acceleration = new Vector3(0f, 1.2f, 0f);
            e.Drag = 0.8f;
            e.ShapeSize = new Vector3(1f, 0.4f, 1f);
            e.StartSize = 1.1f;
            e.EndSize = 2.6f;
            e.StartColor = new Color(0.3f, 0.28f, 0.27f, 0.75f);
            e.EndColor = new Color(0.55f, 0.55f, 0.55f, 0f);
        });
        // The emitters woke up playing as they were added.
        fx.Stop();
        return fx;
    }

    /// <summary>
    /// Sets the defaults of a short one-shot burst, then runs setUp last so that an emitter's own
    /// values win, as smoke's Duration and Rate do.
    /// </summary>
    private static ParticleEmitter Emitter(SceneObject root, string name, Action<ParticleEmitter> setUp)
    {
        var obj = SceneObject.CreateChild(name, root);
        var e = obj.AddComponent<ParticleEmitter>();
        // Set after the component was added, so it is too late to prevent the first start, but it
        // keeps later activations from starting the emitter by themselves.
        e.PlayOnEnable = false;
        e.Looping = false;
        e.Duration = 0.1f;
        e.Rate = 0f;
        // Room for the largest burst, the 40 sparks; raise it if a burst or rate is to exceed 64
        // live particles.
        e.MaxParticles = 64;
        e.Texture = Texture.SoftDisc();
        setUp(e);
        return e;
    }
}

/// <summary>The stretching game's own sounds, made once per process.</summary>
public static class StretchSounds
{
    private static AudioClip? _wreck;

    /// <summary>The wreck: a sharp crack, a low boom falling away and a rattle of bits.</summary>
    public static AudioClip Wreck => _wreck ??= Synth.ToClip("Stretch Wreck", WreckSamples());

    /// <summary>
    /// Dropping the clip makes the next read of Wreck synthesise it again.
    /// </summary>
    [ResetOnStart]
    private static void ResetState() => _wreck = null;

    /// <summary>
    /// The noise seeds are fixed, so each call gives the same wreck.
    /// </summary>
    public static float[] WreckSamples()
    {
        var crack = Synth.Noise(0.12f, new Envelope(0.001f, 0.1f, 0f, 0.01f), 0.9f, 1f, seed: 7);
        var boom = Synth.Sweep(110f, 32f, 0.9f, Waveform.Sine, new Envelope(0.005f, 0.7f, 0f, 0.15f), 1f);
        var rumble = Synth.LowPass(Synth.Noise(1.1f, new Envelope(0.01f, 0.9f, 0f, 0.15f), 0.8f, 0.5f, seed: 11), 400f);
        var rattle = Synth.Noise(0.5f, new Envelope(0.02f, 0.4f, 0f, 0.05f), 0.25f, 1f, seed: 13);
        // The two longest layers form the base, about 1.1 seconds. The rattle is mixed in from
        // 0.15 and lasts about 0.5, so it ends within it.
        var all = Synth.Mix(boom, rumble);
        Synth.MixInto(all, crack, 0f);
        Synth.MixInto(all, rattle, 0.15f);
        // Done after all four layers are summed, since their peaks add up; this brings the loudest
        // sample to 0.9.
        return Synth.Normalize(all, 0.9f);
    }
}
