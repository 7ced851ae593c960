namespace Longroad.Engine.Scene;

/// <summary>
/// Marks a non-public field as part of a component's authored data, so that instantiating a template
/// copies it. Public fields are copied without it; everything else starts from its initialiser.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field out of template copies (for run-time state that must start fresh).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;
