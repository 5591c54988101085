using Zarnith.Network.Diagnostics;

namespace Zarnith.Network.Testing;

/// <summary>
/// The warnings and errors that the peers and the server of a cluster logged. A test names the ones it expects; any
/// other fails it at the next check, so a fault that only shows in the log does not pass unnoticed.
/// </summary>
public sealed class ProblemWatch
{
    private readonly List<string> _problems = new();
    private readonly List<string> _expected = new();
    private int _checked;

    /// <summary>Every problem so far, each prefixed with who logged it.</summary>
    public IReadOnlyList<string> All
    {
        get
        {
            lock (_problems) return _problems.ToArray();
        }
    }

    /// <summary>Allows problems whose text contains <paramref name="fragment"/> (ordinal, case-sensitive).</summary>
    public void Expect(string fragment)
    {
        lock (_problems) _expected.Add(fragment);
    }

    public void Add(string source, string message)
    {
        lock (_problems) _problems.Add(source + ": " + message);
    }

    /// <summary>Throws if a problem logged since the last check is not expected; each one is reported once.</summary>
    public void Check()
    {
        List<string>? unexpected = null;
        lock (_problems)
        {
            for (; _checked < _problems.Count; _checked++)
                if (!IsExpected(_problems[_checked])) (unexpected ??= new()).Add(_problems[_checked]);
        }
        if (unexpected is not null)
            throw new UnexpectedProblemException("Logged without the test expecting it:" + Environment.NewLine + string.Join(Environment.NewLine, unexpected));
    }

    /// <summary>A network log that records the warnings and errors under <paramref name="source"/> and passes every line on.</summary>
    public INetworkLog Watching(string source, INetworkLog inner) => new WatchedNetworkLog(this, source, inner);

    private bool IsExpected(string problem)
    {
        foreach (string fragment in _expected)
            if (problem.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private sealed class WatchedNetworkLog(ProblemWatch watch, string source, INetworkLog inner) : INetworkLog
    {
        public void Info(string message) => inner.Info(message);

        public void Warning(string message)
        {
            watch.Add(source, message);
            inner.Warning(message);
        }

        public void Error(string message)
        {
            watch.Add(source, message);
            inner.Error(message);
        }
    }
}

public sealed class UnexpectedProblemException(string message) : Exception(message);
