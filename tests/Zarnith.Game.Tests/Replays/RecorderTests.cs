/*
 * Plays one human and three bots for about three seconds, leaves the match by loading another
 * scene, and reads back the one replay file this produces. The recorder joins the match through a
 * content builder and saves to a temporary folder that Dispose deletes.
 */
using Zarnith.Content.Replays;
using Zarnith.Engine.Scenes;
using Zarnith.Game.Testing;

namespace Zarnith.Game.Tests.Replays;

/// <summary>The recorder in a real headless match: what it samples, and what it saves when the match is left before its end.</summary>
public sealed class RecorderTests : IDisposable
{
    private const string Elsewhere = "Elsewhere";
    private readonly string _dir = Directory.CreateTempSubdirectory("zarnith-recorder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AMatchLeftEarlyIsSavedUnfinishedWithEveryParticipantSampledTwentyTimesASecond()
    {
        using var match = new HeadlessMatch(1, humans: 1, bots: 3, [], peerSetup: (runtime, content) =>
        {
            content.GamePlay.AddBuilder(parts =>
            {
                var recorder = parts.Scene.CreateObject("Replay Recorder").AddComponent<ReplayRecorder>();
                content.Design.Apply(recorder);
                // Set after Design.Apply, so nothing applied there can replace the temporary
                // folder.
                recorder.library = new ReplayLibrary(_dir);
            });
            // An empty scene is enough: it only has to be registered so that loading it ends the
            // match early.
            runtime.Scenes.Register(new SceneDefinition(Elsewhere, _ => { }));
        });
        match.Step((int)(3f / HeadlessMatch.DefaultFrameSeconds));
        GamePeers.Do(match.Master, () => match.Master.Runtime.Scenes.LoadScene(Elsewhere));
        // These steps let the scene change happen and the file be written before the folder is
        // read.
        match.Step(2);

        var file = Assert.Single(Directory.GetFiles(_dir, "*" + ReplayFormat.Extension));
        Assert.EndsWith("-foundry.zrp", file);
        var replay = ReplayReader.Read(file);
        Assert.Equal(("Foundry", 1, "unfinished"), (replay.Summary.Map, replay.Summary.MapIndex, replay.Summary.Winner));
        Assert.Null(replay.ResultLine());
        Assert.Equal(4, replay.Participants.Count);
        Assert.Contains(replay.Participants, p => p.Name == "Human0");
        // About 3 s at 20 samples a second, each with every character on the field.
        Assert.InRange(replay.Frames.Count, 50, 62);
        // The first frame is exempt from the count; each later one must hold one human and three
        // bots.
        Assert.All(replay.Frames.Skip(1), f => Assert.Equal(4, f.Poses.Length));
        Assert.Equal(4, replay.ScoresAt(replay.End).Length);
    }
}
