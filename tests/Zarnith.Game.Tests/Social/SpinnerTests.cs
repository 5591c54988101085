/*
 * Checks that the loading spinner cycles through its sprites in order and at the right pace, and
 * that the connecting indicators of two menu screens play the spinner clip. The first test builds
 * a lone spinner on a headless host, the second searches the real menu scene of a peer.
 */
using System.Numerics;
using Zarnith.Content.Scenes;
using Zarnith.Content;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Social;

public class SpinnerTests
{
    [Fact]
    public void TheMenusSpinnerTurnsThroughItsEightFramesWhileShown()
    {
        var runtime = new GameRuntime();
        var host = new HeadlessHost(runtime, 0.02f);
        UiImage spinner;
        using (runtime.Enter())
        {
            var content = GameContent.Load(runtime, []);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            spinner = new MenuUi(content.Assets.Sprite, content.Assets.Clip).Spinner(canvas, "Spinner", Vector2.Zero, new Vector2(64, 64));
        }
        var seen = new List<string>();
        // 40 steps of 0.02 s cover 9.6 animation frames, so the last one begun is index 9, which
        // is sprite 1 of the second round.
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step();
            // Records changes only, so the four or so steps that one sprite lasts become one
            // entry; a missing sprite enters as "none" and breaks the sequence.
            if (seen.Count == 0 || seen[^1] != spinner.Sprite?.Name) seen.Add(spinner.Sprite?.Name ?? "none");
        }
        // 0.8 s at 12 frames a second: once round and on again.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"ui_loading_spinner_{i % 8}"), seen);
    }

    [Theory]
    [InlineData("Loading", "Spinner")]             // "Connecting..." of the main menu
    [InlineData("Custom Game Room", "Connecting")] // the room chat's connecting indicator
    public void TheConnectingIndicatorsAreSpinners(string screen, string spinnerName)
    {
        using var peers = new MenuPeers();
        var peer = peers.Add("Ann");
        var spinner = MenuPeers.Do(peer, () =>
        {
            var images = new List<UiImage>();
            // Inactive objects are included because an indicator need not be showing when the menu
            // opens.
            peer.Runtime.Scenes.ActiveScene.FindComponents(images, includeInactive: true);
            return images.Single(i => i.GameObject.Name == spinnerName && Under(i.Transform, screen));
        });
        Assert.Equal(MenuUi.SpinnerClip, spinner.GetComponent<SpriteAnimation>()?.Clip?.Name);
    }

    /// <summary>
    /// Starts at the parent, so an object does not count as being under itself; reaching the root
    /// without a match gives false.
    /// </summary>
    private static bool Under(Transform t, string name)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.GameObject.Name == name) return true;
        return false;
    }
}
