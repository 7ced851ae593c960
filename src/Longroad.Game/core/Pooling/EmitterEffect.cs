using Longroad.Engine.Rendering;

namespace Longroad.Game.Core;

/// <summary>
/// A pooled one-shot effect played by the engine's particle emitters on this object and its children
/// (an effect may combine a burst of sparks with a puff of smoke).
/// </summary>
public sealed class EmitterEffect : ParticleEffect
{
    private readonly List<ParticleEmitter> _emitters = new();

    public override bool IsPlaying
    {
        get
        {
            Collect();
            for (var i = 0; i < _emitters.Count; i++)
                if (_emitters[i].IsPlaying) return true;
            return false;
        }
    }

    public override void Play()
    {
        Collect();
        for (var i = 0; i < _emitters.Count; i++) _emitters[i].Play();
    }

    public override void Stop()
    {
        Collect();
        for (var i = 0; i < _emitters.Count; i++) _emitters[i].Stop();
    }

    private void Collect()
    {
        if (_emitters.Count > 0) return;
        SceneObject.GetComponentsInChildren(_emitters, includeInactive: true);
    }
}
