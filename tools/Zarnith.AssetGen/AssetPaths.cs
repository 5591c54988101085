/*
 * Finds the default output folder by climbing from the working directory to the first folder
 * holding Zarnith.sln, and throws if the drive root is passed without a match.
 */
namespace Zarnith.AssetGen;

internal static class AssetPaths
{
    /// <summary>src/Zarnith.Game/Assets of the repository that contains the working directory.</summary>
    public static string DefaultOutput()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zarnith.sln")))
                return Path.Combine(dir.FullName, "src", "Zarnith.Game", "Assets");
        }
        throw new InvalidOperationException("Run from inside the repository or pass --out DIR.");
    }
}
