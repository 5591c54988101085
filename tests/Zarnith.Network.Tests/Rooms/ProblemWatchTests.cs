using Zarnith.Network.Testing;

namespace Zarnith.Network.Tests.Rooms;

public class ProblemWatchTests
{
    [Fact]
    public void AWarningTheTestDidNotNameFailsTheNextStepAndIsReportedOnce()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        var bob = h.Connect("bob");
        h.CreateRoom(ann, "r");
        h.Join(bob, "r");

        bob.Client.Kick(1);
        var atServer = Assert.Throws<UnexpectedProblemException>(() => h.Run(0.1));
        Assert.Contains("server: client.refused_operation", atServer.Message);
        // The refusal reaches bob a step later; the server's line is not reported again.
        var atBob = Assert.Throws<UnexpectedProblemException>(() => h.Run(0.1));
        Assert.Contains("bob: client.server_error code=NotAllowed", atBob.Message);
        Assert.DoesNotContain("server:", atBob.Message);
        h.Run(0.1);

        h.ExpectProblem("NotAllowed");
        h.ExpectProblem("client.refused_operation");
        bob.Client.Kick(1);
        h.Run(0.1);
        // Bob hears each refusal; the server logs a client's refusals of one kind once a minute.
        Assert.Equal(3, h.Problems.All.Count);
    }
}
