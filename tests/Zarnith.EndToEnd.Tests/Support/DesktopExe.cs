namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>The desktop game as built beside the tests (the project reference copies it here); the tests build nothing.</summary>
public static class DesktopExe
{
    public static string Path
    {
        get
        {
            string dll = System.IO.Path.Combine(AppContext.BaseDirectory, "Zarnith.Desktop.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Zarnith.Desktop.dll is not in the test output; build the test project first.", dll);
            return dll;
        }
    }
}
