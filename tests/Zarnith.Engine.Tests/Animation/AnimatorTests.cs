/*
 * Tests sprite animation playback: the Animator state machine, the simpler SpriteAnimation, and
 * AttachPoint, which places an object by a point named in the current sprite. xUnit builds a new
 * instance for each test, so each has its own runtime, hero and clips, and events or transitions
 * added in one test do not reach another. A step lasts 0.1 s and the clips play at 10 frames a
 * second, so one step at normal speed moves one sprite on, and the tests read the result from the
 * sprite's name.
 */
using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Logging;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Tests.Rendering;

namespace Zarnith.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestRuntime _t = new(0.1f);
    private readonly TextureAsset _texture = new("chars.png", 256, 256);
    private readonly AnimationClip _idle, _run, _dead, _attack;
    private readonly SpriteRenderer _renderer;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _idle = Clip("idle", 4, loop: true);
        _run = Clip("run", 6, loop: true);
        _dead = Clip("dead", 5, loop: false);
        _attack = Clip("attack", 3, loop: false);
        var obj = _t.Create("hero");
        _renderer = obj.AddComponent<SpriteRenderer>();
        _animator = obj.AddComponent<Animator>();
        _animator.AddState("Idle", _idle);
        _animator.AddState("Run", _run);
        _animator.AddState("Dead", _dead);
        _animator.AddState("MeleeAttack", _attack);
        // Both bools count as false until set, so a test that needs to stay in Run has to set
        // Moving first.
        _animator.AddTransition("Idle", "Run").WhenBool("Moving", true);
        _animator.AddTransition("Run", "Idle").WhenBool("Moving", false);
        // A null source makes this an any-state transition, tried from whichever state is current.
        _animator.AddTransition(null, "Dead").WhenBool("Dead", true);
        _animator.AddTransition("Dead", "Idle").WhenBool("Dead", false);
        // Exit time is measured in clip lengths: 1 is the whole clip, 0.3 s for the three attack
        // sprites.
        _animator.AddTransition("MeleeAttack", "Idle").AfterExitTime(1f);
    }

    public void Dispose() => _t.Dispose();

    private AnimationClip Clip(string name, int frames, bool loop, float fps = 10f)
    {
        // Sprites are named by clip and index, such as run_4, which is what Shown reads back. The
        // cells lie side by side, 16 pixels wide, so the 256-pixel texture has room for 16 frames.
        var sprites = Enumerable.Range(0, frames)
            .Select(i => new Sprite($"{name}_{i}", _texture, new PixelRect(i * 16, 0, 16, 16), new Vector2(0.5f, 0f)))
            .ToArray();
        return new AnimationClip(name, sprites, fps, loop);
    }

    private string Shown => _renderer.Sprite?.Name ?? "none";

    [Fact]
    public void BoolParametersDriveTransitionsAndAnyStateDoesNotReenter()
    {
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.Equal("idle_0", Shown);
        _t.Host.Step();
        Assert.Equal("idle_1", Shown);

        _animator.SetBool("Moving", true);
        // The step that takes a transition shows the new state's first sprite; its time moves on
        // from the next step.
        _t.Host.Step();
        Assert.Equal("Run", _animator.CurrentStateName);
        Assert.Equal("run_0", Shown);
        _t.Host.Step(7);
        Assert.Equal("run_1", Shown); // looped round

        _animator.SetBool("Dead", true);
        _t.Host.Step();
        Assert.Equal("Dead", _animator.CurrentStateName);
        _t.Host.Step(3);
        Assert.Equal("dead_3", Shown); // still playing: the any-state transition did not restart it
        // Eight steps since entry make 0.8 s of a 0.5 s clip, so the normalized time is about 1.6:
        // it is not capped at 1 when the sprite holds.
        _t.Host.Step(5);
        Assert.Equal("dead_4", Shown); // a clip that does not loop holds its last frame
        Assert.True(_animator.NormalizedTime > 1f);

        _animator.SetBool("Dead", false);
        _animator.SetBool("Moving", false);
        _t.Host.Step();
        Assert.Equal("Idle", _animator.CurrentStateName);
    }

    [Fact]
    public void ADefaultStateChosenBeforeTheFirstFrameIsWhereItStarts()
    {
        _animator.DefaultState = "Run";
        Assert.Equal("run_0", Shown);
        // Without this, the Run to Idle transition would fire on the first step and hide which
        // state the animator started in.
        _animator.SetBool("Moving", true);
        _t.Host.Step();
        _animator.DefaultState = "Dead"; // too late to change the start
        Assert.Equal("Run", _animator.CurrentStateName);
    }

    [Fact]
    public void SpeedScalesPlaybackPerAnimatorAndPerState()
    {
        _animator.Speed = 0.5f;
        _t.Host.Step(4); // 0.4 s at half speed = 0.2 s of clip
        Assert.Equal("idle_2", Shown);
        _animator.Speed = 0f;
        _t.Host.Step(10);
        Assert.Equal("idle_2", Shown);

        _animator.Speed = 1f;
        _animator.AddState("Sprint", _run, speed: 2f);
        _animator.Play("Sprint");
        // Sprint shares the run clip at double speed: two steps give 0.4 s of its 0.6 s, hence
        // sprite 4 and a normalized time of 4/6.
        _t.Host.Step(2);
        Assert.Equal("run_4", Shown);
        Assert.Equal(4f / 6f, _animator.NormalizedTime, 4);
    }

    [Fact]
    public void PlayRestartsAStateAndExitTimeWaitsForTheClip()
    {
        _animator.Play("MeleeAttack");
        Assert.Equal("attack_0", Shown);
        _t.Host.Step(2);
        Assert.Equal("attack_2", Shown);
        // Playing the state that is already current rewinds it, so the exit time counts from here
        // again.
        _animator.Play("MeleeAttack");
        Assert.Equal("attack_0", Shown);
        Assert.Equal(0f, _animator.NormalizedTime);

        _t.Host.Step(2);
        Assert.Equal("MeleeAttack", _animator.CurrentStateName);
        _t.Host.Step(); // 0.3 s: the clip's end
        Assert.Equal("Idle", _animator.CurrentStateName);

        // An unknown name leaves the current state alone, and asking for it twice logs a single
        // warning.
        _animator.Play("Nope");
        _animator.Play("Nope");
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.Equal(1, _t.Count(LogLevel.Warning));
    }

    [Fact]
    public void TriggersFireOnceAndWaitUntilUsed()
    {
        _animator.AddTransition(null, "MeleeAttack").WhenTrigger("Strike");
        _animator.SetTrigger("Strike");
        // The transition that fires clears its trigger, so the any-state rule does not match again
        // once the attack ends.
        _t.Host.Step();
        Assert.Equal("MeleeAttack", _animator.CurrentStateName);
        Assert.False(_animator.GetTrigger("Strike"));
        _t.Host.Step(3);
        Assert.Equal("Idle", _animator.CurrentStateName); // no second strike without a new trigger

        _animator.AddTransition("Run", "Idle").WhenTrigger("Halt");
        _animator.SetTrigger("Halt"); // nothing uses it from Idle: it stays set
        _t.Host.Step(2);
        Assert.True(_animator.GetTrigger("Halt"));
    }

    [Fact]
    public void FloatConditionsCompareAgainstTheirThreshold()
    {
        _animator.AddTransition("Idle", "Run").WhenGreater("speed", 0.5f).WhenLess("speed", 2f);
        // Exactly on the threshold: the comparison is strict, so 0.5 does not pass as greater than
        // 0.5.
        _animator.SetFloat("speed", 0.5f);
        _t.Host.Step();
        Assert.Equal("Idle", _animator.CurrentStateName);
        // 1 lies between the two thresholds. Moving is still false, so Run would return to Idle on
        // a further step; the check has to follow this one directly.
        _animator.SetFloat("speed", 1f);
        _t.Host.Step();
        Assert.Equal("Run", _animator.CurrentStateName);
    }

    private sealed class Footsteps : Component
    {
        public int Steps;
        public int Starts;
        /// <summary>
        /// Private, yet the event still reaches it: the lookup by name finds private as well as
        /// public methods.
        /// </summary>
        private void Step() => Steps++;
        public void Begin() => Starts++;
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FrameEventsCallTheNamedMethodOnTheObjectsComponents()
    {
        var feet = _animator.GameObject.AddComponent<Footsteps>();
        var second = _animator.GameObject.AddComponent<Footsteps>();
        _run.AddEvent(1, "Step");
        _run.AddEvent(4, "Step");
        _attack.AddEvent(0, "Begin");
        _attack.AddEvent(1, "Boom");

        _animator.SetBool("Moving", true); // keeps Run from going back to Idle
        _animator.Play("Run");
        _t.Host.Step(6); // frames 1..5 and back to 0
        Assert.Equal(2, feet.Steps);
        Assert.Equal(2, second.Steps);

        // From sprite 0, ten frames would pass events 1 and 4 twice each; the cap lets each fire
        // once, taking the count from 2 to 4.
        _t.Host.FrameSeconds = 1f; // ten frames at once: at most one pass of events
        _t.Host.Step();
        Assert.Equal(4, feet.Steps);

        _t.Host.FrameSeconds = 0.1f;
        // An event on sprite 0 fires within Play itself, before any step, and again on the
        // restart.
        _animator.Play("MeleeAttack");
        _animator.Play("MeleeAttack");
        Assert.Equal(2, feet.Starts);
        _t.Host.Step(); // a throwing handler is logged, the animation goes on
        Assert.Equal("attack_1", Shown);
        // One error from each of the two Footsteps components: the first throw does not keep the
        // second from being called.
        Assert.Equal(2, _t.Count(LogLevel.Error));
        // Run has six sprites, so the valid event frames are 0 to 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => _run.AddEvent(6, "Step"));
    }

    [Fact]
    public void SpriteAnimationRestartsOnEnableAndCanHideWhenDone()
    {
        var fx = _t.Create("fx");
        var r = fx.AddComponent<SpriteRenderer>();
        // The clip is set before the component is added, so playback starts at once without a call
        // to Play.
        var anim = new SpriteAnimation { Clip = _attack, HideWhenDone = true };
        fx.AddComponent(anim);
        Assert.Equal("attack_0", r.Sprite!.Name);
        Assert.True(anim.IsPlaying);
        _t.Host.Step(3);
        Assert.False(anim.IsPlaying);
        Assert.False(r.Enabled);

        // Being enabled again rewinds the clip and also switches the renderer, hidden at the
        // clip's end, back on.
        fx.SetActive(false);
        fx.SetActive(true);
        Assert.True(anim.IsPlaying);
        Assert.True(r.Enabled);
        Assert.Equal("attack_0", r.Sprite!.Name);

        var loop = fx.CreateChild("loop");
        var lr = loop.AddComponent<SpriteRenderer>();
        loop.AddComponent(new SpriteAnimation { Clip = _idle, Speed = 2f });
        _t.Host.Step(3);
        Assert.Equal("idle_2", lr.Sprite!.Name); // 0.6 s of clip: six frames, wrapped once
    }

    [Fact]
    public void ASpriteAnimationPlaysItsFramesOnAnImageOnACanvasAndRestartsWhenShownAgain()
    {
        var panel = _t.Create("panel");
        panel.AddComponent<Engine.UI.Canvas>();
        var spinner = panel.CreateChild("spinner");
        var image = spinner.AddComponent<Engine.UI.UiImage>();
        var spin = spinner.AddComponent<SpriteAnimation>();
        spin.Clip = _run;
        spin.Play();
        Assert.Equal("run_0", image.Sprite?.Name);
        _t.Host.Step(3);
        Assert.Equal("run_3", image.Sprite?.Name);
        _t.Host.Step(4);
        Assert.Equal("run_1", image.Sprite?.Name); // looped round

        spinner.SetActive(false);
        spinner.SetActive(true);
        Assert.Equal("run_0", image.Sprite?.Name);
    }

    [Fact]
    public void AnAttachPointFollowsTheNamedPointOfEveryFrameMirroredWithTheFlipAndHidesItsChildrenWhereAFrameHasNone()
    {
        var points = new[] { new Vector2(1, 24), new Vector2(1, 22), new Vector2(-1, 20) };
        var frames = new Sprite[4];
        for (int i = 0; i < frames.Length; i++)
        {
            // Three points for four sprites: the last one gets null and so has no hat point.
            var named = i < points.Length ? new Dictionary<string, Vector2> { ["hat"] = points[i] } : null;
            frames[i] = new Sprite($"f{i}", _texture, new PixelRect(i * 16, 0, 16, 16), new Vector2(0.5f, 0f), 16f, default, named);
        }
        var figure = _t.Create("figure");
        var renderer = figure.AddComponent<SpriteRenderer>();
        var anim = figure.AddComponent<SpriteAnimation>();
        anim.Clip = new AnimationClip("bob", frames, 10f, loop: false);
        anim.Play();
        var hatPoint = figure.CreateChild("hat point");
        var attach = hatPoint.AddComponent<AttachPoint>();
        attach.Source = renderer;
        attach.PointName = "hat";
        var hat = hatPoint.CreateChild("hat");

        // No step has run yet, so the point is placed by hand. Later steps do it themselves, after
        // the animation has shown its new sprite.
        attach.Follow();
        // Points are in pixels, 16 to a unit: (1, 24) becomes (0.0625, 1.5).
        Assert.Equal(new Vector3(1, 24, 0) / 16f, hatPoint.Transform.LocalPosition);
        _t.Host.Step();
        Assert.Equal(new Vector3(1, 22, 0) / 16f, hatPoint.Transform.LocalPosition);
        _t.Host.Step();
        Assert.Equal(new Vector3(-1, 20, 0) / 16f, hatPoint.Transform.LocalPosition);
        Assert.True(hat.ActiveSelf);

        // The flip negates x only, so this sprite's (-1, 20) is followed as (1, 20).
        renderer.FlipX = true;
        attach.Follow();
        Assert.Equal(new Vector3(1, 20, 0) / 16f, hatPoint.Transform.LocalPosition);

        // The last frame names no hat point: the hat comes off, and back on when a frame has one again.
        _t.Host.Step();
        Assert.Equal("f3", renderer.Sprite!.Name);
        Assert.False(hat.ActiveSelf);
        // Play goes back to f0, which has the point, but the hat is checked without a step, so
        // Follow is called by hand.
        anim.Play();
        attach.Follow();
        Assert.True(hat.ActiveSelf);
    }
}
