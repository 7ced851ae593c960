using Longroad.Engine.Audio;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>Where the scene gets its vehicle models, wreck effect and wreck sound.</summary>
public static class StretchModelsLink
{
    /// <summary>The selectable models of a variant (hidden templates under <paramref name="parent"/>), by skin index.</summary>
    public static ChangeCar[] BuildModels(bool animal, SceneObject parent) => StretchModels.BuildTemplates(animal, parent.Transform);

    public static StretchExplosion BuildExplosion() => StretchModels.BuildExplosion(null);

    public static AudioClip WreckClip() => StretchSounds.Wreck;
}
