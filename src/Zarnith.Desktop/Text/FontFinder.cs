/*
 * Chooses a font by file name alone, without opening any: Find collects the .ttf paths under
 * SearchFolders, sorts them and tries the Preferred names in order. The result is null when no
 * path was collected.
 */
namespace Zarnith.Desktop.Text;

/// <summary>Finds a TrueType font on the machine: DejaVu Sans first, then other common sans faces, then any .ttf.</summary>
internal static class FontFinder
{
    /// <summary>
    /// Earlier names win. The comparison is case-sensitive, hence both "Arial" and "arial".
    /// </summary>
    private static readonly string[] Preferred = { "DejaVuSans", "LiberationSans-Regular", "NotoSans-Regular", "Arial", "arial", "Helvetica", "segoeui" };

    public static (string Regular, string? Bold)? Find()
    {
        var files = new List<string>();
        foreach (string dir in SearchFolders())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                // Paths added before an unreadable subfolder throws stay in the list.
                files.AddRange(Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is no reason to give up on the others.
            }
        }
        if (files.Count == 0) return null;
        // Makes the choice independent of the order in which the file system lists files.
        files.Sort(StringComparer.Ordinal);
        foreach (string name in Preferred)
        {
            string? regular = files.Find(f => Path.GetFileNameWithoutExtension(f) == name);
            if (regular is null) continue;
            // "NotoSans-Regular" leads to "NotoSans-Bold", "DejaVuSans" to "DejaVuSans-Bold"; the
            // "bd" ending below catches "arialbd". Without a match, bold is null.
            string boldName = name.EndsWith("-Regular", StringComparison.Ordinal) ? name[..^"-Regular".Length] + "-Bold" : name + "-Bold";
            return (regular, files.Find(f => Path.GetFileNameWithoutExtension(f) == boldName || Path.GetFileNameWithoutExtension(f) == name + "bd"));
        }
        return (files[0], null);
    }

    private static IEnumerable<string> SearchFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return Path.Combine(home, ".local/share/fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        // Should this repeat a folder above, the duplicates do no harm, as the first match is
        // taken.
        yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
    }
}
