using Zarnith.Content;
using Zarnith.Content.Cosmetics;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;

namespace Zarnith.Game.Tests.Social;

public class CustomizerTests
{
    private sealed class Rig
    {
        public readonly GameRuntime Runtime = new();
        public readonly HeadlessHost Host;
        public readonly CharacterCustomizer Customizer;
        public readonly CosmeticItemData Foreign = new() { name = "Not in the catalogue" };
        public readonly CosmeticItemData[] Hats;

        public Rig()
        {
            Host = new HeadlessHost(Runtime, 0.05f);
            using var _ = Runtime.Enter();
            var content = GameContent.Load(Runtime, []);
            DataCarrier.characters = content.Combat.characters;
            DataCarrier.chosenCharacter = 1;
            DataCarrier.chosenHat = -1;
            var social = Runtime.GetService<SocialContent>()!;
            Hats = social.hats;
            new GameObject("Items").AddComponent<ItemDatabase>().hats = social.hats;
            new GameObject("Inventory").AddComponent<SampleInventory>().items = [.. social.inventory, Foreign];
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var (overlay, customizer) = new CustomizerScreen(new MenuUi(content.Assets.Sprite)).Build(canvas, () => { });
            overlay.SetActive(true);
            Customizer = customizer;
            Customizer.Open();
            Host.Step(2);
        }

        public void Select(int slot)
        {
            using (Runtime.Enter()) Customizer.slots[slot].Select();
            Host.Step();
        }

        public int Hat { get { using (Runtime.Enter()) return DataCarrier.chosenHat; } }

        public bool[] Ticks() => Customizer.slots.Select(s => s.check!.ActiveSelf).ToArray();

        /// <summary>Sprites of the hats on the preview's current model.</summary>
        public Sprite?[] Worn()
        {
            var point = Customizer.previewCharacter!.character.hatPoint!;
            var worn = new List<Sprite?>();
            for (int i = 0; i < point.ChildCount; i++) worn.Add(point.GetChild(i).GameObject.GetComponent<SpriteRenderer>()?.Sprite);
            return worn.ToArray();
        }
    }

    [Fact]
    public void SelectingAHatWearsItAgainTakesItOffAndAnotherSwapsIt()
    {
        var rig = new Rig();
        Assert.Equal(rig.Hats.Length + 1, rig.Customizer.slots.Count);
        Assert.All(rig.Ticks(), Assert.False);
        Assert.Empty(rig.Worn());
        Assert.All(rig.Customizer.slots.Take(rig.Hats.Length), s => Assert.True(s.iconImage!.Enabled));

        rig.Select(2);
        Assert.Equal(2, rig.Hat);
        Assert.Equal(Enumerable.Range(0, rig.Ticks().Length).Select(i => i == 2), rig.Ticks());
        Assert.Equal([rig.Hats[2].icon], rig.Worn());

        rig.Select(2);
        Assert.Equal(-1, rig.Hat);
        Assert.All(rig.Ticks(), Assert.False);
        Assert.Empty(rig.Worn());

        rig.Select(2);
        rig.Select(5);
        Assert.Equal(5, rig.Hat);
        Assert.Equal(Enumerable.Range(0, rig.Ticks().Length).Select(i => i == 5), rig.Ticks());
        Assert.Equal([rig.Hats[5].icon], rig.Worn());
    }

    [Fact]
    public void AnItemOutsideTheCatalogueIsNeverWorn()
    {
        var rig = new Rig();
        rig.Select(1);
        rig.Select(rig.Hats.Length);
        Assert.Equal(-1, rig.Hat);
        Assert.All(rig.Ticks(), Assert.False);
        Assert.Empty(rig.Worn());
    }

    [Fact]
    public void ThePreviewShowsTheChosenCharacterAndOpeningTwiceKeepsOnePreview()
    {
        var rig = new Rig();
        var first = rig.Customizer.previewCharacter!;
        Assert.True(first.forPreview);
        using (rig.Runtime.Enter()) Assert.Same(DataCarrier.characters[1], first.character.data);
        using (rig.Runtime.Enter()) rig.Customizer.Open();
        rig.Host.Step();
        var previews = new List<PlayerController>();
        rig.Runtime.Scenes.ActiveScene.FindComponents(previews, includeInactive: true);
        Assert.Single(previews);
        Assert.NotSame(first, previews[0]);
    }
}
