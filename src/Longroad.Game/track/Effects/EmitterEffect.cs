using Longroad.Engine.Rendering;
using Longroad.Game.Core;

namespace Longroad.Game.Track.Effects;

/// <summary>A pooled one-shot effect played by the particle emitter on the same object.</summary>
public sealed class EmitterEffect : ParticleEffect
{
    public ParticleEmitter? emitter;

    public override bool IsPlaying => emitter != null && emitter.IsAlive;

    public override void Play() => emitter?.Play();

    public override void Stop() => emitter?.Stop(true);
}
