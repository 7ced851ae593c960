using Longroad.Engine.Hosting;
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

/// <summary>The input system is static: its tests share the engine statics' non-parallel collection and start from an engine reset.</summary>
[Collection(EngineCollection.Name)]
public abstract class InputTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected InputTestBase()
    {
        EngineRuntime.Reset();
        InputSystem.Initialize(Backend);
    }

    protected ScriptedInputBackend Backend { get; } = new();

    protected static void Frame(float dt = Dt) => InputSystem.Update(dt);

    protected static void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) InputSystem.Update(dt);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        GC.SuppressFinalize(this);
    }
}
