/*
 * Plays whole matches headless, with two or four peers joined through the room server, and checks
 * that pickups, portals and jump pads behave the same on the master as on the others. Each test
 * builds a HeadlessMatch from a map number and the Quick settings, steps it until the scene is
 * populated, teleports a character onto something, and waits with RunUntil for the effect. The
 * finders for pickups, portals and pads run through the In helpers, which enter one peer's runtime
 * for the length of a call. Spawn timers are read from the room's properties, where the master's
 * values are shared with everyone.
 */
using System.Numerics;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Game.Testing;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Items;

/// <summary>Pickups, portals and jump pads of the real maps, played by two peers over the room server.</summary>
public class ArenaItemsTests
{
    /// <summary>
    /// Overrides written as Type.field=value. No preparation time and no invulnerability let a test
    /// touch items or deal damage after a few steps, and the long game length keeps the match from
    /// ending midway.
    /// </summary>
    private static readonly string[] Quick = ["GameManager.preparationTime=0", "GameManager.gameLength=600", "GameManager.invulnerabilityDuration=0"];

    [Fact]
    public void OnlyTheMasterSpawnsOnePickupPerPointAndPublishesEveryTimer()
    {
        using var match = new HeadlessMatch(map: 0, humans: 2, bots: 0, Quick);
        match.Step(3);
        var gm = HeadlessMatch.Manager(match.Master)!;
        var map = gm.maps[gm.chosenMap];
        foreach (var peer in match.Peers)
        {
            // A peer that spawned its own set as well would double this count, since networked
            // pickups show up on everyone: n points must give n pickups, not 2n.
            Assert.Equal(map.weaponSpawnPoints.Length, In(peer, () => Pickups<WeaponPickup>(peer).Count));
            Assert.Equal(map.powerUpSpawnPoints.Length, In(peer, () => Pickups<PowerUpPickup>(peer).Count));
        }
        var room = match.Master.Session.CurrentRoom!.CustomProperties;
        var spawner = gm.itemSpawner!;
        // Compared without tolerance, because the published number must be the very value held in
        // the master's array. The comparison of the arrays further down shows that the other peer
        // ends up with it too.
        for (int i = 0; i < map.weaponSpawnPoints.Length; i++)
            Assert.Equal(spawner.nextWeaponSpawnIn[i], (double)room["NextWeaponSpawn" + i]!);
        var other = HeadlessMatch.Manager(match.Peers[1])!.itemSpawner!;
        Assert.Equal(spawner.nextWeaponSpawnIn, other.nextWeaponSpawnIn);
        Assert.Equal(spawner.nextPowerUpSpawnIn, other.nextPowerUpSpawnIn);
        double first = spawner.nextWeaponSpawnIn[0];
        // The weapon period is 12, as the next test measures, so 11 leaves a margin of one for the
        // time that passed since the timer was armed.
        Assert.True(first > match.Master.Session.ServerTime + 11.0, "timers are armed one period ahead");
    }

    [Fact]
    public void APickupTouchedOnAnotherPeerIsAwardedByTheMasterAndItsPointRestartsFromTheTaking()
    {
        using var match = new HeadlessMatch(map: 0, humans: 2, bots: 0, Quick);
        match.Step(3);
        var taker = match.Peers[1];
        var gm = HeadlessMatch.Manager(match.Master)!;
        var map = gm.maps[gm.chosenMap];
        // A point with a fixed weapon is needed so the test can name the weapon the taker must end
        // up with. FindIndex gives -1 if the map has none, and the indexing below would then
        // throw.
        int point = Array.FindIndex(map.weaponSpawnPoints, p => p.onlySpawnThisHere is not null);
        string fixedWeapon = map.weaponSpawnPoints[point].onlySpawnThisHere!.template!.Name;
        var own = In(taker, () => HeadlessMatch.Manager(taker)!.ourPlayer!);
        var at = map.weaponSpawnPoints[point].point!.Position;
        // Taken well after it appeared: the next one is due a period after the taking, not after the spawn.
        match.Cluster.RunSeconds(5f);
        In(taker, () => own.Teleport(at));
        match.RunUntil(() => In(match.Master, () => Pickups<WeaponPickup>(match.Master).Count) == map.weaponSpawnPoints.Length - 1, "the master took the pickup away");
        // Read as soon as the master's count drops, so it lies slightly after the real taking.
        // That delay is why the range below reaches further down (0.5) than up (0.1).
        double takenAt = match.Master.Session.ServerTime;
        // Gives the removal, the new weapon and the restarted timer time to reach the other peer
        // before both are compared.
        match.Step(10);
        foreach (var peer in match.Peers)
        {
            // Each peer has its own object for the same character, so the copy is found by the
            // actor number of its owner rather than by reference.
            var copy = In(peer, () => HeadlessMatch.Manager(peer)!.playerControllers.First(p => p.networkView!.OwnerActorNumber == taker.Session.LocalPlayer!.ActorNumber));
            Assert.Equal(fixedWeapon, copy.originalWeapon?.template?.Name);
            Assert.Equal(map.weaponSpawnPoints.Length - 1, In(peer, () => Pickups<WeaponPickup>(peer).Count));
        }
        double next = (double)match.Master.Session.CurrentRoom!.CustomProperties["NextWeaponSpawn" + point]!;
        // Had the timer kept counting from the spawn, at least 5 seconds would already be used up
        // and the next weapon due at most about 7 after the taking, well below the accepted 11.5
        // to 12.1.
        Assert.InRange(next, takenAt + 12.0 - 0.5, takenAt + 12.0 + 0.1);

        var powerUp = map.powerUpSpawnPoints[0].point!.Position;
        In(taker, () => own.Teleport(powerUp));
        // data[2] carries the index of the spawn point, so this waits until no live power-up on
        // the master belongs to point 0, the one the taker was moved to.
        match.RunUntil(() => In(match.Master, () => Pickups<PowerUpPickup>(match.Master)).All(p => (int)p.data[2]! != 0), "the master took the power-up away");
        double powerUpTakenAt = match.Master.Session.ServerTime;
        match.Step(10);
        double nextPowerUp = (double)match.Master.Session.CurrentRoom!.CustomProperties["NextPowerUpSpawn0"]!;
        // Power-ups restart with a period of 10 where weapons use 12.
        Assert.InRange(nextPowerUp, powerUpTakenAt + 10.0 - 0.5, powerUpTakenAt + 10.0 + 0.1);
    }

    [Fact]
    public void AContactOnlyAnotherPeerSeesHidesThePickupThereAndAwardsNothing()
    {
        using var match = new HeadlessMatch(map: 0, humans: 2, bots: 0, Quick);
        match.Step(3);
        var other = match.Peers[1];
        var pickup = In(other, () => Pickups<PowerUpPickup>(other)).First();
        int point = (int)pickup.data[2]!;
        // A character that exists on this peer alone, so the master never sees the touch.
        In(other, () => other.Runtime.Templates.Instantiate("Player", pickup.Transform.Position));
        match.Step(5);
        Assert.False(pickup.allowPickup);
        Assert.False(pickup.itemGraphic!.Enabled);
        // The two peers hold separate objects for one pickup, matched here by spawn point index.
        // Single also fails if the master has two at that point.
        var onMaster = In(match.Master, () => Pickups<PowerUpPickup>(match.Master)).Single(p => (int)p.data[2]! == point);
        Assert.True(onMaster.allowPickup);
        Assert.True(onMaster.itemGraphic!.Enabled);
        Assert.False(pickup.GameObject.IsDestroyed, "nothing was awarded, so the pickup stays");
    }

    [Fact]
    public void APortalSendsACharacterToItsExitOnceUntilItStepsOut()
    {
        using var match = new HeadlessMatch(map: 2, humans: 2, bots: 0, Quick);
        match.Step(3);
        var walker = match.Peers[1];
        var gm = HeadlessMatch.Manager(walker)!;
        var portals = In(walker, () => Portals(walker));
        // With exactly one exit the destination is certain, so the test can watch that portal
        // alone.
        var entry = portals.First(p => p.exit.Length == 1);
        var exit = entry.exit[0];
        var own = gm.ourPlayer!;
        int id = own.playerInstance!.playerID;
        In(walker, () => own.Teleport(entry.Transform.Position));
        match.RunUntil(() => exit.arriving.Contains(id), "the character came out of the exit");
        // The character now stands inside the exit's area. These extra steps give a wrong second
        // trip time to happen before the position is checked.
        match.Step(30);
        // exitPoint is an offset from the exit portal's position, not a world position.
        var near = exit.Transform.Position + exit.exitPoint;
        Assert.True(Vector3.Distance(own.Transform.Position, near) < 1.5f, "it stays at the exit, not sent back");
        var masterCopy = In(match.Master, () => HeadlessMatch.Manager(match.Master)!.playerControllers.First(p => p.playerInstance?.playerID == id));
        Assert.True(Vector3.Distance(masterCopy.Transform.Position, near) < 1.5f, "the master moved its copy too");
        In(walker, () => own.Teleport(near + new Vector3(4f, 0f, 0f)));
        match.RunUntil(() => !exit.arriving.Contains(id), "stepping out clears the arrival");
    }

    [Fact]
    public void AfterAPlayerLeavesThoseWhoStayStillUsePortalsAndEarnStreakBonuses()
    {
        // A blow past any weapon's, allowed here so one call surely kills.
        using var match = new HeadlessMatch(map: 2, humans: 4, bots: 0, [.. Quick, "GameManager.maxBlastDamage=10000"]);
        match.Step(3);
        var leaver = match.Peers[3];
        leaver.Session.Client.LeaveRoom();
        // Only the first three peers are asked, as the leaver is no longer in the room. Waiting
        // comes before Remove so that its departure has been processed by everyone else.
        match.RunUntil(() => match.Peers.Take(3).All(p => p.Session.CurrentRoom!.Players.Count == 3), "the others see the player leave");
        match.Cluster.Remove(leaver);
        // The leaver was the last peer, so indices 0 to 2 still name those who stay.
        var (master, killer, victim) = (match.Peers[0], match.Peers[1], match.Peers[2]);

        var walker = HeadlessMatch.Manager(killer)!.ourPlayer!;
        int id = walker.playerInstance!.playerID;
        var entry = In(killer, () => Portals(killer)).First(p => p.exit.Length == 1);
        In(killer, () => walker.Teleport(entry.Transform.Position));
        match.RunUntil(() => entry.exit[0].arriving.Contains(id), "the character comes out of the exit");
        In(killer, () => walker.Teleport(entry.Transform.Position + new Vector3(30f, 0f, 0f)));

        // Two kills in a row: the killer's own peer counts the double kill.
        foreach (var peer in new[] { master, victim })
        {
            // The killer's own copy of the target takes the damage. For these players playerID
            // equals the actor number, which is why Actor can be used to look it up.
            var target = In(killer, () => HeadlessMatch.Manager(killer)!.playerControllers.First(p => p.playerInstance?.playerID == Actor(peer)));
            In(killer, () => target.ApplyDamage(id, 10_000, false));
            match.RunUntil(() => target.isDead, "the kill lands");
        }
        // The messages are indexed from zero, so entry 1 belongs to the second kill in a row.
        int bonus = HeadlessMatch.Manager(killer)!.multiKillMessages[1].bonusScore;
        // The pattern is false for a missing player as well as for a wrong kill count, so the wait
        // simply goes on until each roster has both the two kills and the bonus.
        match.RunUntil(() => match.Peers.All(p => HeadlessMatch.Manager(p)!.GetPlayerInstance(id) is { kills: 2 } r && r.otherScore == bonus),
            "the kills and the double-kill bonus reach every roster");
    }

    [Fact]
    public void AnExitOnlyPortalShowsItsOwnGraphicAndNeverSends()
    {
        using var match = new HeadlessMatch(map: 1, humans: 2, bots: 0, Quick);
        match.Step(3);
        var (peer, watcher) = (match.Peers[1], match.Peers[0]);
        int sent = 0;
        // Counts on the other peer, where a portal trip would arrive as a remote call. The handler
        // is attached before the teleport so that no call is missed.
        watcher.Session.Client.RpcReceived += rpc => sent += rpc.Method == nameof(Portal.TriggerPortal) ? 1 : 0;
        var exitOnly = In(peer, () => Portals(peer)).First(p => p.exit.Length == 0);
        Assert.True(exitOnly.exitOnly!.ActiveSelf);
        Assert.False(exitOnly.normal!.ActiveSelf);
        var own = HeadlessMatch.Manager(peer)!.ourPlayer!;
        In(peer, () => own.Teleport(exitOnly.Transform.Position));
        match.Step(20);
        // A character that was sent elsewhere would be further off than this; the small allowance
        // covers settling on the ground.
        Assert.True(Vector3.Distance(own.Transform.Position, exitOnly.Transform.Position) < 1.5f);
        Assert.Equal(0, sent);
    }

    [Fact]
    public void AJumpPadLaunchesOnceUntilTheCharacterLeavesIt()
    {
        using var match = new HeadlessMatch(map: 0, humans: 2, bots: 0, Quick);
        match.Step(3);
        var jumper = match.Peers[0];
        var pad = In(jumper, () => Pads(jumper)).First();
        var own = HeadlessMatch.Manager(jumper)!.ourPlayer!;
        In(jumper, () => own.Teleport(pad.Transform.Position + new Vector3(0f, 0.05f, 0f)));
        match.RunUntil(() => own.isOnJumpPad, "the pad launched the character");
        // Precision 0 compares after rounding to whole numbers, so a little speed lost within the
        // step is tolerated: 19.8 matches a force of 20, 19.4 does not.
        Assert.Equal(pad.force, own.movementController.velocity.Y, 0);
        // Held on the pad: no second launch while it has not left the area.
        int launches = 0;
        for (int i = 0; i < 20; i++)
        {
            In(jumper, () => own.Teleport(pad.Transform.Position + new Vector3(0f, 0.05f, 0f)));
            // Clearing the velocity each round means that a speed near the pad's force after the
            // step can only come from a new launch. Without it, the first launch could be counted
            // again.
            In(jumper, () => own.movementController.velocity = Vector2.Zero);
            match.Step();
            if (own.movementController.velocity.Y > pad.force - 1f) launches++;
        }
        Assert.Equal(0, launches);
        In(jumper, () => own.Teleport(pad.Transform.Position + new Vector3(5f, 0f, 0f)));
        match.RunUntil(() => !own.isOnJumpPad, "leaving the pad frees the character");
        var remote = match.Peers[1];
        var copy = In(remote, () => HeadlessMatch.Manager(remote)!.playerControllers.First(p => p.networkView!.OwnerActorNumber == jumper.Session.LocalPlayer!.ActorNumber));
        Assert.False(copy.isOnJumpPad, "a copy on a peer that does not control it is never launched there");
    }

    /// <summary>
    /// Works for any component type, which Portals and Pads rely on. Destroyed objects are filtered
    /// out so that counts drop as soon as a pickup is taken away.
    /// </summary>
    private static List<T> Pickups<T>(PeerCluster.Peer peer) where T : Zarnith.Engine.Core.Component
    {
        var found = new List<T>();
        peer.Runtime.Scenes.ActiveScene.FindComponents(found);
        return found.Where(p => !p.GameObject.IsDestroyed).ToList();
    }

    /// <summary>
    /// Portals switched off in the scene are left out, so First cannot pick one that would not
    /// react.
    /// </summary>
    private static List<Portal> Portals(PeerCluster.Peer peer) => Pickups<Portal>(peer).Where(p => p.GameObject.ActiveInHierarchy).ToList();

    private static List<JumpPad> Pads(PeerCluster.Peer peer) => Pickups<JumpPad>(peer).Where(p => p.GameObject.ActiveInHierarchy).ToList();

    private static int Actor(PeerCluster.Peer peer) => peer.Session.LocalPlayer!.ActorNumber;

    /// <summary>
    /// The runtime stays entered only until read returns. Results must therefore be complete by
    /// then, which is why the finders return lists and not lazy queries.
    /// </summary>
    private static T In<T>(PeerCluster.Peer peer, Func<T> read)
    {
        using var _ = peer.Runtime.Enter();
        return read();
    }

    /// <summary>
    /// Serves calls that return nothing. A lambda whose body has a value, such as an assignment,
    /// binds to the overload above instead.
    /// </summary>
    private static void In(PeerCluster.Peer peer, Action act)
    {
        using var _ = peer.Runtime.Enter();
        act();
    }
}
