using Zarnith.Engine.Animation;

namespace Zarnith.Content.Templates;

/// <summary>The animation clips of one character's art and the state machines the character drives.</summary>
internal sealed class CharacterLook
{
    private AnimationClip? _idle, _run, _fall, _jump, _dead;

    // The generated run cycle sets the back foot down a third of the way through and the front foot at the end.
    private static readonly float[] Footfalls = [2f / 6f, 5f / 6f];

    public static CharacterLook Load(ContentAssets assets, string id)
    {
        var look = new CharacterLook
        {
            _idle = assets.Clip(id + "_idle"),
            _run = assets.Clip(id + "_run"),
            _jump = assets.Clip(id + "_jump"),
            _fall = assets.Clip(id + "_fall"),
            _dead = assets.Clip(id + "_dead"),
        };
        // Clips are shared: a look loaded twice must not step twice.
        if (look._run is { } run && !run.Events.Any(e => e.MethodName == nameof(FootstepsAudioManager.Step)))
            foreach (float at in Footfalls) run.AddEvent((int)(at * run.FrameCount), nameof(FootstepsAudioManager.Step));
        return look;
    }

    /// <summary>Idle, Run, Jump (rising), Fall and Dead, switched by the "Moving", "Falling" and "Dead" flags.</summary>
    public void AddStates(Animator animator)
    {
        if (_idle is null || _run is null || _fall is null || _dead is null) return;
        animator.AddState("Idle", _idle);
        animator.AddState("Run", _run);
        animator.AddState("Fall", _fall);
        animator.AddState("Dead", _dead);
        foreach (var from in new[] { "Idle", "Run", "Fall" }) animator.AddTransition(from, "Dead").WhenBool("Dead", true);
        animator.AddTransition("Idle", "Run").WhenBool("Moving", true);
        animator.AddTransition("Run", "Idle").WhenBool("Moving", false);
        animator.AddTransition("Idle", "Fall").WhenBool("Falling", true);
        animator.AddTransition("Run", "Fall").WhenBool("Falling", true);
        animator.AddTransition("Fall", "Idle").WhenBool("Falling", false).WhenBool("Moving", false);
        animator.AddTransition("Fall", "Run").WhenBool("Falling", false).WhenBool("Moving", true);
        if (_jump is not null) animator.AddState("Jump", _jump);
    }

    /// <summary>A resting state and the "MeleeAttack" strike, whose first and last frames show and hide the blade.</summary>
    public static void AddStrikeStates(Animator animator, AnimationClip slash)
    {
        animator.AddState("Rest", new AnimationClip("melee_rest", [slash.GetFrame(0)], 1f, loop: true));
        if (slash.Events.Count == 0)
        {
            slash.AddEvent(0, nameof(MeleeWeaponController.ShowBlade));
            slash.AddEvent(slash.FrameCount - 1, nameof(MeleeWeaponController.HideBlade));
        }
        animator.AddState("MeleeAttack", slash);
        animator.AddTransition("MeleeAttack", "Rest").AfterExitTime(1f);
    }
}
