using System.Runtime;
using Zarnith.Desktop.Hosting;

namespace Zarnith.EndToEnd.Tests.Desktop;

/// <summary>The window host compiles the game ahead on a background thread, so play does not stop to compile.</summary>
public sealed class CodeWarmUpTests
{
    [Fact]
    public async Task AfterTheWarmUpTheGamesCodeRunsWithoutCompilingOnTheCallingThread()
    {
        var outcome = await CodeWarmUp.Start(typeof(CodeWarmUp).Assembly);

        long compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
        int damage = ExplosionDamage.Falloff(1f, 4f, 40);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore;

        Assert.Equal(30, damage);
        Assert.Equal(0, compiled);
        // The host, the game, the engine and the physics library at least, with the game's RPC handlers.
        Assert.True(outcome.Assemblies >= 4, outcome.ToString());
        Assert.True(outcome.Rpcs > 0, outcome.ToString());
        Assert.Equal(0, outcome.Failed);
    }
}
