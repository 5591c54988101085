/*
 * Plays whole matches between several peers in one process and compares what each of them
 * believes. MatchPeers.CharacterOf takes the peer to look in first and the character's owner
 * second, so (p, b) is p's copy of B's character. Inputs are set on the owner's copy, the cluster
 * runs until the effect shows, and then every peer's copy is checked. One test follows a shot
 * through to death, removal and score; the other checks the health a late joiner sees.
 */
using System.Numerics;

namespace Zarnith.Game.Tests.Character;

public class ShotAcrossPeersTests
{
    [Fact]
    public void AShotDamagesTheVictimOnEveryPeerOnceAndTheDeadCharacterLeavesTheNetworkOneSecondLater()
    {
        using var match = new MatchPeers("A", "B", "C");
        var (a, b, c) = (match.Peers[0], match.Peers[1], match.Peers[2]);
        var shooter = MatchPeers.CharacterOf(a, a)!;
        var target = MatchPeers.CharacterOf(b, b)!;
        var bystander = MatchPeers.CharacterOf(c, c)!;
        // Each character is moved in its owner's runtime. Shooter and target end up 8 units apart,
        // with the bystander behind the shooter and out of the line of fire.
        using (a.Runtime.Enter()) shooter.Teleport(new Vector3(-4f, 0.05f, 0f));
        using (b.Runtime.Enter()) target.Teleport(new Vector3(4f, 0.05f, 0f));
        using (c.Runtime.Enter()) bystander.Teleport(new Vector3(-15f, 0.05f, 0f));
        // Aim first: copies fire along the aim the stream has brought them.
        shooter.mousePos = new Vector3(4f, 0.9f, 0f);
        match.Cluster.RunSeconds(0.5f);

        var deaths = new List<string>();
        // Each handler captures its own peer, so an entry such as "C: 2 by 1" tells who saw the
        // death, who died and who killed.
        foreach (var peer in match.Peers)
            MatchPeers.Manager(peer)!.Died += (victim, killer) => deaths.Add($"{peer.NickName}: {victim?.playerID} by {killer?.playerID}");

        // A single shot: every peer flies the bullet, only A's copy hurts.
        var gun = shooter.curWeapon!;
        shooter.shooting = true;
        // Releases the trigger as soon as the ammunition drops, so that one bullet is in flight.
        match.Cluster.RunUntil(() => gun.curAmmo < gun.ammo, "A fires");
        shooter.shooting = false;
        int max = target.character.data.maxHealth;
        match.Cluster.RunUntil(() => match.Peers.All(p => MatchPeers.CharacterOf(p, b)!.health < max), "the hit is applied on every peer");
        // Gives a second, duplicate hit time to arrive. The exact health below would then be too
        // low.
        match.Cluster.RunSeconds(0.5f);
        foreach (var peer in match.Peers)
            Assert.Equal(max - gun.damage, MatchPeers.CharacterOf(peer, b)!.health);

        // Keep firing until the victim dies: every peer sees the death, credited to A.
        shooter.shooting = true;
        // The pattern fails for a missing copy, so all the copies must be dead and still present
        // at the same moment.
        match.Cluster.RunUntil(() => match.Peers.All(p => MatchPeers.CharacterOf(p, b) is { isDead: true }), "B's character dies everywhere", 20f);
        shooter.shooting = false;
        int actorA = a.Session.LocalPlayer!.ActorNumber, actorB = b.Session.LocalPlayer!.ActorNumber;
        // Peers report in no fixed order, hence the sorting. Comparing whole lists also catches a
        // death reported twice.
        Assert.Equal(match.Peers.Select(p => $"{p.NickName}: {actorB} by {actorA}").OrderBy(s => s), deaths.OrderBy(s => s));

        // Brackets the one-second removal: the copies are still there after 0.8 s and gone after
        // 1.3 s.
        match.Cluster.RunSeconds(0.8f);
        Assert.All(match.Peers, p => Assert.NotNull(MatchPeers.CharacterOf(p, b)));
        match.Cluster.RunSeconds(0.5f);
        Assert.All(match.Peers, p => Assert.Null(MatchPeers.CharacterOf(p, b)));
        match.Cluster.RunUntil(() => match.Peers.All(p => MatchPeers.Manager(p)!.GetPlayerInstance(actorA)!.kills == 1), "the master credits the kill");
        Assert.All(match.Peers, p => Assert.Equal(1, MatchPeers.Manager(p)!.GetPlayerInstance(actorB)!.deaths));
        Assert.All(match.Peers, p => Assert.Empty(p.Problems));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)] // the late copy's own fresh protection does not undo earlier damage
    public void APeerThatJoinsLaterSeesTheDamageDoneBeforeItCame(float protection)
    {
        using var match = new MatchPeers(3, protection, "A", "B");
        var (a, b) = (match.Peers[0], match.Peers[1]);
        var shooter = MatchPeers.CharacterOf(a, a)!;
        var target = MatchPeers.CharacterOf(b, b)!;
        using (a.Runtime.Enter()) shooter.Teleport(new Vector3(-4f, 0.05f, 0f));
        using (b.Runtime.Enter()) target.Teleport(new Vector3(4f, 0.05f, 0f));
        shooter.mousePos = new Vector3(4f, 0.9f, 0f);
        // Waits out the spawn protection too, 1.5 s in the second case, because a protected target
        // would lose no health.
        match.Cluster.RunSeconds(0.5f + protection);
        Assert.False(target.invulnerable);
        var gun = shooter.curWeapon!;
        shooter.shooting = true;
        match.Cluster.RunUntil(() => gun.curAmmo <= gun.ammo - 2, "A fires twice");
        shooter.shooting = false;
        int expected = target.character.data.maxHealth - 2 * gun.damage;
        match.Cluster.RunUntil(() => target.health == expected, "both hits land");

        // C joins after both bullets have landed, so it can't have worked out the damage from hits
        // of its own.
        var late = match.Join("C");
        // Shorter than the 1 s protection of the second case.
        match.Cluster.RunSeconds(0.5f);
        Assert.Equal(expected, MatchPeers.CharacterOf(late, b)!.health);
        Assert.Equal(shooter.character.data.maxHealth, MatchPeers.CharacterOf(late, a)!.health);
        Assert.Empty(late.Problems);
    }
}
