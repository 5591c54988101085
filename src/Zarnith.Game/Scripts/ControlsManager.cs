using System.Numerics;
using Zarnith.Content.Data;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;

namespace Zarnith;

/// <summary>
/// Turns the local player's raw input (keyboard and mouse, or the two touch sticks) into the values the
/// character reads each frame: move values, the jump command, the shoot flag, the aim and the scoreboard flag.
/// </summary>
public sealed class ControlsManager : Component
{
    public bool mobileControls;
    public Joystick? moveStick;
    public Joystick? shootStick;
    [DesignRange(0.1, 1)] public float shootingThreshold;
    public bool enableMoveStickJumping;
    [DesignRange(0.1, 1)] public float jumpingYStart;
    [DesignRange(0.1, 1)] public float jumpingThreshold;
    /// <summary>Right-stick push (0..1) below which the gamepad leaves the aim where it is.</summary>
    public float gamepadAimDeadZone = 0.25f;
    /// <summary>World units from the character to the aim point the right stick places.</summary>
    public float gamepadAimReach = 4f;

    public float horizontal;
    public float vertical;
    public float horizontalRaw;
    public float verticalRaw;
    public readonly List<Action> jump = new();
    public bool shoot;
    public float aimX;
    public float aimY;
    /// <summary>
    /// Keyboard mode: the right stick, not the pointer, places the aim (aimX, aimY give its last direction past
    /// the dead zone), from a push of the stick until the pointer moves again.
    /// </summary>
    public bool gamepadAiming;
    public bool showScoreboard;

    /// <summary>The on-screen jump button.</summary>
    public void Jump() => InvokeJump();

    /// <summary>The on-screen scoreboard button.</summary>
    public void ShowScoreBoard(bool show)
    {
        showScoreboard = show;
        MusicController.instance?.PlayButtonSound();
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        float moveX = moveStick?.xValue ?? 0f;
        float moveY = moveStick?.yValue ?? 0f;
        if (mobileControls)
        {
            horizontal = moveX;
            vertical = moveY;
            horizontalRaw = MathF.Sign(moveX);
            verticalRaw = MathF.Sign(moveY);
            if (enableMoveStickJumping && moveY >= jumpingYStart && (moveStick?.progress ?? 0f) >= jumpingThreshold) InvokeJump();
            aimX = shootStick?.xValue ?? 0f;
            aimY = shootStick?.yValue ?? 0f;
        }
        else
        {
            horizontal = input.GetAxis("Horizontal");
            vertical = input.GetAxis("Vertical");
            horizontalRaw = input.GetAxisRaw("Horizontal");
            verticalRaw = input.GetAxisRaw("Vertical");
            // Held, not pressed: the character decides whether a jump can start.
            if (input.GetButton("Jump")) InvokeJump();
            UpdateGamepadAim(input);
            showScoreboard = input.GetButton("Scoreboard");
        }
    }

    private void UpdateGamepadAim(InputState input)
    {
        var stick = input.RightStick;
        if (input.GamepadConnected && stick.Length() > gamepadAimDeadZone)
        {
            // A released stick springs back to the centre: keep the last direction so the gun does not snap away.
            gamepadAiming = true;
            aimX = stick.X;
            aimY = stick.Y;
        }
        else if (!input.GamepadConnected || input.PointerDelta != Vector2.Zero)
        {
            gamepadAiming = false;
        }
    }

    protected override void OnLateUpdate()
    {
        shoot = mobileControls
            ? shootStick is { isHolding: true } s && s.progress >= shootingThreshold
            : Runtime.Input.GetButton("Fire1");
    }

    private void InvokeJump()
    {
        for (int i = 0; i < jump.Count; i++) jump[i]();
    }
}
