/*
 * Finds an option by scanning the argument array for its exact name and taking the element after
 * it. Typed readers get their text from Text, so a command-line value wins over the environment.
 */
using System.Globalization;

namespace Zarnith.Bench;

/// <summary>Command-line options (<c>--name value</c>), with an environment variable as fallback where one is named.</summary>
internal static class Options
{
    public static bool Has(string[] args, string name) => Array.IndexOf(args, name) >= 0;

    public static string? Text(string[] args, string name, string? env = null)
    {
        int at = Array.IndexOf(args, name);
        // A name in last place has no value, so lookup goes on to the environment variable.
        if (at >= 0 && at + 1 < args.Length) return args[at + 1];
        return env is null ? null : Environment.GetEnvironmentVariable(env);
    }

    public static int Int(string[] args, string name, int fallback) =>
        int.TryParse(Text(args, name), CultureInfo.InvariantCulture, out int value) ? value : fallback;

    public static double Double(string[] args, string name, string? env, double fallback) =>
        double.TryParse(Text(args, name, env), CultureInfo.InvariantCulture, out double value) ? value : fallback;

    /// <summary>
    /// "10, 25,," gives 10 and 25; absent or empty text gives the fallback. Unlike in Int and
    /// Double, an entry that is not a number throws.
    /// </summary>
    public static int[] Ints(string[] args, string name, string? env, int[] fallback) =>
        Text(args, name, env) is { Length: > 0 } list
            ? list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()
            : fallback;
}
