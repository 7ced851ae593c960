namespace Longroad.Engine;

/// <summary>Identity of the engine build, shown in logs and the benchmark output.</summary>
public static class EngineInfo
{
    public const string Name = "Longroad Engine";
}
