using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// The brain of a bot. It sits on every character beside <see cref="PlayerController"/>, enabled only for bots, and
/// drives the character as a human's input would. Only the peer that controls the bot (the master client) decides;
/// elsewhere it stays idle. A slow decision step (target, weapon, wander point, idling) runs at random intervals;
/// the per-frame part aims, moves, jumps, shoots and strikes with the terrain probes of the sensing part.
/// </summary>
public sealed partial class AIController : Component
{
    private const float AimSpeedPerAggressiveness = 5f;
    private const float UnreachableWanderMin = 1f;
    private const float UnreachableWanderMax = 2f;
    // How far a bot that had to turn back heads off before it tries its goal again.
    private const float TurnBackWanderDistance = 6f;
    // Share of the character's full jump that the bot counts on.
    private const float JumpReachMargin = 0.85f;

    // Design-time settings
    [DesignRange(1, 10)] public int aggressiveness;
    [DesignRange(1, 100)] public float sightRange;
    public Template? botSpawnerTemplate;
    public PlayerController? player;
    /// <summary>The difficulties by <see cref="BotLevel"/> index (Easy, Normal, Hard).</summary>
    public BotLevel[] levels = [];
    /// <summary>This bot's difficulty, from the room when the bot starts.</summary>
    public int level = BotLevel.Normal;

    // Published to the character
    public Vector3 aimPos;
    public float xMovement;
    public bool doShoot;
    public bool doMeleeAttack;
    public int chosenEmote = -1;

    // Run-time state
    public int botID;
    public PlayerController? nearestPlayer;
    public WeaponPickup? nearestWeapon;
    public Vector3 targetAimPos;
    public Vector3 wanderPos;
    public bool doneStep;
    public bool doIdle;
    public bool readyToLand;
    public bool leftPlatform;
    public float curReactDelay;
    public float wanderDelay;
    public int lastHp;
    public int doMoveDir;
    /// <summary>Where the aim stands beside the target until the next decision step (zero when on target).</summary>
    public Vector3 aimMiss;

    private readonly List<Collider> _overlaps = new(16);

    private bool Controlled => player is { IsDestroyed: false, isOwnedHere: true };

    private Vector3 Position => Transform.Position;

    private BotLevel Level => level >= 0 && level < levels.Length ? levels[level] : BotLevel.Neutral;

    protected override void OnCreate()
    {
        player ??= GetComponent<PlayerController>();
        if (player is not null) return;
        Helper.LogError(this, "No PlayerController component attached.");
        Invoke(nameof(RemoveThis), 0.1f);
    }

    private void RemoveThis() => DestroySelf();

    /// <summary>Called by the character when it starts as a bot, with its instantiation datum.</summary>
    public void InitializeBot(int id)
    {
        botID = id;
        if (Runtime.GetService<NetworkSession>()?.CurrentRoom is { } room) level = BotLevel.Of(room.CustomProperties);
        var gm = GameManager.instance;
        if (gm is null || gm.gameStarted || botSpawnerTemplate is null) return;
        var spawner = Instantiate(botSpawnerTemplate, Vector3.Zero, 0f).GetComponent<BotSpawner>();
        if (spawner is null) return;
        spawner.botId = botID;
        spawner.theBot = player;
        spawner.dead = false;
    }

    protected override void OnStart()
    {
        doneStep = true;
        SetWorldBounds();
        FitProbesToCharacter();
        // Measured once: the body does not change size, and the wall and clearance probes need it.
        GetPlayerColliderHeight();
        EmoteStep();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (Controlled) ControlCharacter(dt);
        UpdateReaction(dt);
    }

    private void ControlCharacter(float dt)
    {
        var pc = player!;
        var gm = GameManager.instance;
        if (gm is null || !gm.gameStarted || gm.isGameOver)
        {
            pc.xInput = 0f;
            pc.shooting = false;
            return;
        }
        pc.nMousePos = aimPos;
        pc.xInput = xMovement;
        if (curReactDelay >= 1f)
        {
            pc.shooting = doShoot;
            if (doMeleeAttack) pc.OwnerMeleeAttack();
        }
        else
        {
            pc.shooting = false;
        }
        var skill = Level;
        curSightRange = (sightRange + (pc.curWeapon is { } gun ? gun.sightRange : 0f)) * skill.sightRange;
        aimPos = MoveTowards(aimPos, targetAimPos, dt * aggressiveness * AimSpeedPerAggressiveness * skill.aimSpeed);
        if (doneStep)
        {
            int a = Math.Max(1, aggressiveness);
            float lo = 2f / a, hi = 4 / a;
            Invoke(nameof(DoStep), Runtime.Random.Range(MathF.Min(lo, hi), MathF.Max(lo, hi)));
            doneStep = false;
        }
        if (pc.health < lastHp) doIdle = false;
        lastHp = pc.health;

        if (Alive(nearestPlayer))
        {
            Attack();
        }
        else if (wanderDelay > 0f)
        {
            DoMove(wanderPos);
        }
        else
        {
            DoMove(Alive(nearestWeapon) && !HasWeaponAndAmmo() ? nearestWeapon!.Transform.Position : wanderPos);
            doShoot = false;
            doMeleeAttack = false;
        }
        wanderDelay -= dt;
    }

    private void UpdateReaction(float dt)
    {
        if (doShoot || doMeleeAttack)
        {
            if (curReactDelay < 1f) curReactDelay += Runtime.Random.Range(0.1f, 1f) * dt * aggressiveness / Level.reactionTime;
        }
        else
        {
            curReactDelay = 0f;
        }
    }

    public bool HasWeaponAndAmmo() => player?.curWeapon is { curAmmo: > 0 };

    /// <summary>The decision step, run as a delayed call.</summary>
    public void DoStep()
    {
        GetNearestPlayer();
        if (!HasWeaponAndAmmo()) FindAWeapon();
        if (Runtime.Random.Range(0, 5) >= 3) wanderPos = RandomWorldPoint();
        if (!Alive(nearestPlayer) && Runtime.Random.Range(0, 5) >= 3) targetAimPos = RandomWorldPoint();
        doneStep = true;
        doIdle = Runtime.Random.Range(0, 11) > aggressiveness;
        // No draw at all for a level that never misses, so such bots play the same random course as before levels.
        var skill = Level;
        aimMiss = skill.missChance > 0f && Runtime.Random.Value < skill.missChance
            ? new Vector3(0f, Runtime.Random.Value < 0.5f ? -skill.missDistance : skill.missDistance, 0f)
            : Vector3.Zero;
    }

    public void GetNearestPlayer()
    {
        nearestPlayer = null;
        var gm = GameManager.instance;
        if (gm is null) return;
        var me = Position;
        float best = float.PositiveInfinity;
        var list = gm.playerControllers;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other == player || other.IsDestroyed || other.invulnerable) continue;
            float d = Vector3.Distance(me, other.Transform.Position);
            if (d < best)
            {
                best = d;
                nearestPlayer = other;
            }
        }
    }

    public void FindAWeapon()
    {
        nearestWeapon = null;
        if (player is null) return;
        var p = player.weaponHandler.Position;
        Runtime.Physics.OverlapCircleAll(new Vector2(p.X, p.Y), curSightRange, _overlaps);
        var me = Position;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var obj = _overlaps[i].GameObject;
            if (!obj.CompareTag(pickupsTag) || obj.GetComponent<WeaponPickup>() is not { } pickup) continue;
            float d = Vector3.Distance(me, obj.Transform.Position);
            if (d < best)
            {
                best = d;
                nearestWeapon = pickup;
            }
        }
        _overlaps.Clear();
    }

    /// <summary>Every frame while there is a target: strike, stand and fire, or move.</summary>
    public void Attack()
    {
        var pc = player!;
        if (pc.isDead) return;
        var target = nearestPlayer!;
        float toTarget = Vector3.Distance(Position, target.Transform.Position);
        if (pc.meleeWeapon is { } melee && toTarget <= melee.attackRange.X)
        {
            xMovement = 0f;
            doShoot = false;
            doMeleeAttack = true;
            return;
        }
        bool weaponKnown = Alive(nearestWeapon);
        if (HasWeaponAndAmmo())
        {
            if (CanSeeTargetPlayer())
            {
                targetAimPos = target.weaponHandler.Position + aimMiss;
                doShoot = true;
                doMeleeAttack = false;
                xMovement = 0f;
                if (chosenEmote < 0) chosenEmote = Runtime.Random.Range(0, 3);
                return;
            }
            doShoot = false;
            doMeleeAttack = false;
            DoMove(weaponKnown && wanderDelay <= 0f ? nearestWeapon!.Transform.Position : wanderPos);
            return;
        }
        if (chosenEmote < 0) chosenEmote = 1;
        doShoot = false;
        doMeleeAttack = false;
        bool goForWeapon = weaponKnown && toTarget >= Vector3.Distance(Position, nearestWeapon!.Transform.Position);
        var goal = goForWeapon ? nearestWeapon!.Transform.Position : target.Transform.Position;
        DoMove(wanderDelay <= 0f ? goal : wanderPos);
    }

    /// <summary>The movement controller: walks toward the destination, jumping gaps and onto platforms.</summary>
    public void DoMove(Vector3 destination)
    {
        var pc = player!;
        var body = pc.movementController;
        if (!body.hasBody) return;
        var me = Position;
        int toward = destination.X > me.X ? 1 : -1;
        if (body.isGrounded)
        {
            readyToLand = false;
            leftPlatform = false;
            lastFoundPlatformHeight = null;
            lastLandHitPos = null;
            if (doIdle && pc.curWeapon is not null)
            {
                doMoveDir = 0;
            }
            else if (!SideHasGround(doMoveDir))
            {
                if (SideHasGap(doMoveDir)) Jump();
                else if (CanJumpUpOntoAPlatform(doMoveDir))
                {
                    doMoveDir = toward;
                    Jump();
                }
                else TurnBack();
            }
            else if (MathF.Abs(destination.X - me.X) < 1f && (destination.Y > me.Y + colliderHeight || destination.Y < me.Y - colliderHeight))
            {
                wanderDelay = Runtime.Random.Range(UnreachableWanderMin, UnreachableWanderMax);
            }
            else if (SideHasWall(doMoveDir))
            {
                if (CanJumpUpOntoAPlatform(doMoveDir)) Jump();
                else TurnBack();
            }
            else if (destination.Y > me.Y && CanJumpUpOntoAPlatform(doMoveDir))
            {
                Jump();
            }
            else
            {
                doMoveDir = toward;
            }
        }
        else
        {
            if (!leftPlatform && body.velocity.Y <= 0f && !SideHasGround(-doMoveDir) && (lastFoundPlatformHeight is not { } platform || me.Y >= platform))
                leftPlatform = true;
            if (leftPlatform && !readyToLand)
            {
                if (doMoveDir == 0) doMoveDir = 1;
                if (CanLandSide(doMoveDir))
                {
                    readyToLand = true;
                    doMoveDir = toward;
                }
                else
                {
                    doMoveDir = -toward;
                }
            }
            if (readyToLand)
            {
                if (MathF.Abs(destination.X - me.X) <= 0.1f || HasGroundBelow()) doMoveDir = 0;
                else if (lastLandHitPos is { } land) doMoveDir = land.X > me.X ? 1 : -1;
            }
        }
        targetAimPos = destination;
        xMovement = doMoveDir;
    }

    /// <summary>
    /// Reverses at a gap or wall it cannot cross and keeps going that way for a while, so a goal on the far side
    /// does not pull it straight back to the edge frame after frame.
    /// </summary>
    private void TurnBack()
    {
        // Standing still at an edge (after idling there) there is no way to reverse: step to the side with ground.
        doMoveDir = doMoveDir != 0 ? -doMoveDir : SideHasGround(1) ? 1 : SideHasGround(-1) ? -1 : 0;
        if (doMoveDir == 0) return;
        var me = Position;
        float x = MathF.Max(worldBoundXNeg, MathF.Min(worldBoundXPos, me.X + doMoveDir * TurnBackWanderDistance));
        wanderPos = new Vector3(x, me.Y, 0f);
        wanderDelay = Runtime.Random.Range(UnreachableWanderMin, UnreachableWanderMax);
    }

    public void Jump()
    {
        if (player is { movementController.isGrounded: true } pc) pc.Jump();
    }

    // A delayed call rather than a routine: delayed calls are pooled, where each wait of a routine is a new object.
    private void EmoteStep()
    {
        if (IsActiveAndEnabled && chosenEmote >= 1)
        {
            player?.networkView?.Rpc("Emote", RpcTarget.All, 0);
            chosenEmote = -1;
        }
        Invoke(nameof(EmoteStep), Runtime.Random.Range(1f, 6f));
    }

    private Vector3 RandomWorldPoint() => new(
        Runtime.Random.Range(worldBoundXNeg, worldBoundXPos),
        Runtime.Random.Range(worldBoundYNeg, worldBoundYPos),
        0f);

    private void SetWorldBounds()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.chosenMap < 0 || gm.chosenMap >= gm.maps.Length) return;
        var map = gm.maps[gm.chosenMap];
        worldBoundXPos = map.boundOffset.X + map.bounds.X;
        worldBoundXNeg = map.boundOffset.X - map.bounds.X;
        worldBoundYPos = map.boundOffset.Y + map.bounds.Y;
        worldBoundYNeg = map.boundOffset.Y - map.bounds.Y;
    }

    /// <summary>
    /// One set of probe settings serves every character, but a heavy one jumps lower and shorter than a light
    /// one: the bot never plans a jump its own character cannot make, or it would jump at the same ledge forever.
    /// </summary>
    private void FitProbesToCharacter()
    {
        if (player is null || !player.movementController.hasBody) return;
        var mc = player.movementController;
        // The own value: a copy's body is held without gravity until control comes here.
        float g = -Runtime.Physics.Gravity.Y * mc.gravityScale;
        if (mc.jumpForce <= 0f || g <= 0f) return;
        float rise = mc.jumpForce * mc.jumpForce / (2f * g);
        float airTime = 2f * mc.jumpForce / g;
        float run = mc.moveSpeed / MovementController.MoveSpeedScale * airTime;
        maxJumpHeight = MathF.Min(maxJumpHeight, rise * JumpReachMargin);
        maxJumpDistance = MathF.Min(maxJumpDistance, run * JumpReachMargin);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxStep || length <= Helper.Epsilon ? to : from + d / length * maxStep;
    }

    private static bool Alive(Component? c) => c is { IsDestroyed: false } && !c.GameObject.IsDestroyed;
}
