namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>Keeps chosen files of a run (screenshots) in ZARNITH_E2E_ARTIFACTS when it is set, for a person to look at.</summary>
public static class Artifacts
{
    public const string Variable = "ZARNITH_E2E_ARTIFACTS";

    public static void Keep(string file, string name)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.Copy(file, Path.Combine(folder, name), overwrite: true);
    }
}
