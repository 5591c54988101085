/*
 * Counts the footstep clips in the arena's sound log while a character stands, runs and comes to
 * rest.
 */
using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Input;

namespace Zarnith.Game.Tests.Character;

public class FootstepTests
{
    [Fact]
    public void ARunningCharacterStepsTwicePerRunCycleAndAStandingOneNever()
    {
        var arena = new OfflineArena();
        using (arena.Runtime.Enter()) arena.Manager.controlsManager = new GameObject("Controls").AddComponent<ControlsManager>();
        var pc = arena.Character(1, new Vector2(0, 0.8f));
        arena.Step(50); // lands and stands
        // Counts over the whole log, so each call gives a running total.
        int Steps() => arena.Sounds.Played.Count(s => s.StartsWith("footstep_", StringComparison.Ordinal));
        Assert.Equal(0, Steps());

        arena.Runtime.Input.SetKey(Key.D, true);
        arena.Step(100); // 2 s of running: four 0.5 s cycles at full speed
        arena.Runtime.Input.SetKey(Key.D, false);
        Assert.True(pc.Transform.Position.X > 3f, $"the character did not run (x = {pc.Transform.Position.X})");
        // Four cycles of two steps make 8; one either way allows for the start and end of the run.
        Assert.InRange(Steps(), 7, 9);

        // Ten frames let the character stop before the total is saved.
        arena.Step(10);
        int stopped = Steps();
        arena.Step(50);
        Assert.Equal(stopped, Steps());
    }
}
