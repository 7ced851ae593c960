using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Rendering;

/// <summary>
/// CPU particles drawn as camera-facing billboards (or velocity-stretched streaks for rain). Runs on the
/// game clock, so it pauses with the time scale. Particles live in a pooled array sized by
/// <see cref="MaxParticles"/>: nothing is allocated while it plays. <see cref="Intensity"/> (0–1) scales
/// the emission rate, which is how weather fades rain or snow in and out; with <see cref="FollowCamera"/>
/// the emitter rides along with a camera.
/// </summary>
public sealed class ParticleEmitter : Component, ISlotted, IWorldOriginListener
{
    private const float WorldGravity = -9.81f;

    public bool PlayOnEnable = true;
    public bool Looping = true;

    /// <summary>Seconds of emission per cycle (a non-looping emitter stops emitting after one).</summary>
    public float Duration = 5f;

    /// <summary>Particles per second at full intensity.</summary>
    public float Rate = 20f;

    /// <summary>Particles emitted at once each time a cycle starts.</summary>
    public int Burst;

    public int MaxParticles = 400;
    public float Lifetime = 2f;

    /// <summary>Each particle's lifetime varies by up to this fraction.</summary>
    public float LifetimeRandomness = 0.25f;

    public float Speed = 3f;
    public float SpeedRandomness = 0.3f;

    /// <summary>Local direction of emission; particles leave within <see cref="SpreadAngle"/> degrees of it.</summary>
    public Vector3 Direction = Vector3.UnitY;

    public float SpreadAngle = 25f;

    /// <summary>Size of the local box the particles start in (zero: from the emitter's position).</summary>
    public Vector3 ShapeSize;

    /// <summary>Multiplier of the world gravity (1: falls like a stone, 0: floats).</summary>
    public float GravityScale;

    /// <summary>Extra constant acceleration in world space (wind).</summary>
    public Vector3 Acceleration;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    public float StartSize = 0.4f;
    public float EndSize = 0.4f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Draws particles as streaks along their velocity (rain) instead of round billboards.</summary>
    public bool Stretch;

    /// <summary>Length of a streak per metre per second of speed.</summary>
    public float StretchFactor = 0.05f;

    /// <summary>Adds light instead of blending (sparks, fire).</summary>
    public bool Additive;

    public Texture? Texture;

    /// <summary>When set the emitter keeps <see cref="FollowOffset"/> from this camera (yaw only) each frame.</summary>
    public Camera? FollowCamera;

    /// <summary>Offset from the followed camera in its yaw frame (x right, y up, z forward).</summary>
    public Vector3 FollowOffset = new(0f, 3f, 4f);

    [SerializeField] private float _intensity = 1f;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _emitCarry;
    private bool _playing;
    private readonly Random _random = new(NextSeed());
    private const int FirstSeed = 12345;
    private static int _seedCounter = FirstSeed;

    // Emitters made after a host start get the same seeds in the same order, so a seeded run repeats.
    [ResetOnStart]
    private static void ResetSeeds() => _seedCounter = FirstSeed;

    int ISlotted.Slot { get; set; } = -1;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float SizeScale;
    }

    /// <summary>Emission strength 0–1 (scales the rate; 0 lets live particles finish).</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathX.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping cycle.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while playing or while emitted particles are still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Particles live in world space, so they move with the origin.</summary>
    public void OnWorldOriginShifted(Vector3 delta)
    {
        for (var i = 0; i < _count; i++) _particles[i].Position -= delta;
    }

    public void Play()
    {
        EnsureCapacity();
        _playing = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var pose = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            var local = new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) * ShapeSize;
            p.Position = Vector3.Transform(local, pose);
            var d = Vector3.Transform(RandomInCone(dir, SpreadAngle), rotation);
            p.Velocity = d * Speed * (1f + (Rand() * 2f - 1f) * SpeedRandomness);
            p.Age = 0f;
            p.Life = MathF.Max(0.01f, Lifetime * (1f + (Rand() * 2f - 1f) * LifetimeRandomness));
            p.SizeScale = 0.8f + 0.4f * Rand();
        }
    }

    protected internal override void OnEnabled()
    {
        RenderRegistry.EnsureInstalled();
        RenderRegistry.Emitters.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        RenderRegistry.Emitters.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Follow();
        if (_playing)
        {
            _cycleTime += dt;
            var rate = Rate * _intensity;
            _emitCarry += rate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
            if (_cycleTime >= Duration)
            {
                if (Looping)
                {
                    _cycleTime -= MathF.Max(Duration, 1e-3f);
                    if (Burst > 0) Emit(Burst);
                }
                else
                {
                    _playing = false;
                }
            }
        }
        Simulate(dt);
    }

    private void Simulate(float dt)
    {
        var accel = Acceleration + new Vector3(0f, WorldGravity * GravityScale, 0f);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + accel * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Follow()
    {
        if (FollowCamera == null || !Exists(FollowCamera)) return;
        var t = FollowCamera.Transform;
        var yaw = MathX.Euler(0f, t.EulerAngles.Y, 0f);
        Transform.Position = t.Position + Vector3.Transform(FollowOffset, yaw);
    }

    private void EnsureCapacity()
    {
        var max = Math.Clamp(MaxParticles, 1, 100_000);
        if (_particles.Length != max)
        {
            var next = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
    }

    private Vector3 RandomInCone(Vector3 axis, float degrees)
    {
        var spread = Math.Clamp(degrees, 0f, 180f) * MathX.Deg2Rad;
        var cosMax = MathF.Cos(spread);
        var z = 1f - Rand() * (1f - cosMax);
        var phi = Rand() * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        // Rotate (0, 0, 1) onto the axis.
        var q = MathX.LookRotation(axis, MathF.Abs(axis.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return Vector3.Transform(local, q);
    }

    private float Rand() => (float)_random.NextDouble();

    private static int NextSeed() => Interlocked.Increment(ref _seedCounter);
}
