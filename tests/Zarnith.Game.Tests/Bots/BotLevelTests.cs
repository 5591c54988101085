/*
 * Checks that the three bot levels load from the game's data and that each factor of a level
 * changes what a bot does. The constructor builds an offline arena with one bot, gives its AI the
 * loaded levels and fixes the values the expected numbers rest on, such as aggressiveness 4 and
 * sight range 10. The tests then pick a level, set the AI's state by hand, step the arena or call
 * the AI directly, and compare the resulting fields. One test uses a headless match instead, to
 * see that its bots carry the same levels.
 */
using System.Numerics;
using Zarnith.Content;
using Zarnith.Game.Testing;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Bots;

/// <summary>The bot levels: read from the data, and each factor acting where the bot reacts, aims, sees and misses.</summary>
public class BotLevelTests
{
    private readonly OfflineArena _arena = new();
    private readonly PlayerController _bot;
    private readonly AIController _ai;
    private readonly AIController _fromData = new();

    public BotLevelTests()
    {
        GameContent.LoadDesignValues(Path.Combine(GameContent.DefaultAssetsFolder, "Data"), []).Apply(_fromData);
        _bot = _arena.Character(5, new Vector2(0f, 0.05f));
        _ai = _bot.ai!;
        _ai.levels = _fromData.levels;
        _ai.aggressiveness = 4;
        _ai.sightRange = 10f;
        (_ai.worldBoundXNeg, _ai.worldBoundXPos, _ai.worldBoundYNeg, _ai.worldBoundYPos) = (-100f, 100f, -50f, 50f);
        _arena.Step(5);
    }

    [Fact]
    public void TheDataHoldsEasyNormalAndHardAndNormalIsTheBotsAsBefore()
    {
        var ai = _fromData;
        Assert.Equal(BotLevel.Names, ai.levels.Select(l => l.name));
        var (easy, normal, hard) = (ai.levels[BotLevel.Easy], ai.levels[BotLevel.Normal], ai.levels[BotLevel.Hard]);
        Assert.Equal((1f, 1f, 1f, 0f), (normal.reactionTime, normal.aimSpeed, normal.sightRange, normal.missChance));
        Assert.True(easy.reactionTime > 1 && easy.aimSpeed < 1 && easy.sightRange < 1 && easy.missChance > 0, "Easy is slower, blinder and misses");
        Assert.True(hard.reactionTime < 1 && hard.aimSpeed > 1 && hard.sightRange > 1 && hard.missChance == 0, "Hard is quicker and sees farther");
        Assert.Equal(BotLevel.Normal, new AIController().level);
    }

    [Fact]
    public void TheBotsOfAQuickMatchGetTheLevelsAndPlayNormal()
    {
        using var match = new HeadlessMatch(0, humans: 1, bots: 2, []);
        var bots = HeadlessMatch.Bots(match.Master);

        Assert.Equal(2, bots.Count);
        Assert.All(bots, b => Assert.Equal((3, BotLevel.Normal), (b.ai!.levels.Length, b.ai.level)));
        Assert.All(bots, b => Assert.Equal(_fromData.levels.Select(l => l.aimSpeed), b.ai!.levels.Select(l => l.aimSpeed)));
    }

    [Theory]
    [InlineData(BotLevel.Easy)]
    [InlineData(BotLevel.Normal)]
    [InlineData(BotLevel.Hard)]
    public void EachLevelScalesTheAimTheSightAndTheReaction(int level)
    {
        // The expected values come from the loaded level itself, so retuning the data does not
        // break this test.
        var skill = _ai.levels[level];
        _ai.level = level;
        _ai.Enabled = true;
        _arena.Step(2);
        _ai.aimPos = Vector3.Zero;
        // The target lies 60 units away, so one frame cannot reach it and the distance covered
        // shows the aim's speed.
        _ai.targetAimPos = _ai.wanderPos = new Vector3(60f, 0f, 0f);
        _ai.wanderDelay = 5f;
        _ai.doShoot = true;
        _ai.curReactDelay = 0f;
        _arena.Step();

        // With aimSpeed 1 the aim moves 4 * 5 = 20 units per second, so one step from zero covers
        // 20 times the frame.
        Assert.Equal(4 * 5f * skill.aimSpeed * OfflineArena.Frame, _ai.aimPos.Length(), 4);
        float gun = _bot.curWeapon?.sightRange ?? 0f;
        Assert.Equal((10f + gun) * skill.sightRange, _ai.curSightRange, 4);
        // Each frame adds between 0.1 and 1 of aggressiveness times the frame, divided by the reaction factor.
        Assert.InRange(_ai.curReactDelay, 0.1f * 4 * OfflineArena.Frame / skill.reactionTime - 1e-6f, 4 * OfflineArena.Frame / skill.reactionTime + 1e-6f);
    }

    [Fact]
    public void ABotThatMissesAimsBesideItsTargetUntilItsNextDecision()
    {
        // A missChance of 1 makes the miss certain, so the test does not hang on a random draw.
        _ai.levels = [new BotLevel { missChance = 1f, missDistance = 2f }, new BotLevel(), new BotLevel()];
        _ai.level = 0;
        var target = _arena.Character(2, new Vector2(6f, 0.05f));
        _ai.curSightRange = 15f;
        Do(() => _ai.DoStep());
        // The offset may go up or down, so only its size is compared.
        Assert.Equal(2f, MathF.Abs(_ai.aimMiss.Y));
        _ai.nearestPlayer = target;
        Do(() => _ai.Attack());
        Assert.True(_ai.doShoot);
        Assert.Equal(target.weaponHandler.Position + _ai.aimMiss, _ai.targetAimPos);

        _ai.level = 1;
        Do(() => _ai.DoStep());
        Assert.Equal(Vector3.Zero, _ai.aimMiss);
    }

    /// <summary>
    /// Direct calls to the AI do not go through the arena's Step, so the runtime is entered here
    /// and left again when the action returns or throws.
    /// </summary>
    private void Do(Action action)
    {
        using var _ = _arena.Runtime.Enter();
        action();
    }
}
