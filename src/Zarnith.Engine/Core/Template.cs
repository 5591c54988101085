namespace Zarnith.Engine.Core;

/// <summary>
/// A named recipe for an object tree. Building runs while the new root is inactive, so components see their
/// settings already filled in when their creation call runs.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<GameObject> Build { get; }

    public override string ToString() => Name;
}
