using System.Numerics;

namespace Longroad.Engine.Navigation;

/// <summary>The corners of a walking path, start and end included; filled by <see cref="NavQuery"/>.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();

    public IReadOnlyList<Vector3> Corners => CornerList;

    public void Clear() => CornerList.Clear();
}
