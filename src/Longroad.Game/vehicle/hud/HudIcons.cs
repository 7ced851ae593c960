using Longroad.Engine.UI;
using static Longroad.Game.Vehicle.Hud.HudPainter;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>White icons and gauge parts of the driving HUD, drawn once on first use and shared.</summary>
public static class HudIcons
{
    /// <summary>Where the needle sprite points before any rotation (degrees, counter-clockwise from +x).</summary>
    public const float NeedleBaseAngle = 67f;

    /// <summary>The needle's angle at rest, and how far it sweeps clockwise up to top speed.</summary>
    public const float RestRotation = 136f;
    public const float SweepDegrees = 226f;

    private static readonly Dictionary<string, UiSprite> Made = new();

    public static UiSprite Speaker => Get(nameof(Speaker), p => SpeakerBody(p)
        .Arc(0.56f, 0.5f, 0.16f, 0.07f, -45f, 45f)
        .Arc(0.56f, 0.5f, 0.3f, 0.07f, -50f, 50f));

    public static UiSprite SpeakerOff => Get(nameof(SpeakerOff), p => SpeakerBody(p)
        .Line(0.6f, 0.36f, 0.86f, 0.64f, 0.08f)
        .Line(0.86f, 0.36f, 0.6f, 0.64f, 0.08f));

    public static UiSprite Music => Get(nameof(Music), p => Note(p));

    public static UiSprite MusicOff => Get(nameof(MusicOff), p => Note(p)
        .Line(0.14f, 0.14f, 0.86f, 0.86f, 0.2f, cut: true)
        .Line(0.16f, 0.16f, 0.84f, 0.84f, 0.08f));

    /// <summary>A microphone on its stand (the voice games' loudness bar).</summary>
    public static UiSprite Microphone => Get(nameof(Microphone), p => p
        .RoundedRect(0.38f, 0.08f, 0.62f, 0.56f, 0.12f)
        .Arc(0.5f, 0.42f, 0.24f, 0.07f, 195f, 345f)
        .Line(0.5f, 0.66f, 0.5f, 0.84f, 0.07f)
        .Line(0.34f, 0.87f, 0.66f, 0.87f, 0.07f));

    /// <summary>A car lifted by an arrow (the unstuck booster).</summary>
    public static UiSprite Unstuck => Get(nameof(Unstuck), p => CarSide(p, 0.52f)
        .Polygon(P(0.5f, 0.04f), P(0.72f, 0.26f), P(0.58f, 0.26f), P(0.58f, 0.4f), P(0.42f, 0.4f), P(0.42f, 0.26f), P(0.28f, 0.26f)));

    /// <summary>A car with signal waves over it (call the own vehicle back).</summary>
    public static UiSprite CallBack => Get(nameof(CallBack), p => CarSide(p, 0.52f)
        .Arc(0.5f, 0.44f, 0.16f, 0.07f, 40f, 140f)
        .Arc(0.5f, 0.44f, 0.32f, 0.07f, 45f, 135f));

    /// <summary>A garage: a roof over an open door with a car in it.</summary>
    public static UiSprite Garage => Get(nameof(Garage), p => p
        .Polygon(P(0.5f, 0.08f), P(0.95f, 0.38f), P(0.95f, 0.92f), P(0.05f, 0.92f), P(0.05f, 0.38f))
        .RoundedRect(0.18f, 0.42f, 0.82f, 0.94f, 0.02f, cut: true)
        .RoundedRect(0.22f, 0.62f, 0.78f, 0.8f, 0.05f)
        .Polygon(P(0.3f, 0.63f), P(0.36f, 0.5f), P(0.64f, 0.5f), P(0.7f, 0.63f))
        .Circle(0.33f, 0.82f, 0.06f)
        .Circle(0.67f, 0.82f, 0.06f));

    /// <summary>A figure stepping out of a door (leave the vehicle).</summary>
    public static UiSprite GetOut => Get(nameof(GetOut), p => p
        .RoundedRect(0.08f, 0.08f, 0.5f, 0.92f, 0.04f)
        .RoundedRect(0.14f, 0.14f, 0.44f, 0.86f, 0.02f, cut: true)
        .Circle(0.66f, 0.22f, 0.09f)
        .Line(0.64f, 0.36f, 0.6f, 0.6f, 0.11f)
        .Line(0.6f, 0.6f, 0.48f, 0.88f, 0.09f)
        .Line(0.6f, 0.6f, 0.76f, 0.86f, 0.09f)
        .Line(0.64f, 0.4f, 0.84f, 0.52f, 0.08f)
        .Line(0.63f, 0.42f, 0.46f, 0.5f, 0.08f));

    /// <summary>A car with an arrow going into it (board the vehicle).</summary>
    public static UiSprite GetIn => Get(nameof(GetIn), p => CarSide(p, 0.5f)
        .Polygon(P(0.5f, 0.46f), P(0.3f, 0.26f), P(0.42f, 0.26f), P(0.42f, 0.06f), P(0.58f, 0.06f), P(0.58f, 0.26f), P(0.7f, 0.26f)));

    /// <summary>An upward chevron pair (jump).</summary>
    public static UiSprite Jump => Get(nameof(Jump), p => p
        .Polygon(P(0.5f, 0.1f), P(0.86f, 0.46f), P(0.68f, 0.46f), P(0.5f, 0.28f), P(0.32f, 0.46f), P(0.14f, 0.46f))
        .Polygon(P(0.5f, 0.44f), P(0.86f, 0.8f), P(0.68f, 0.8f), P(0.5f, 0.62f), P(0.32f, 0.8f), P(0.14f, 0.8f)));

    /// <summary>A folded map with a pin (the level menu).</summary>
    public static UiSprite Map => Get(nameof(Map), p => p
        .Polygon(P(0.08f, 0.24f), P(0.36f, 0.14f), P(0.64f, 0.24f), P(0.92f, 0.14f), P(0.92f, 0.8f), P(0.64f, 0.9f), P(0.36f, 0.8f), P(0.08f, 0.9f))
        .Line(0.36f, 0.18f, 0.36f, 0.8f, 0.04f, cut: true)
        .Line(0.64f, 0.28f, 0.64f, 0.88f, 0.04f, cut: true)
        .Circle(0.64f, 0.42f, 0.13f, cut: true)
        .Circle(0.64f, 0.42f, 0.09f)
        .Circle(0.64f, 0.42f, 0.035f, cut: true));

    /// <summary>A warning triangle with an exclamation mark (going the wrong way).</summary>
    public static UiSprite WrongWay => Get(nameof(WrongWay), p => p
        .Polygon(P(0.5f, 0.08f), P(0.94f, 0.88f), P(0.06f, 0.88f))
        .Line(0.5f, 0.34f, 0.5f, 0.6f, 0.1f, cut: true)
        .Circle(0.5f, 0.74f, 0.06f, cut: true));

    /// <summary>A video camera (a rewarded ad).</summary>
    public static UiSprite Video => Get(nameof(Video), p => p
        .RoundedRect(0.08f, 0.28f, 0.66f, 0.72f, 0.08f)
        .Polygon(P(0.7f, 0.5f), P(0.92f, 0.3f), P(0.92f, 0.7f))
        .Polygon(true, P(0.28f, 0.38f), P(0.48f, 0.5f), P(0.28f, 0.62f)));

    public static UiSprite Thermometer => Get(nameof(Thermometer), p => p
        .RoundedRect(0.42f, 0.08f, 0.58f, 0.7f, 0.08f)
        .Circle(0.5f, 0.76f, 0.15f)
        .Line(0.62f, 0.24f, 0.78f, 0.24f, 0.05f)
        .Line(0.62f, 0.38f, 0.78f, 0.38f, 0.05f)
        .Line(0.62f, 0.52f, 0.78f, 0.52f, 0.05f));

    public static UiSprite FuelPump => Get(nameof(FuelPump), p => p
        .RoundedRect(0.18f, 0.12f, 0.58f, 0.9f, 0.06f)
        .RoundedRect(0.25f, 0.2f, 0.51f, 0.42f, 0.03f, cut: true)
        .Line(0.58f, 0.3f, 0.76f, 0.42f, 0.06f)
        .Line(0.76f, 0.42f, 0.76f, 0.74f, 0.06f)
        .Line(0.76f, 0.74f, 0.66f, 0.8f, 0.06f));

    public static UiSprite Headlight => Get(nameof(Headlight), p => p
        .Arc(0.36f, 0.5f, 0.24f, 0.1f, -80f, 80f)
        .Line(0.36f, 0.27f, 0.36f, 0.73f, 0.1f)
        .Line(0.68f, 0.3f, 0.9f, 0.3f, 0.07f)
        .Line(0.68f, 0.43f, 0.9f, 0.43f, 0.07f)
        .Line(0.68f, 0.57f, 0.9f, 0.57f, 0.07f)
        .Line(0.68f, 0.7f, 0.9f, 0.7f, 0.07f));

    /// <summary>A round lamp frame with side brackets, for lamps labelled with text (ABS, ESP, P, RPM).</summary>
    public static UiSprite LampFrame => Get(nameof(LampFrame), p => p
        .Ring(0.5f, 0.5f, 0.34f, 0.06f)
        .Arc(0.5f, 0.5f, 0.45f, 0.05f, 130f, 230f)
        .Arc(0.5f, 0.5f, 0.45f, 0.05f, -50f, 50f));

    /// <summary>The speedometer's scale: a band over the needle's sweep with major and minor ticks.</summary>
    public static UiSprite DialScale => Get(nameof(DialScale), p =>
    {
        var start = NeedleBaseAngle + RestRotation;
        p.Arc(0.5f, 0.5f, 0.46f, 0.018f, start - SweepDegrees, start);
        for (var i = 0; i <= 20; i++)
        {
            var a = start - SweepDegrees * i / 20f;
            var major = i % 4 == 0;
            p.Line(Polar(0.5f, 0.5f, major ? 0.36f : 0.4f, a), Polar(0.5f, 0.5f, 0.45f, a), major ? 0.03f : 0.014f);
        }
    }, 512);

    /// <summary>The part of the scale near the top speed, painted red.</summary>
    public static UiSprite DialRedZone => Get(nameof(DialRedZone), p =>
    {
        var end = NeedleBaseAngle + RestRotation - SweepDegrees;
        p.Arc(0.5f, 0.5f, 0.43f, 0.04f, end, end + SweepDegrees * 0.2f);
    }, 512);

    /// <summary>The needle, drawn from the centre towards <see cref="NeedleBaseAngle"/> so that the speed rotation alone aims it.</summary>
    public static UiSprite Needle => Get(nameof(Needle), p =>
    {
        var tip = Polar(0.5f, 0.5f, 0.42f, NeedleBaseAngle);
        var tail = Polar(0.5f, 0.5f, 0.08f, NeedleBaseAngle + 180f);
        var side = Polar(0f, 0f, 0.022f, NeedleBaseAngle + 90f);
        p.Polygon(tail + side, tip, tail - side);
        p.Circle(0.5f, 0.5f, 0.05f);
    }, 512);

    private static HudPainter SpeakerBody(HudPainter p) => p
        .RoundedRect(0.1f, 0.38f, 0.3f, 0.62f, 0.03f)
        .Polygon(P(0.24f, 0.38f), P(0.5f, 0.16f), P(0.5f, 0.84f), P(0.24f, 0.62f));

    private static HudPainter Note(HudPainter p) => p
        .Circle(0.3f, 0.74f, 0.13f)
        .Circle(0.72f, 0.66f, 0.13f)
        .Line(0.4f, 0.74f, 0.4f, 0.22f, 0.07f)
        .Line(0.82f, 0.66f, 0.82f, 0.14f, 0.07f)
        .Polygon(P(0.365f, 0.18f), P(0.855f, 0.08f), P(0.855f, 0.24f), P(0.365f, 0.34f));

    private static HudPainter CarSide(HudPainter p, float top) => p
        .RoundedRect(0.08f, top + 0.12f, 0.92f, top + 0.32f, 0.06f)
        .Polygon(P(0.24f, top + 0.14f), P(0.34f, top), P(0.66f, top), P(0.76f, top + 0.14f))
        .Circle(0.28f, top + 0.34f, 0.1f, cut: true)
        .Circle(0.72f, top + 0.34f, 0.1f, cut: true)
        .Circle(0.28f, top + 0.34f, 0.075f)
        .Circle(0.72f, top + 0.34f, 0.075f);

    private static UiSprite Get(string name, Action<HudPainter> paint, int size = 128)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var s)) return s;
            var painter = new HudPainter(size);
            paint(painter);
            s = painter.ToSprite("Hud" + name);
            Made[name] = s;
            return s;
        }
    }

    private static UiSprite Get(string name, Func<HudPainter, HudPainter> paint, int size = 128) =>
        Get(name, p => { paint(p); }, size);
}
