using System.Text;
using Zarnith.Desktop.Input;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>How the desktop host spreads a burst of window events over frames.</summary>
public sealed class InputEventQueueTests
{
    private const int A = 0, B = 1, Ctrl = 2;

    public static TheoryData<string, string[]> Bursts => new()
    {
        // events: "+X" press, "-X" release, a lower-case letter a typed character; frames: buttons held, then "|" and the text
        { "+A -A", ["A|", "|"] },                                  // a tap between two frames
        { "+A -A +A -A", ["A|", "|", "A|", "|"] },                 // a double click within one frame
        { "+A +A +A -A", ["A|", "|"] },                            // auto-repeat presses are one press
        { "+A +B -A -B", ["A|", "AB|", "|"] },                     // a press ends its frame; releases share one
        { "+A -A +B -B", ["A|", "B|", "|"] },                      // a change never overtakes an earlier one
        { "+C +A -C -A", ["C|", "AC|", "|"] },                     // Ctrl+A with Ctrl let go first is still a chord
        { "+C +A -A -C +B b -B", ["C|", "AC|", "B|", "|b"] },      // Ctrl+A before the typing it selects for
        { "x y +B -B", ["B|xy", "|"] },                            // text, then a change in the same frame
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void ABurstArrivesInOrderOneChangePerButtonPerFrame(string events, string[] frames)
    {
        var queue = new InputEventQueue(3);
        foreach (string e in events.Split(' '))
        {
            if (e.Length == 1) queue.AddChar(e[0]);
            else queue.AddButton(Index(e[1]), e[0] == '+');
        }
        var seen = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            var text = new StringBuilder();
            queue.TakeFrame(c => text.Append(c));
            // Polling sees the burst already over: every button up.
            string held = (queue.Button(A, false) ? "A" : "") + (queue.Button(B, false) ? "B" : "") + (queue.Button(Ctrl, false) ? "C" : "");
            seen.Add(held + "|" + text);
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void WithNothingQueuedAButtonFollowsPollingAndAClearedQueueForgetsItsPresses()
    {
        var queue = new InputEventQueue(1);
        queue.TakeFrame(_ => { });
        Assert.True(queue.Button(0, polled: true));
        queue.AddButton(0, down: false);
        queue.AddButton(0, down: true);
        queue.Clear();
        queue.TakeFrame(_ => { });
        Assert.False(queue.Button(0, polled: false));
        Assert.True(queue.Button(0, polled: true, out var at));
        Assert.Null(at);
    }

    private static int Index(char name) => name switch { 'A' => A, 'B' => B, _ => Ctrl };
}
