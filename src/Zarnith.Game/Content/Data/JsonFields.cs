using System.Text.Json;

namespace Zarnith.Content.Data;

/// <summary>Reads named values of a data file's objects; a missing key or a value of the wrong kind is a
/// <see cref="FormatException"/> that names the key and the value found.</summary>
public static class JsonFields
{
    public static JsonElement Required(this JsonElement owner, string key)
    {
        if (owner.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object holding \"{key}\", found {Describe(owner)}");
        return owner.TryGetProperty(key, out var value) ? value : throw new FormatException($"\"{key}\" is missing");
    }

    public static float Number(this JsonElement owner, string key)
    {
        var value = owner.Required(key);
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float number) && float.IsFinite(number)
            ? number
            : throw Wrong(key, value, "a number");
    }

    public static int Integer(this JsonElement owner, string key)
    {
        var value = owner.Required(key);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) ? number : throw Wrong(key, value, "a whole number");
    }

    public static string Text(this JsonElement owner, string key)
    {
        var value = owner.Required(key);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Wrong(key, value, "a string");
    }

    public static JsonElement.ArrayEnumerator Items(this JsonElement owner, string key)
    {
        var value = owner.Required(key);
        return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Wrong(key, value, "a list");
    }

    /// <summary>A short quote of a value for a message.</summary>
    public static string Describe(JsonElement value)
    {
        string raw = value.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    private static FormatException Wrong(string key, JsonElement value, string expected) =>
        new($"\"{key}\" is {Describe(value)}, expected {expected}");
}
