namespace Longroad.Game.Core;

/// <summary>Where a <see cref="Singleton{T}"/> is created from when none exists, and whether it outlives scene loads.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonAttribute : Attribute
{
    public SingletonAttribute(string name, bool isDontDestroy)
    {
        Name = name;
        IsDontDestroy = isDontDestroy;
    }

    /// <summary>Template path of the object the instance is created from; empty = never created on demand.</summary>
    public string Name { get; }

    public bool IsDontDestroy { get; }
}
