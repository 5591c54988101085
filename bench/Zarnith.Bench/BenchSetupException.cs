namespace Zarnith.Bench;

/// <summary>A benchmark cannot start as asked; the message names what and why, on one line.</summary>
internal sealed class BenchSetupException(string message) : Exception(message);
