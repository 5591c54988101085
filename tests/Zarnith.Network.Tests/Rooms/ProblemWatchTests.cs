using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

public class ProblemWatchTests
{
    [Fact]
    public void A_warning_the_test_did_not_name_fails_the_next_step_and_is_reported_once()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");

        bob.Client.Kick(1);
        // The refusal reaches bob in the same step (an idle server sends at once): both lines in one report, once.
        var report = Assert.Throws<UnexpectedProblemException>(() => h.Run(0.1));
        Assert.Contains("server: client.not_allowed", report.Message);
        Assert.Contains("bob: client.server_error code=NotAllowed", report.Message);
        h.Run(0.1);

        h.ExpectProblem("NotAllowed");
        h.ExpectProblem("not_allowed");
        bob.Client.Kick(1);
        h.Run(0.1);
        Assert.Equal(4, h.Problems.All.Count);
    }
}
