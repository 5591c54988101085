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
        var atServer = Assert.Throws<UnexpectedProblemException>(() => h.Run(0.1));
        Assert.Contains("server: client.not_allowed", atServer.Message);
        // The refusal reaches bob a step later; the server's line is not reported again.
        var atBob = Assert.Throws<UnexpectedProblemException>(() => h.Run(0.1));
        Assert.Contains("bob: client.server_error code=NotAllowed", atBob.Message);
        Assert.DoesNotContain("server:", atBob.Message);
        h.Run(0.1);

        h.ExpectProblem("NotAllowed");
        h.ExpectProblem("not_allowed");
        bob.Client.Kick(1);
        h.Run(0.1);
        Assert.Equal(4, h.Problems.All.Count);
    }
}
