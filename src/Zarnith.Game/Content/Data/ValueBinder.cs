using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Zarnith.Content.Data;

/// <summary>
/// Turns JSON values into field values: numbers, booleans, strings, enums (by name), vectors ([x, y] or
/// [x, y, z]), arrays and lists, plain records (JSON objects onto public fields), and references to named assets
/// (a JSON string looked up through the resolver registered for the field's type).
/// </summary>
public sealed class ValueBinder
{
    private readonly Dictionary<Type, Func<string, object?>> _resolvers = new();
    private readonly Dictionary<Type, Func<JsonElement, object>> _converters = new();

    /// <summary>Fields of type T are filled by looking their JSON string up with <paramref name="resolve"/>.</summary>
    public void AddResolver<T>(Func<string, T?> resolve) where T : class => _resolvers[typeof(T)] = name => resolve(name);

    /// <summary>A custom reading for a value type (a colour written as "#RRGGBBAA", say).</summary>
    public void AddConverter<T>(Func<JsonElement, T> convert) => _converters[typeof(T)] = e => convert(e)!;

    public void Apply(object target, IReadOnlyDictionary<string, JsonElement> fields, string context) =>
        Bind(target.GetType(), fields, context).Apply(target);

    public void ApplyObject(object target, JsonElement obj, string context) => BindObject(target.GetType(), obj, context).Apply(target);

    /// <summary>
    /// Reads the values for objects of <paramref name="type"/> once, for a template that applies them to every copy
    /// it builds. Unknown fields and values that do not fit fail here.
    /// </summary>
    public Binding Bind(Type type, IReadOnlyDictionary<string, JsonElement> fields, string context)
    {
        var entries = new List<Binding.Entry>(fields.Count);
        foreach (var (name, value) in fields) entries.Add(EntryFor(type, name, value, context));
        return new Binding(this, entries.ToArray());
    }

    /// <summary>As <see cref="Bind"/>, from the properties of a JSON object.</summary>
    public Binding BindObject(Type type, JsonElement obj, string context)
    {
        var entries = new List<Binding.Entry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // A repeated property: the last one wins, as it does when read into a table.
            if (!seen.Add(p.Name)) entries.RemoveAll(e => e.Field.Name == p.Name);
            entries.Add(EntryFor(type, p.Name, p.Value, context));
        }
        return new Binding(this, entries.ToArray());
    }

    private Binding.Entry EntryFor(Type type, string name, JsonElement value, string context)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new FormatException($"{context}: {type.Name} has no setting \"{name}\".");
        // Values nobody can change in place are read once and shared by every copy; arrays, lists and records are
        // read anew for each, so one copy changing its own never reaches another.
        var fieldType = field.FieldType;
        bool shared = fieldType.IsValueType || fieldType == typeof(string) || _resolvers.ContainsKey(fieldType);
        // Read now, so a value that does not fit fails while its file loads, not when a match first builds the object.
        object? read = Convert(value, fieldType, $"{context}.{name}");
        return new Binding.Entry(field, value, $"{context}.{name}", shared, read);
    }

    /// <summary>Field values read from JSON, applied to any number of objects of one type.</summary>
    public sealed class Binding
    {
        private readonly ValueBinder _binder;
        private readonly Entry[] _entries;

        internal Binding(ValueBinder binder, Entry[] entries)
        {
            _binder = binder;
            _entries = entries;
        }

        public void Apply(object target)
        {
            for (int i = 0; i < _entries.Length; i++)
            {
                ref readonly var e = ref _entries[i];
                e.Field.SetValue(target, e.IsShared ? e.Value : _binder.Convert(e.Json, e.Field.FieldType, e.Context));
            }
        }

        internal readonly struct Entry(FieldInfo field, JsonElement json, string context, bool isShared, object? value)
        {
            public readonly FieldInfo Field = field;
            public readonly JsonElement Json = json;
            public readonly string Context = context;
            public readonly bool IsShared = isShared;
            /// <summary>The value as read when bound; applied as it is when <see cref="IsShared"/>.</summary>
            public readonly object? Value = value;
        }
    }

    public object? Convert(JsonElement value, Type type, string context)
    {
        try
        {
            return ConvertCore(value, type, context);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException)
        {
            // A value of the wrong kind says all there is; other faults add their reason.
            string reason = e is InvalidOperationException ? "" : $" ({e.Message})";
            throw new FormatException($"{context}: cannot read {JsonFields.Describe(value)} as {type.Name}{reason}", e);
        }
    }

    private object? ConvertCore(JsonElement value, Type type, string context)
    {
        if (value.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (_converters.TryGetValue(type, out var converter)) return converter(value);
        if (_resolvers.TryGetValue(type, out var resolve))
        {
            string name = value.GetString() ?? "";
            return resolve(name) ?? throw new KeyNotFoundException($"no {type.Name} named \"{name}\"");
        }
        if (type == typeof(int)) return value.GetInt32();
        if (type == typeof(float)) return value.GetSingle();
        if (type == typeof(double)) return value.GetDouble();
        if (type == typeof(long)) return value.GetInt64();
        if (type == typeof(byte)) return value.GetByte();
        if (type == typeof(bool)) return value.GetBoolean();
        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (type.IsEnum) return Enum.Parse(type, value.GetString() ?? "", ignoreCase: false);
        if (type == typeof(Vector2)) return new Vector2(Item(value, 0), Item(value, 1));
        if (type == typeof(Vector3)) return new Vector3(Item(value, 0), Item(value, 1), value.GetArrayLength() > 2 ? Item(value, 2) : 0f);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            int i = 0;
            foreach (var item in value.EnumerateArray()) array.SetValue(Convert(item, elementType, $"{context}[{i}]"), i++);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in value.EnumerateArray()) list.Add(Convert(item, elementType, $"{context}[{i++}]"));
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType))
        {
            var record = Activator.CreateInstance(type)!;
            ApplyObject(record, value, context);
            return record;
        }
        throw new FormatException($"unsupported setting type {type.Name}");
    }

    private static float Item(JsonElement array, int index) => array[index].GetSingle();
}
