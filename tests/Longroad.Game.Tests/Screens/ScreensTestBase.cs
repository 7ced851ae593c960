using Longroad.Engine.Audio;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.Screens;

/// <summary>Screen and sound tests: the core statics reset, plus the audio mix started from silence.</summary>
public abstract class ScreensTestBase : CoreTestBase
{
    protected ScreensTestBase() => AudioSystem.Shutdown();

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        base.Dispose();
    }
}
