using System.Numerics;
using Zarnith.Engine.Hosting;

namespace Zarnith.Engine.Core;

/// <summary>Templates known by name, for instantiation by name (locally or over the network).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly GameRuntime _runtime;

    internal TemplateRegistry(GameRuntime runtime) => _runtime = runtime;

    public void Register(Template template) => _templates[template.Name] = template;

    public bool TryGet(string name, out Template template) => _templates.TryGetValue(name, out template!);

    public GameObject? Instantiate(string name, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        if (TryGet(name, out var template)) return Instantiate(template, position, rotation, parent);
        _runtime.Log.Error($"No template named \"{name}\".");
        return null;
    }

    /// <param name="configure">Runs after the recipe and before the new object wakes up (the network bridge sets
    /// the view's identity here, so components see it in their creation call).</param>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null, Action<GameObject>? configure = null)
    {
        var obj = new GameObject(template.Name, _runtime.Scenes.CreationScene);
        obj.BeginBuild();
        try
        {
            if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            template.Build(obj);
            configure?.Invoke(obj);
        }
        finally
        {
            obj.EndBuild();
        }
        return obj;
    }
}
