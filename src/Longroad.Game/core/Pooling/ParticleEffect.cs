using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// A one-shot effect that <see cref="ParticlePool"/> can replay: the pool only needs to start it, stop
/// it and ask whether it still plays. A thin subclass binds it to the renderer's particle emitter.
/// </summary>
public abstract class ParticleEffect : Component
{
    public abstract bool IsPlaying { get; }

    public abstract void Play();

    public abstract void Stop();
}
