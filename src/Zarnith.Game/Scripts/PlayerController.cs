using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Audio;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>
/// The character of one participant, human or bot: setup at spawn, locomotion, aiming and animation, and the
/// local player's input. Replication, health and actions live in the other parts of this class.
/// </summary>
public sealed partial class PlayerController : Component
{
    private const float LandingMinAirTime = 0.1f;
    private const float AimSmoothing = 15f;
    private const float StreamRate = 16f;

    public bool forPreview;
    public Character[] characters = [];
    public int maxShield;
    public string grenadeTemplate = "";
    public float grenadeThrowForce = 20f;
    public AIController? ai;
    public AudioSource? aus;
    public MovementController movementController = null!;
    public Transform weaponHandler = null!;
    public Transform? grenadePoint;
    public MeleeWeaponController? meleeWeapon;
    public GameObject? invulnerabilityIndicator;
    public AudioClip[] hurtSFX = [];
    public AudioClip? throwGrenadeSFX;
    public Template? spawnVFX;

    public PlayerInstance? playerInstance;
    public PlayerInstance? lastDamageDealer { get; private set; }
    public int curCharacterID { get; private set; }
    public int health;
    public int shield;
    public int lastWeaponId { get; private set; }
    public bool isDead { get; private set; }
    public Vector3 mousePos;
    public Weapon? curWeapon { get; private set; }
    public Weapon? originalWeapon { get; private set; }
    public int curGrenadeCount;
    public int curMultikill { get; private set; }
    public bool isOnJumpPad;
    public Vector3 nMousePos;
    public bool shooting;
    public float xInput;
    public float curInvulnerability;
    public float curMeleeAttackRate;
    public float curMultikillDelay = 1f;
    public bool moving;
    public bool isFalling;
    private bool _lastFrameGrounded;
    private bool _doneDeadZone;
    private float _lastGroundedTime;
    private GameManager? _gm;
    private NetworkView? _view;
    private bool _controlledHere;

    public Character character => characters[curCharacterID];
    public bool invulnerable => curInvulnerability < (_gm?.invulnerabilityDuration ?? 0f);
    /// <summary>Created as a room object by the master client.</summary>
    public bool isBot => _view is { IsNetworked: true, IsRoomObject: true };
    public bool isPlayerOurs => playerInstance is { isBot: false, isMine: true };
    /// <summary>This peer controls the character: its human's own peer, or the master client for a bot.</summary>
    public bool isOwnedHere => _view?.IsMine ?? true;
    public NetworkView? networkView => _view;
    private bool matchOver => _gm?.isGameOver ?? false;

    protected override void OnCreate()
    {
        _gm = GameManager.instance;
        _view = GetComponent<NetworkView>();
    }

    protected override void OnEnabled()
    {
        if (forPreview) return;
        _gm?.playerControllers.Add(this);
    }

    protected override void OnDisabled()
    {
        if (forPreview) return;
        _gm?.playerControllers.Remove(this);
        if (isPlayerOurs && _gm?.controlsManager is { } controls) controls.jump.Remove(Jump);
    }

    protected override void OnDestroyed()
    {
        if (forPreview || _gm is null) return;
        _gm.playerControllers.RemoveAll(static p => p.IsDestroyed);
    }

    protected override void OnStart()
    {
        if (forPreview) return;
        if (spawnVFX is not null) Instantiate(spawnVFX, Transform.Position, 0f, Transform);
        if (isBot && _view!.InstantiationData is [int id, ..]) ai?.InitializeBot(id);
        if (ai is not null) ai.Enabled = isBot;
        RestartPlayer();
        _gm?.ui?.SpawnFloatingBar(this);
        movementController.moveSpeed = character.data.moveSpeed;
        movementController.jumpForce = character.data.jumpForce;
        curGrenadeCount = character.data.grenades;
        SetUpCosmetics();
        if (playerInstance is { isMine: true } && _gm?.gameCam is { } cam) cam.target = this;
        // Read by the bridge only on the controlling peer, which may become this one later.
        if (_view is not null) _view.StreamRate = StreamRate;
        _controlledHere = isOwnedHere;
        movementController.isMine = _controlledHere;
        EquipStartingWeapon();
        ApplyHurtBeforeStart();
    }

    /// <summary>
    /// Control moves when the master client changes (bots, departed players' characters): the body is then
    /// simulated here, or placed by the stream from now on.
    /// </summary>
    private void FollowControl()
    {
        bool owned = isOwnedHere;
        if (owned == _controlledHere) return;
        _controlledHere = owned;
        movementController.isMine = owned;
    }

    /// <summary>Binds the character to its participant and shows the chosen character's graphics.</summary>
    public void RestartPlayer()
    {
        int id = isBot ? ai?.botID ?? -1 : _view?.OwnerActorNumber ?? 0;
        playerInstance = _gm?.GetPlayerInstance(id);
        if (isPlayerOurs && _gm?.controlsManager is { } controls && !controls.jump.Contains(Jump)) controls.jump.Add(Jump);
        if (playerInstance is not null) curCharacterID = IndexOfCharacter(playerInstance.character, curCharacterID);
        ShowOnlyCharacter(curCharacterID);
        health = character.data.maxHealth;
        DisarmItem();
    }

    /// <summary>Gives the character its starting gun, if its data names one.</summary>
    public void EquipStartingWeapon()
    {
        var start = character.data.startingWeapon;
        if (start is null) return;
        lastWeaponId = -1 - curCharacterID;
        Equip(start);
    }

    protected override void OnUpdate()
    {
        if (forPreview) return;
        float dt = Time.DeltaTime;
        FollowControl();
        if (!isDead)
        {
            UpdateProtection(dt);
            isFalling = movementController.velocity.Y < 0f;
            if (isOwnedHere)
            {
                CheckDeadZone();
                if (isPlayerOurs) HandleInputs();
                else if (!matchOver) mousePos = nMousePos;
                if (curMeleeAttackRate < 1f && meleeWeapon is not null) curMeleeAttackRate += dt * meleeWeapon.attackSpeed;
                if (curMultikillDelay > 0f) curMultikillDelay -= dt;
                else curMultikill = 0;
            }
            else
            {
                mousePos = SmoothAim(mousePos, nMousePos, dt);
            }
            movementController.inputX = xInput;
            UpdateLanding();
            weaponHandler.GameObject.SetActive(!(meleeWeapon?.isAttacking ?? false));
            UpdateFacing();
            UpdateAim();
        }
        CheckDeath();
        UpdateAnimation();
    }

    private void UpdateProtection(float dt)
    {
        if (curInvulnerability < (_gm?.invulnerabilityDuration ?? 0f))
        {
            if (_gm is { gameStarted: true }) curInvulnerability += dt;
            invulnerabilityIndicator?.SetActive(true);
        }
        else if (invulnerabilityIndicator is { ActiveSelf: true })
        {
            invulnerabilityIndicator.SetActive(false);
        }
    }

    /// <summary>Moves the aim toward the received point by a step proportional to the distance left.</summary>
    internal static Vector3 SmoothAim(Vector3 current, Vector3 target, float dt)
    {
        float distance = Vector3.Distance(current, target);
        float step = dt * AimSmoothing * distance;
        return step >= distance ? target : current + (target - current) / distance * step;
    }

    private void UpdateLanding()
    {
        if (movementController.isGrounded)
        {
            if (!_lastFrameGrounded && Time.TimeF - _lastGroundedTime > LandingMinAirTime) Land();
            _lastFrameGrounded = true;
            _lastGroundedTime = Time.TimeF;
        }
        else
        {
            _lastFrameGrounded = false;
        }
    }

    private void UpdateFacing()
    {
        float x = Transform.Position.X;
        float face = Transform.LocalScale.X;
        if (mousePos.X > x) face = 1f;
        else if (mousePos.X < x) face = -1f;
        // Only on a change: every transform write also reaches the body's shapes.
        var scale = new Vector3(face, 1f, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    private void UpdateAim()
    {
        var d = mousePos - weaponHandler.Position;
        float length = d.Length();
        var dir = length <= Helper.Epsilon ? Vector3.Zero : d / length;
        float angle = MathF.Atan2(dir.Y, dir.X) * Angles.RadiansToDegrees;
        if (Transform.LocalScale.X == -1f) angle += 180f;
        weaponHandler.Rotation = angle;
    }

    /// <summary>The point <paramref name="reach"/> units from the character, at the hand's height, along the controls' aim.</summary>
    private Vector3 AimPoint(ControlsManager? controls, float reach)
    {
        var a = new Vector2(controls?.aimX ?? 0f, controls?.aimY ?? 0f);
        float length = a.Length();
        a = length <= Helper.Epsilon ? Vector2.Zero : a / length * reach;
        return new Vector3(Transform.Position.X + a.X, weaponHandler.Position.Y + a.Y, 0f);
    }

    private void UpdateAnimation()
    {
        var animator = characters.Length > 0 ? character.animator : null;
        if (animator is null) return;
        animator.SetBool("Moving", moving);
        animator.SetBool("Dead", isDead);
        animator.SetBool("Falling", isFalling);
        animator.Speed = moving && movementController.isGrounded ? MathF.Abs(xInput) : 1f;
    }

    private void HandleInputs()
    {
        var input = Runtime.Input;
        moving = movementController.velocity.X != 0f && movementController.isGrounded && xInput != 0f;
        if (_gm?.ui is { isMenuShown: true })
        {
            xInput = 0f;
            return;
        }
        HandleEmoteKeys(input);
        if (_gm is null || !_gm.gameStarted || _gm.isGameOver)
        {
            xInput = 0f;
            return;
        }
        var controls = _gm.controlsManager;
        bool touch = _gm.useMobileControls;
        if (touch)
        {
            mousePos = AimPoint(controls, 1f);
        }
        else if (controls is { gamepadAiming: true })
        {
            mousePos = AimPoint(controls, controls.gamepadAimReach);
        }
        else if ((_gm.gameCam?.theCamera ?? Camera.Main) is { } cam)
        {
            // On the camera's plane, so the camera's lead grows with the pointer's distance from the character.
            mousePos = cam.ScreenToWorld(input.PointerPosition);
        }
        if (controls is not null)
        {
            xInput = touch ? controls.horizontal : controls.horizontalRaw;
            shooting = controls.shoot;
        }
        if (!touch)
        {
            if (input.GetButtonDown("Fire2")) OwnerMeleeAttack();
            if (input.GetButtonDown("Fire3")) OwnerThrowGrenade();
        }
    }

    /// <summary>Jumps when the match runs, the body stands on ground that allows it and no jump pad holds it.</summary>
    public void Jump()
    {
        if (_gm is null || !_gm.gameStarted || _gm.isGameOver || isOnJumpPad) return;
        if (!movementController.isGrounded || !movementController.allowJump) return;
        movementController.Jump();
        PlayRandom(character.data.jumpSFX);
    }

    /// <summary>Landing dust and sound.</summary>
    public void Land()
    {
        _gm?.pooler?.Spawn("LandDust", Transform.Position);
        PlayRandom(character.data.landingsSFX);
    }

    /// <summary>Moves the body at once and retargets the copy so it does not glide back.</summary>
    public void Teleport(Vector3 newPos)
    {
        var p = new Vector2(newPos.X, newPos.Y);
        movementController.position = p;
        Transform.Position = new Vector3(p, 0f);
        networkPos = p;
    }

    /// <summary>Turns the object into a static menu preview of the chosen character.</summary>
    public void SetAsPreview()
    {
        if (!forPreview) return;
        invulnerabilityIndicator?.SetActive(false);
        movementController.DestroyBody();
        if (meleeWeapon is not null) meleeWeapon.Enabled = false;
        _view?.DestroySelf();
        _view = null;
        curCharacterID = IndexOfCharacter(DataCarrier.chosenCharacter, curCharacterID);
        ShowOnlyCharacter(curCharacterID);
    }

    /// <summary>Index in <see cref="characters"/> of the shared character at <paramref name="sharedIndex"/>; the last match wins.</summary>
    private int IndexOfCharacter(int sharedIndex, int fallback)
    {
        var shared = DataCarrier.characters;
        if (sharedIndex < 0 || sharedIndex >= shared.Length) return fallback;
        int found = fallback;
        for (int i = 0; i < characters.Length; i++)
            if (ReferenceEquals(characters[i].data, shared[sharedIndex])) found = i;
        return found;
    }

    private void ShowOnlyCharacter(int index)
    {
        for (int i = 0; i < characters.Length; i++)
            characters[i].animator?.GameObject.SetActive(i == index);
    }

    private void PlayRandom(AudioClip[]? clips)
    {
        if (clips is null || clips.Length == 0 || aus is null) return;
        aus.PlayOneShot(clips[Runtime.Random.Range(0, clips.Length)]);
    }

    /// <summary>One playable character carried by the template.</summary>
    public sealed class Character
    {
        public CharacterData data = null!;
        public Animator? animator;
        public Transform? hatPoint;
    }
}
