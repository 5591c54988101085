using Zarnith.Network.Chat;
using Zarnith.Network.Protocol;
using Zarnith.Network.Testing.Fuzzing;

namespace Zarnith.Network.Tests.Robustness;

/// <summary>
/// Replays the kept fuzz corpus (fuzz/corpus/TARGET) and every input the fuzzer ever crashed on (fuzz/regressions/TARGET)
/// through the same entry points afl-fuzz drives, so the ordinary test run covers them without afl.
/// </summary>
public class FuzzCorpusTests
{
    private static readonly string FuzzDirectory = Path.Combine(RepositoryRoot(), "fuzz");

    public static TheoryData<string, string> KeptInputs()
    {
        var data = new TheoryData<string, string>();
        foreach (string kind in (string[])["corpus", "regressions"])
        {
            string dir = Path.Combine(FuzzDirectory, kind);
            if (!System.IO.Directory.Exists(dir)) continue;
            foreach (string file in System.IO.Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(Path.GetDirectoryName(file))!, Path.GetRelativePath(FuzzDirectory, file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeptInputs))]
    public void KeptInputRunsClean(string target, string file)
    {
        var entry = FuzzTargets.Find(target);
        Assert.True(entry is not null, $"{file}: no fuzz target named '{target}'");
        entry.Run(File.ReadAllBytes(Path.Combine(FuzzDirectory, file)));
    }

    [Fact]
    public void EveryTargetHasItsSeedsKept()
    {
        foreach (var target in FuzzTargets.All)
        {
            string dir = Path.Combine(FuzzDirectory, "corpus", target.Name);
            Assert.True(System.IO.Directory.Exists(dir) && System.IO.Directory.EnumerateFiles(dir).Any(), $"no kept corpus for {target.Name} at {dir}");
            foreach (var seed in target.Seeds()) target.Run(seed);
        }
    }

    /// <summary>A fixture that fell short of its room would leave the fuzzer knocking on a lobby door.</summary>
    [Fact]
    public void RoomRigReachesAPlayingRoomWithStateDeltas()
    {
        using var rig = new RoomRig();
        Assert.True(rig.Host.InRoom && rig.Member.InRoom, "both clients are in the room");
        Assert.Equal(rig.Host.CurrentRoom!.Name, rig.Member.CurrentRoom!.Name);
        Assert.Contains(rig.MemberView, rig.Host.Views.Keys);
        Assert.Contains(rig.HostView, rig.Member.Views.Keys);
        // Fulls first, then deltas: every one of the member's states reached the host.
        Assert.Equal(StateCodec.Redundancy + 2, rig.HostStatesReceived);
    }

    [Fact]
    public void ChatRigLogsBothClientsInAndSubscribed()
    {
        using var rig = new ChatRig();
        Assert.Equal(ChatState.Connected, rig.Host.State);
        Assert.Equal(ChatState.Connected, rig.Member.State);
        Assert.Equal(2, rig.Server.ConnectionCount);
        Assert.True(rig.Member.Publish(ChatRig.Channel, "check"), "the member can publish");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zarnith.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException($"no Zarnith.sln above {AppContext.BaseDirectory}");
    }
}
