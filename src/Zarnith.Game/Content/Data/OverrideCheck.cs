/*
 * Vets a command-line override before DesignValues stores it. Number and boolean fields are tested
 * first, for messages that quote the typed text; then the binder's own conversion is tried and its
 * result dropped, since only its success matters.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Zarnith.Content.Data;

/// <summary>Whether an override's value fits the field it sets, with a message for the person who typed it.</summary>
internal static class OverrideCheck
{
    private static readonly Dictionary<Type, (double Min, double Max, bool Whole)> Numbers = new()
    {
        [typeof(byte)] = (byte.MinValue, byte.MaxValue, true),
        [typeof(int)] = (int.MinValue, int.MaxValue, true),
        [typeof(long)] = (long.MinValue, long.MaxValue, true),
        [typeof(float)] = (float.MinValue, float.MaxValue, false),
        [typeof(double)] = (double.MinValue, double.MaxValue, false),
    };

    public static void Check(ValueBinder binder, FieldInfo field, JsonElement value, string name, string raw)
    {
        var type = field.FieldType;
        // A JSON null is refused here for number and boolean fields; the binder alone would read
        // it as 0 or false.
        if (Numbers.TryGetValue(type, out var kind)) CheckNumber(field, value, name, raw, kind);
        else if (type == typeof(bool) && value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new OverrideException($"{name} expects true or false, got \"{raw}\".");
        try
        {
            // Still needed after the number checks: as a double, long.MaxValue rounds up to
            // 9223372036854775808, so that input passes the range test and is refused only here.
            binder.Convert(value, type, name);
        }
        catch (FormatException e)
        {
            throw new OverrideException(e.Message);
        }
    }

    private static void CheckNumber(FieldInfo field, JsonElement value, string name, string raw, (double Min, double Max, bool Whole) kind)
    {
        string expected = kind.Whole ? "a whole number" : "a number";
        if (value.ValueKind != JsonValueKind.Number)
        {
            // NaN and Infinity are not JSON, so they arrive as strings; parsing the raw text tells
            // them apart from ordinary words such as "abc".
            bool notFinite = double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) && !double.IsFinite(parsed);
            throw new OverrideException(notFinite
                ? $"{name} expects a finite number, got \"{raw}\"."
                : $"{name} expects {expected}, got \"{raw}\".");
        }
        if (!value.TryGetDouble(out double number) || !double.IsFinite(number)) throw new OverrideException($"{name} expects a finite number, got \"{raw}\".");
        var range = field.GetCustomAttribute<DesignRangeAttribute>();
        // A design range replaces the type's limits. Without one, a byte field takes 0 to 255, so
        // 256 is refused here.
        double min = range?.Min ?? kind.Min, max = range?.Max ?? kind.Max;
        if (number < min || number > max)
            throw new OverrideException(FormattableString.Invariant($"{name} must be within {min}..{max}, got \"{raw}\"."));
        if (kind.Whole && number != Math.Truncate(number))
            throw new OverrideException($"{name} expects a whole number, got \"{raw}\".");
    }
}
