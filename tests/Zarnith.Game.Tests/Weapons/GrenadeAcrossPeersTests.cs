/*
 * Checks who simulates a thrown grenade, who sees and hears it, and whom its blast hurts. The
 * first test runs two networked peers: A throws, B holds a copy, and flight, sounds and health are
 * compared between them. The second runs a master with one human and one bot, where the thrower
 * and the grenade's network owner differ. Both place the characters by teleport, let the match
 * settle, throw, and wait until no grenade is left.
 */
using System.Numerics;
using Zarnith.Content.Bootstrap;
using Zarnith.Game.Testing;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Weapons;

public class GrenadeAcrossPeersTests
{
    [Fact]
    public void TheThrowersPeerFliesTheGrenadeAndEveryPeerHearsItAndSeesOneExplosionThatSparesTheThrower()
    {
        using var match = new MatchPeers("A", "B");
        var (a, b) = (match.Peers[0], match.Peers[1]);
        var thrower = MatchPeers.CharacterOf(a, a)!;
        var target = MatchPeers.CharacterOf(b, b)!;
        using (a.Runtime.Enter()) thrower.Teleport(new Vector3(-1f, 0.05f, 0f));
        using (b.Runtime.Enter()) target.Teleport(new Vector3(2f, 0.05f, 0f));
        thrower.mousePos = new Vector3(2f, 0.4f, 0f); // a low throw into B
        match.Cluster.RunSeconds(0.5f);
        // Taken after the settling time and right before the throw, so the difference of one comes
        // from this throw alone.
        int grenades = thrower.curGrenadeCount;

        using (a.Runtime.Enter()) thrower.OwnerThrowGrenade();
        Assert.Equal(grenades - 1, thrower.curGrenadeCount);
        match.Cluster.RunUntil(() => match.Peers.All(p => p.Runtime.Scenes.ActiveScene.FindComponent<GrenadeController>() is not null), "every peer has the grenade");
        var copy = b.Runtime.Scenes.ActiveScene.FindComponent<GrenadeController>()!;
        Assert.Equal(thrower.playerInstance!.playerID, copy.owner!.playerID); // the thrower's id travels in the instantiation data

        // A's grenade is the one that is simulated; B's copy is tracked beside it to compare the
        // two flights.
        var own = a.Runtime.Scenes.ActiveScene.FindComponent<GrenadeController>()!;
        Vector3 lastSeen = own.Transform.Position, lastSeenOnB = copy.Transform.Position;
        var targetAt = target.Transform.Position;
        float targetShoved = 0f;
        match.Cluster.RunUntil(() =>
        {
            // The blast position is not kept anywhere after the grenade is destroyed, so each poll
            // stores the latest one and the last stored value stands for it.
            if (!own.IsDestroyed) lastSeen = own.Transform.Position;
            if (!copy.IsDestroyed) lastSeenOnB = copy.Transform.Position;
            // Keeps the largest displacement seen, so a shove that B's character recovers from
            // before the explosion still counts.
            targetShoved = MathF.Max(targetShoved, Vector3.Distance(target.Transform.Position, targetAt));
            // Inactive grenades are searched too, so one that is merely hidden does not pass for
            // gone.
            return match.Peers.All(p => p.Runtime.Scenes.ActiveScene.FindComponent<GrenadeController>(includeInactive: true) is null);
        }, "the grenade explodes and is gone everywhere", 5f);
        // It bounced off B's copy back toward the thrower, and B's screen shows the same flight without B being pushed.
        Assert.True(Vector3.Distance(lastSeen, thrower.Transform.Position) < own.radius, $"the thrower stands inside the blast at {lastSeen}");
        Assert.True(Vector3.Distance(lastSeenOnB, lastSeen) < 0.5f, $"B sees the explosion at {lastSeenOnB}, A at {lastSeen}");
        Assert.True(targetShoved < 0.05f, $"the grenade's copy shoved B's character by {targetShoved}");
        // Leaves time for the explosion's sound and damage to reach both peers before they are
        // counted.
        match.Cluster.RunSeconds(0.3f);
        foreach (var peer in match.Peers)
        {
            var sounds = MatchPeers.Sounds(peer);
            Assert.True(sounds.Count("grenade_bounce") > 0, $"{peer.NickName} hears the bounces");
            // Exactly one on each peer: a second would mean that the owner's explosion and the
            // copy's were both played there.
            Assert.Equal(1, sounds.Count("explosion"));
            Assert.Equal(1, sounds.Count("grenade_throw"));
        }
        int max = target.character.data.maxHealth;
        int hurt = target.health;
        // The upper bound proves a hit; the lower one proves that B survived it, so the health
        // compared below is not that of a dead or respawned character.
        Assert.InRange(hurt, 1, max - 1);
        Assert.All(match.Peers, p => Assert.Equal(hurt, MatchPeers.CharacterOf(p, b)!.health));
        // Full health means something here because the thrower was shown above to stand inside the
        // blast radius.
        Assert.All(match.Peers, p => Assert.Equal(thrower.character.data.maxHealth, MatchPeers.CharacterOf(p, a)!.health));
        Assert.All(match.Peers, p => Assert.Empty(p.Problems));
    }

    [Fact]
    public void ABotsGrenadeSparesTheBotAndHurtsTheMastersOwnHuman()
    {
        // The grenade is the master's network object while the bot is the room's: owners would get both wrong.
        using var match = new HeadlessMatch(map: 0, humans: 1, bots: 1,
            ["GameManager.preparationTime=0", "GameManager.gameLength=600", "GameManager.invulnerabilityDuration=0"]);
        var master = match.Master;
        var human = HeadlessMatch.Manager(master)!.ourPlayer!;
        var bot = HeadlessMatch.Bots(master).Single();
        // Without its AI the bot stays where it is put and throws only when told to.
        bot.ai!.Enabled = false;
        var at = human.Transform.Position;
        using (master.Runtime.Enter()) bot.Teleport(at + new Vector3(1f, 0f, 0f));
        // Seen from the bot, one unit to the right of the human, this aims at (-0.5, -1), so the
        // grenade goes off close to both.
        bot.nMousePos = at + new Vector3(0.5f, -1f, 0f); // straight down between the two
        match.Step(25);

        using (master.Runtime.Enter()) bot.OwnerThrowGrenade();
        match.RunUntil(() => master.Runtime.Scenes.ActiveScene.FindComponent<GrenadeController>() is not null, "the grenade is thrown");
        match.RunUntil(() => master.Runtime.Scenes.ActiveScene.FindComponent<GrenadeController>(includeInactive: true) is null, "the grenade explodes", 5f);
        match.Step(5);
        // The bot threw it and is spared, although it stands as near to the blast as the human
        // does.
        Assert.Equal(bot.character.data.maxHealth, bot.health);
        Assert.True(human.health < human.character.data.maxHealth, "the master's human stood in the blast");
    }
}
