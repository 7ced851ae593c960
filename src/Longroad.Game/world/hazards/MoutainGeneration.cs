using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;

namespace Longroad.Game.World.Hazards;

/// <summary>
/// An authoring tool that piles rocks into a mountain: each call adds <see cref="numberOfRocks"/> copies of the
/// rock templates as children of the generator, at positions given in world coordinates around the origin.
/// </summary>
public sealed class MoutainGeneration : Component
{
    public SceneObject[] rockTemplates = [];
    public int numberOfRocks = 100;
    public float mountainRadius = 10f;
    public float mountainHeight = 20f;
    public Vector2 scaleRange = new(0.8f, 1.5f);

    /// <summary>A ring of rocks that climbs outwards: height grows with the distance from the centre.</summary>
    public void GenerateMountain()
    {
        if (numberOfRocks <= 0 || rockTemplates.Length == 0) return;
        for (var i = 0; i < numberOfRocks; i++)
        {
            var template = rockTemplates[GameRandom.Range(0, rockTemplates.Length)];
            var a = GameRandom.Range(0f, MathF.Tau);
            var r = GameRandom.Range(0f, mountainRadius);
            var height = mountainHeight * MathX.Clamp01(mountainRadius > 0f ? r / mountainRadius : 0f);
            var rock = Place(template, new Vector3(MathF.Cos(a) * r, height, MathF.Sin(a) * r));
            rock.Transform.LocalScale = template.Transform.LocalScale * GameRandom.Range(scaleRange.X, scaleRange.Y);
        }
    }

    /// <summary>A lumpy hill: rocks scattered over the disc, each raised by the noise at its point.</summary>
    public void GenerateMountainWithPerlin()
    {
        if (numberOfRocks <= 0 || rockTemplates.Length == 0) return;
        for (var i = 0; i < numberOfRocks; i++)
        {
            var template = rockTemplates[GameRandom.Range(0, rockTemplates.Length)];
            var p = GameRandom.InsideUnitCircle();
            var n = PerlinNoise.Sample(p.X * mountainRadius * 0.1f, p.Y * mountainRadius * 0.1f);
            Place(template, new Vector3(p.X * mountainRadius, n * mountainHeight, p.Y * mountainRadius));
        }
    }

    private SceneObject Place(SceneObject template, Vector3 worldPosition)
    {
        var rotation = RandomRotation();
        var rock = Objects.Instantiate(template, worldPosition, rotation);
        rock.Transform.SetParent(Transform, true);
        return rock;
    }

    private static Quaternion RandomRotation()
    {
        // Uniform over all orientations (Shoemake's method).
        float u1 = GameRandom.Value, u2 = GameRandom.Value * MathF.Tau, u3 = GameRandom.Value * MathF.Tau;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}
