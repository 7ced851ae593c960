namespace Longroad.Engine.Hosting;

/// <summary>
/// Marks the one method of a module that puts its process-wide state back to how a fresh process has it.
/// The method is static, takes nothing and returns nothing. <see cref="EngineRuntime.Reset"/> finds every
/// marked method in the loaded assemblies and runs them all, lowest <see cref="Order"/> first (ties by type
/// name); a host start and every test base go through that one call.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ResetOnStartAttribute : Attribute
{
    /// <summary>Modules of the game and the engine's services: they may still tear down scene objects.</summary>
    public const int Modules = 0;

    /// <summary>The engine's core (routines, objects, scenes, time, the frame loop) goes last.</summary>
    public const int Core = 1000;

    public ResetOnStartAttribute(int order = Modules) => Order = order;

    public int Order { get; }
}
