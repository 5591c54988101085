/*
 * Parses the options first, so a bad one exits with code 2 before any generator runs, then runs
 * the selected generators, each into its own subfolder.
 */
using Zarnith.AssetGen;

// Writes the game's generated art, sounds and maps under src/Zarnith.Game/Assets.
string? only = null;
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends an option with no following value to the usage error.
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Usage: [--only art|audio|maps] [--out DIR]");
            return 2;
    }
}

outDir ??= AssetPaths.DefaultOutput();
if (only is null or "art") ArtGenerator.Run(Path.Combine(outDir, "Art"));
if (only is null or "audio") AudioGenerator.Run(Path.Combine(outDir, "Audio"));
if (only is null or "maps") MapGenerator.Run(Path.Combine(outDir, "Maps"));
Console.WriteLine($"Assets written to {outDir}");
return 0;
