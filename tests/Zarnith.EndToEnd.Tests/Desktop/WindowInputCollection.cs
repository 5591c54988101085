namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>The tests that drive a real window with X input run on their own, after the others: a loaded machine
/// beside them can delay a frame past what a click or key tap is given.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInputCollection
{
    public const string Name = "window input";
}
