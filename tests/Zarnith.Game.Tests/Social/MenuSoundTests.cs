using Zarnith.Engine.UI;
using Zarnith.Game.Tests.Character;

namespace Zarnith.Game.Tests.Social;

/// <summary>What the real main menu plays: the hat slots' click through the sound manager, and jingles beside the click.</summary>
public class MenuSoundTests
{
    [Fact]
    public void AHatSlotClicksThroughTheSoundManagerOfTheMenu()
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var sounds = new SoundLog();
        ann.Runtime.Audio.Backend = sounds;
        var buttons = new List<UiButton>();
        ann.Runtime.Scenes.ActiveScene.FindComponents(buttons);
        MenuPeers.Do(ann, () => buttons.Single(b => b.GameObject.Name == "Hats").OnClick.Invoke());
        peers.Cluster.Run(2);
        var customizer = MenuPeers.Find<CharacterCustomizer>(ann)!;
        Assert.NotEmpty(customizer.slots);

        int clicks = sounds.Count("button_click");
        MenuPeers.Do(ann, customizer.slots[0].Select);
        // The slot's own click, over the click source (the refreshed grid plays the shared click as well).
        Assert.Equal(clicks + 2, sounds.Count("button_click"));
        Assert.Equal(1, MenuPeers.Do(ann, () => MusicController.instance!.buttonSound!.OneShotCount));
    }

    [Theory]
    [InlineData("congrates", "jingle_congrats")]
    [InlineData("NotEnough", "jingle_not_enough")]
    [InlineData("WinLevel", "jingle_win")]
    [InlineData("Fail", "jingle_fail")]
    public void AJinglePlaysAndTheClickStaysTheClick(string jingle, string clip)
    {
        using var peers = new MenuPeers();
        var ann = peers.Add("Ann");
        var sounds = new SoundLog();
        ann.Runtime.Audio.Backend = sounds;

        MenuPeers.Do(ann, () => MusicController.instance!.PlaySound(jingle));
        MenuPeers.Do(ann, () => MusicController.instance!.PlayButtonSound());

        Assert.Equal([clip, "button_click"], sounds.Played);
    }
}
