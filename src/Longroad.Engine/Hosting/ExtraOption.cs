namespace Longroad.Engine.Hosting;

/// <summary>An option the game adds: a flag, or an option with a value checked by <see cref="Allowed"/>.</summary>
public sealed record ExtraOption(string Name, string? ValueName, string Help, string[]? Allowed = null);
