namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>The outcome of a finished process: exit code and everything it wrote.</summary>
public sealed record ProcessResult(int ExitCode, string StdOut, string StdErr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
}

public static class ProcessRun
{
    /// <summary>Runs <paramref name="dll"/> with the dotnet host and waits; a process still running after the timeout is killed and fails the test.</summary>
    public static ProcessResult Dotnet(string dll, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var argList = args.ToList();
        using var process = LiveProcess.StartDotnet(Path.GetFileName(dll), dll, argList, environment);
        if (process.WaitForExit(timeout) is not { } exitCode)
        {
            process.Kill();
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', argList)} still ran after {timeout.TotalSeconds} s.\n{process.StdErr}");
        }
        return new ProcessResult(exitCode, process.StdOut, process.StdErr);
    }
}
