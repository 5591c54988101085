using System.Reflection;
using System.Text.Json;

namespace Zarnith.Content.Data;

/// <summary>
/// Design-time values of the game's components: one JSON object per class in Assets/Data/settings.json
/// ({"GameManager": {"gameLength": 120, ...}}), with command-line overrides ("GameManager.gameLength=20") on top.
/// Components get their values applied right after they are added, before their creation call runs.
/// </summary>
public sealed class DesignValues
{
    private readonly Dictionary<string, Dictionary<string, JsonElement>> _byClass = new(StringComparer.Ordinal);
    // Read once per class and applied to every object of it; null for a class with no values.
    private readonly Dictionary<Type, ValueBinder.Binding?> _bindings = new();
    private readonly ValueBinder _binder;

    public DesignValues(ValueBinder binder) => _binder = binder;

    /// <summary>
    /// Merges a settings document: classes and fields it names replace earlier values. A class or field the game
    /// does not have, or a value that does not fit its field, is a <see cref="FormatException"/> now rather than
    /// when a scene is built.
    /// </summary>
    public void Load(JsonElement document)
    {
        _bindings.Clear();
        if (document.ValueKind != JsonValueKind.Object) throw new FormatException("The settings document must be a JSON object of classes.");
        foreach (var cls in document.EnumerateObject())
        {
            if (cls.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"Settings of {cls.Name} must be a JSON object.");
            var type = GameTypes.Find(cls.Name) ?? throw new FormatException($"\"{cls.Name}\" is not a class of the game.");
            var fields = Fields(cls.Name);
            foreach (var field in cls.Value.EnumerateObject())
            {
                var info = type.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new FormatException($"{cls.Name} has no setting \"{field.Name}\".");
                _binder.Convert(field.Value, info.FieldType, $"{cls.Name}.{field.Name}");
                fields[field.Name] = field.Value.Clone();
            }
        }
    }

    /// <summary>
    /// Adds an override "Class.field=VALUE". VALUE is read as JSON when it parses (numbers, true/false, arrays,
    /// objects, quoted strings) and as a plain string otherwise. The class and field must exist, and the value must
    /// fit the field: its type, a finite number, within the field's design range.
    /// </summary>
    public void Override(string assignment)
    {
        int eq = assignment.IndexOf('=');
        int dot = eq < 0 ? -1 : assignment.LastIndexOf('.', eq);
        if (eq < 0 || dot <= 0 || dot == eq - 1)
            throw new OverrideException($"Expected Class.field=VALUE, got \"{assignment}\".");
        string className = assignment[..dot];
        string fieldName = assignment[(dot + 1)..eq];
        string raw = assignment[(eq + 1)..];
        var type = GameTypes.Find(className) ?? throw new OverrideException($"Unknown class \"{className}\" in \"{assignment}\".");
        var field = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new OverrideException($"{className} has no setting \"{fieldName}\".");
        JsonElement value;
        try
        {
            value = JsonDocument.Parse(raw).RootElement.Clone();
        }
        catch (JsonException)
        {
            value = JsonSerializer.SerializeToElement(raw);
        }
        // Fail now, not when the scene is built, if the value does not fit the field.
        OverrideCheck.Check(_binder, field, value, $"{className}.{fieldName}", raw);
        Fields(className)[fieldName] = value;
        _bindings.Clear();
    }

    /// <summary>Sets the public fields of <paramref name="target"/> named in its class's section.</summary>
    public void Apply(object target)
    {
        var type = target.GetType();
        if (!_bindings.TryGetValue(type, out var binding))
        {
            binding = _byClass.TryGetValue(type.Name, out var fields) ? _binder.Bind(type, fields, type.Name) : null;
            _bindings[type] = binding;
        }
        binding?.Apply(target);
    }

    public bool TryGet(string className, string fieldName, out JsonElement value)
    {
        value = default;
        return _byClass.TryGetValue(className, out var fields) && fields.TryGetValue(fieldName, out value);
    }

    private Dictionary<string, JsonElement> Fields(string className)
    {
        if (!_byClass.TryGetValue(className, out var fields))
        {
            fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            _byClass[className] = fields;
        }
        return fields;
    }
}
