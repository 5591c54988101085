using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Replays;

/// <summary>A participant's character in playback: the character's own art and animations, placed and posed by samples.</summary>
public sealed class ReplayFigure : Component
{
    /// <summary>How far above the figure's feet its name stands, world units.</summary>
    private const float LabelHeight = 1.7f;
    private const string DeadState = "Dead";
    private const string IdleState = "Idle";

    public Animator? animator;
    /// <summary>The participant's name on the screen canvas, kept over the figure.</summary>
    public UiText? label;
    public Camera? camera;

    /// <summary>Shows the pose, or hides the figure while the participant has no character on the field.</summary>
    public void Show(ReplayPose? pose, Vector2 position, float playbackSpeed)
    {
        bool shown = pose is not null;
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
        if (label is not null && label.GameObject.ActiveSelf != shown) label.GameObject.SetActive(shown);
        if (pose is not { } p) return;
        Transform.Position = new Vector3(position, 0f);
        var scale = new Vector3(p.Has(ReplayPose.Flag.FacingLeft) ? -1f : 1f, 1f, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (animator is null) return;
        animator.Speed = playbackSpeed;
        bool dead = p.Has(ReplayPose.Flag.Dead);
        // In the match a new character replaces a dead one; here the one figure stands up again (after a respawn or
        // a seek back), as the animations have no way out of Dead.
        if (!dead && animator.CurrentStateName == DeadState) animator.Play(IdleState);
        animator.SetBool("Moving", p.Has(ReplayPose.Flag.Moving));
        animator.SetBool("Falling", p.Has(ReplayPose.Flag.Falling));
        animator.SetBool(DeadState, dead);
    }

    protected override void OnLateUpdate()
    {
        if (label is not null && camera is not null)
            label.RectTransform.SetScreenPosition(camera.WorldToScreen(Transform.Position + Vector3.UnitY * LabelHeight));
    }
}
