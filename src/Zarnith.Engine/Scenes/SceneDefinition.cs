namespace Zarnith.Engine.Scenes;

/// <summary>
/// How to build a scene by name. The builder may yield progress values in [0, 1] between stages; loading spreads
/// the stages over frames so a loading screen can show them.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Func<Scene, IEnumerable<float>> build)
    {
        Name = name;
        Build = build;
    }

    public SceneDefinition(string name, Action<Scene> build) : this(name, Once(build))
    {
    }

    public string Name { get; }
    public Func<Scene, IEnumerable<float>> Build { get; }

    private static Func<Scene, IEnumerable<float>> Once(Action<Scene> build) => scene =>
    {
        build(scene);
        return Array.Empty<float>();
    };
}
