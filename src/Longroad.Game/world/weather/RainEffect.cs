using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.World.Weather;

/// <summary>
/// Falling weather: a particle emitter and a looping sound whose strength follow <see cref="Intensity"/>
/// (0–1), carried along with a camera. Rain rides above and ahead of the camera; the storms place
/// themselves (see <see cref="SandStorm"/> and <see cref="SnowStorm"/>).
/// </summary>
public class RainEffect : Component
{
    /// <summary>The falling particles (a child of this object).</summary>
    public ParticleEmitter? fallingParticles;

    /// <summary>The looping sound of this weather.</summary>
    public AudioSource? sound;

    /// <summary>Particles per second at intensity 1; the emitter's particle cap keeps the cost bounded.</summary>
    public float ratePerIntensity = 1600f;

    /// <summary>Sound volume at intensity 1 (clamped to 1).</summary>
    public float volumePerIntensity = 1.6f;

    /// <summary>Whether the effect rides along with <see cref="Camera"/>.</summary>
    public bool followCamera = true;

    /// <summary>Where rain is kept relative to the camera's heading (x right, y up, z forward).</summary>
    public Vector3 followOffset = new(0f, 9f, 9f);

    [SerializeField] private float _intensity;

    private Camera? _camera;
    private bool _soundOn;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathX.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>The camera the effect renders for and follows.</summary>
    public Camera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            if (fallingParticles != null) fallingParticles.FollowCamera = UsesEmitterFollow && followCamera ? value : null;
        }
    }

    /// <summary>True when the emitter keeps its own offset from the camera (rain); the storms place themselves.</summary>
    protected virtual bool UsesEmitterFollow => true;

    protected override void OnDisabled()
    {
        if (_soundOn) sound?.Stop();
        _soundOn = false;
    }

    protected override void OnLateFrame()
    {
        var emitter = fallingParticles;
        if (emitter != null)
        {
            emitter.Rate = ratePerIntensity;
            emitter.Intensity = _intensity;
            if (UsesEmitterFollow) emitter.FollowOffset = followOffset;
            if (followCamera && _camera != null && Exists(_camera)) PlaceStorm(emitter.Transform, _camera.Transform);
        }
        UpdateSound();
    }

    /// <summary>Storms put their particles in front of the camera here, after the emitter's own update.</summary>
    protected virtual void PlaceStorm(Transform particles, Transform camera) { }

    private void UpdateSound()
    {
        if (sound == null) return;
        var volume = MathX.Clamp01(_intensity * volumePerIntensity);
        if (volume <= 0.001f)
        {
            if (_soundOn) sound.Stop();
            _soundOn = false;
            return;
        }
        sound.Volume = volume;
        // Started once per spell of weather: a paused listener (the options panel) reads as not playing,
        // and restarting the loop then would begin it again from the top.
        if (_soundOn) return;
        _soundOn = true;
        sound.MixerGroup = AudioMixer.Effects;
        sound.Loop = true;
        sound.Play();
    }
}

/// <summary>The placement both storms share: at the camera, moved along the storm's own axes, turned to face it.</summary>
public abstract class StormEffect : RainEffect
{
    protected override bool UsesEmitterFollow => false;

    /// <summary>Offset along the storm's own up axis, metres.</summary>
    protected abstract float StormHeight { get; }

    /// <summary>Offset along the storm's own forward axis, metres (negative: towards the camera's view).</summary>
    protected abstract float StormForwardOffset { get; }

    protected override void PlaceStorm(Transform particles, Transform camera)
    {
        // The move uses the rotation the storm had last frame, then the storm turns to the camera's heading.
        var offset = Vector3.Transform(new Vector3(0f, StormHeight, StormForwardOffset), particles.Rotation);
        particles.Position = camera.Position + offset;
        var yaw = MathX.Wrap360(camera.EulerAngles.Y);
        particles.Rotation = MathX.Euler(0f, yaw + 180f, 90f);
    }
}

/// <summary>Sand blown across the road.</summary>
public sealed class SandStorm : StormEffect
{
    public float RainHeight = 3f;
    public float RainForwardOffset = -7f;
    public float RainMistHeight = 3f;

    protected override float StormHeight => RainHeight;
    protected override float StormForwardOffset => RainForwardOffset;
}

/// <summary>Snow drifting down around the camera.</summary>
public sealed class SnowStorm : StormEffect
{
    public float Height = 3f;
    public float ForwardOffset = -7f;
    public float MistHeight = 3f;

    protected override float StormHeight => Height;
    protected override float StormForwardOffset => ForwardOffset;
}
