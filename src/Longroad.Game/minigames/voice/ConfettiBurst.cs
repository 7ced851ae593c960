/*
 * Throws up a fan of small coloured images and moves them by hand each frame until their shared
 * lifetime runs out. Play fills the list of bits, OnFrame steps them, and Clear destroys them on
 * expiry, on disable or before a new burst. One age serves the whole burst, so the bits fade and
 * vanish together.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>A burst of paper confetti over a screen: bits thrown up from the centre that flutter down and fade.</summary>
public sealed class ConfettiBurst : Component
{
    public int count = 70;
    public float lifetime = 2.4f;
    public float gravity = -1400f;

    private static readonly Color[] Colors =
    [
        new(0.98f, 0.8f, 0.2f), new(0.3f, 0.8f, 0.95f), new(0.95f, 0.35f, 0.55f), new(0.45f, 0.9f, 0.45f), new(0.7f, 0.5f, 0.95f),
    ];

    private readonly List<(UiImage Image, Vector2 Velocity, float Spin)> _bits = new();
    private float _age;

    public bool IsPlaying => _bits.Count > 0;

    public void Play()
    {
        // A replay during a burst drops the old bits first, since resetting the shared age would
        // restart their fade.
        Clear();
        _age = 0f;
        for (var i = 0; i < count; i++)
        {
            var size = new Vector2(GameRandom.Range(14f, 26f), GameRandom.Range(8f, 14f));
            var bit = UiBuilder.Image(this, UiSprite.RoundedRect(3), Colors[i % Colors.Length], size, "Confetti");
            bit.PreserveAspect = false;
            bit.RaycastTarget = false;
            bit.At(UiAnchor.Center, new Vector2(GameRandom.Range(-120f, 120f), GameRandom.Range(-40f, 40f)), size);
            // Radians from straight up: sine feeds X and cosine Y, so within ±0.9 (about 52°) each
            // bit starts upwards.
            var angle = GameRandom.Range(-0.9f, 0.9f);
            var speed = GameRandom.Range(700f, 1300f);
            _bits.Add((bit, new Vector2(MathF.Sin(angle) * speed, MathF.Cos(angle) * speed), GameRandom.Range(-6f, 6f)));
        }
    }

    protected override void OnFrame()
    {
        if (_bits.Count == 0) return;
        var dt = Time.DeltaTime;
        _age += dt;
        if (_age >= lifetime)
        {
            Clear();
            return;
        }
        // Opaque until the last 0.6 s: with a lifetime of 2.4, alpha is 1 up to age 1.8 and 0.5 at
        // 2.1.
        var alpha = Math.Clamp((lifetime - _age) / 0.6f, 0f, 1f);
        for (var i = 0; i < _bits.Count; i++)
        {
            var (image, v, spin) = _bits[i];
            v.Y += gravity * dt;
            // The floor of 0 keeps a frame longer than 0.625 s from reversing the velocity.
            v *= MathF.Max(0f, 1f - 1.6f * dt); // air drag: the paper drifts rather than drops
            var rect = image.GetComponent<UiRect>()!;
            rect.AnchoredPosition += v * dt;
            image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * _age);
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, alpha);
            // The tuple is a copy, so the new velocity must be stored back or gravity and drag
            // would not build up.
            _bits[i] = (image, v, spin);
        }
    }

    private void Clear()
    {
        // An image may already have been destroyed elsewhere, hence the check.
        foreach (var (image, _, _) in _bits)
            if (Component.Exists(image)) Objects.Destroy(image.SceneObject);
        _bits.Clear();
    }

    protected override void OnDisabled() => Clear();
}
