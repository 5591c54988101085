namespace Zarnith.Engine.Scenes;

/// <summary>A scene load in progress. Progress rises to 0.9 while building and reaches 1 when the scene is active.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false the loaded scene waits at 0.9 instead of becoming active.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
