namespace Zarnith.Engine.Core;

/// <summary>Application-wide settings the host honours.</summary>
public sealed class AppSettings
{
    public const int SleepNever = -1;

    /// <summary>Lets the screen sleep after the system's own timeout.</summary>
    public const int SleepSystemSetting = -2;

    /// <summary>Frames per second the host aims at; 0 or less means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds before the screen may sleep; <see cref="SleepNever"/> keeps it awake.</summary>
    public int SleepTimeout { get; set; } = SleepNever;

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}
