using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>Where the scene gets its vehicle models, wreck effect and wreck sound.</summary>
public static class StretchModelsLink
{
    private static AudioClip? s_wreck;

    [Engine.Hosting.ResetOnStart]
    private static void ResetClip() => s_wreck = null;

    /// <summary>The selectable models of a variant (inactive templates under <paramref name="parent"/>), skin 0 first.</summary>
    public static ChangeCar[] BuildModels(bool animal, SceneObject parent)
    {
        var v = StretchVariant.Of(animal);
        var obj = SceneObject.CreateChild(animal ? "Animal 0" : "Car 0", parent);
        var model = obj.AddComponent<ChangeCar>();
        model.isAnimal = animal;
        var body = SceneObject.CreateChild("Body", obj);
        body.Transform.LocalPosition = new Vector3(0f, v.BodySize.Y / 2f, 0f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(v.BodySize, Color.White);
        r.Material = new Material(animal ? new Color(0.95f, 0.6f, 0.25f) : new Color(0.2f, 0.55f, 0.95f), "Vehicle");
        obj.SetActive(false);
        return [model];
    }

    /// <summary>A burst of fire and smoke, played where the vehicle was.</summary>
    public static ParticleEmitter BuildExplosion()
    {
        var obj = new SceneObject("FxExplo");
        var fx = obj.AddComponent<ParticleEmitter>();
        fx.PlayOnEnable = false;
        fx.Looping = false;
        fx.Duration = 0.2f;
        fx.Rate = 0f;
        fx.Burst = 80;
        fx.Lifetime = 0.9f;
        fx.Speed = 6f;
        fx.SpreadAngle = 180f;
        fx.GravityScale = 0.3f;
        fx.Drag = 2f;
        fx.StartSize = 0.7f;
        fx.EndSize = 1.6f;
        fx.StartColor = new Color(1f, 0.75f, 0.2f);
        fx.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        fx.Additive = true;
        return fx;
    }

    /// <summary>The wreck: a thump and a crackling roar fading over a second.</summary>
    public static AudioClip WreckClip()
    {
        if (s_wreck != null) return s_wreck;
        const int rate = 44_100;
        var s = new float[rate];
        var random = new Random(21);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var noise = (float)random.NextDouble() * 2f - 1f;
            low += (noise - low) * 0.08f;
            var thump = MathF.Sin(2f * MathF.PI * (60f - 30f * t) * t) * MathF.Exp(-t * 6f);
            s[i] = Math.Clamp(0.7f * thump + 1.6f * low * MathF.Exp(-t * 3.5f) + 0.15f * noise * MathF.Exp(-t * 12f), -1f, 1f);
        }
        return s_wreck = AudioClip.FromSamples("Wreck", s, rate, 1);
    }
}
