using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.Screens;

/// <summary>Screen and sound tests: the core statics reset, the audio mix with them, so it starts from silence.</summary>
public abstract class ScreensTestBase : CoreTestBase
{
}
