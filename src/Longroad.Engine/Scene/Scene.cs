namespace Longroad.Engine.Scene;

/// <summary>A loaded scene: its root objects, in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True while the scene's builder runs; created/enabled calls wait until it returns.</summary>
    public bool IsBuilding { get; internal set; }

    public int RootCount => Roots.Count;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(Roots);

    internal void AddRoot(SceneObject obj)
    {
        if (!Roots.Contains(obj)) Roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    public override string ToString() => $"Scene {BuildIndex} '{Name}'";
}
