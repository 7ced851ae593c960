namespace Longroad.Engine.Scene;

/// <summary>
/// A background scene load. Progress climbs to 0.9 while the scene is prepared and stops there until
/// <see cref="AllowActivation"/> is set; the switch then happens at the end of a frame and progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal IEnumerator<float>? Preparation;
    internal bool Prepared;

    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;

    /// <summary>Raised once, after the new scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
