using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

/// <summary>The input system is static: every test that touches it runs in this one non-parallel collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputSystemCollection
{
    public const string Name = "InputSystem";
}

[Collection(InputSystemCollection.Name)]
public abstract class InputTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected InputTestBase()
    {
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
        InputSystem.Reset();
        GC.SuppressFinalize(this);
    }
}
