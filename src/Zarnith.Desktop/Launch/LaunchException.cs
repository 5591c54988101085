namespace Zarnith.Desktop.Launch;

/// <summary>The command line asked for something the game cannot do; shown to the user with the usage text.</summary>
public sealed class LaunchException : Exception
{
    public LaunchException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
