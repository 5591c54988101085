/*
 * Drives the hat customizer screen without a window and checks the stored choice, the ticks on the
 * slots, the sprites worn by the preview and the place where the figure is drawn. Each test builds
 * its own Rig, which loads the content, sets the starting values in DataCarrier, builds the screen
 * on a canvas and opens it. Tests then act through Select, which also steps a frame, and read the
 * outcome through Hat, Ticks and Worn. DataCarrier is read and written only while the runtime is
 * entered. The last test compares rectangles in canvas units.
 */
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
        /// <summary>
        /// Goes into the inventory but not into ItemDatabase, so it gets a slot without being a hat
        /// that can be worn.
        /// </summary>
        public readonly CosmeticItemData Foreign = new() { name = "Not in the catalogue" };
        public readonly CosmeticItemData[] Hats;
        public readonly GameObject Overlay;

        public Rig()
        {
            Host = new HeadlessHost(Runtime, 0.05f);
            // Keeps the runtime entered until the constructor returns, so the two steps at the end
            // also run inside it.
            using var _ = Runtime.Enter();
            var content = GameContent.Load(Runtime, []);
            DataCarrier.characters = content.Combat.characters;
            DataCarrier.chosenCharacter = 1;
            // -1 stands for no hat; other values index Hats.
            DataCarrier.chosenHat = -1;
            var social = Runtime.GetService<SocialContent>()!;
            Hats = social.hats;
            new GameObject("Items").AddComponent<ItemDatabase>().hats = social.hats;
            // Foreign is appended last, which puts its slot at index Hats.Length, right after the
            // real hats.
            new GameObject("Inventory").AddComponent<SampleInventory>().items = [.. social.inventory, Foreign];
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var (overlay, customizer) = new CustomizerScreen(new MenuUi(content.Assets.Sprite)).Build(canvas, () => { });
            overlay.SetActive(true);
            Overlay = overlay;
            Customizer = customizer;
            Customizer.Open();
            Host.Step(2);
        }

        /// <summary>
        /// Steps once after the selection so that the assertions see its effect on the ticks and
        /// the preview. Selecting the slot of the worn hat again takes the hat off.
        /// </summary>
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
            // Looks the preview up on each call, because Open replaces it with a new object. A
            // child without a SpriteRenderer adds a null entry, so a stray object under the hat
            // point would still fail the comparisons.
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
        // Take leaves out the last slot, whose item was given only a name.
        Assert.All(rig.Customizer.slots.Take(rig.Hats.Length), s => Assert.True(s.iconImage!.Enabled));

        rig.Select(2);
        Assert.Equal(2, rig.Hat);
        // The expected list is true at index 2 and false elsewhere, so a tick left on another slot
        // fails too.
        Assert.Equal(Enumerable.Range(0, rig.Ticks().Length).Select(i => i == 2), rig.Ticks());
        Assert.Equal([rig.Hats[2].icon], rig.Worn());

        rig.Select(2);
        Assert.Equal(-1, rig.Hat);
        Assert.All(rig.Ticks(), Assert.False);
        Assert.Empty(rig.Worn());

        // Puts the hat back on, so the next selection goes straight from one worn hat to another
        // and must leave a single sprite on the head.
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
        // Wears a real hat first: the -1 below then proves that choosing the foreign item clears
        // the choice, not just that nothing was ever set.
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
        // Inactive objects are included, so an old preview that was hidden but not removed would
        // be counted and fail the test.
        rig.Runtime.Scenes.ActiveScene.FindComponents(previews, includeInactive: true);
        Assert.Single(previews);
        Assert.NotSame(first, previews[0]);
    }

    [Fact]
    public void ThePreviewFigureStandsInsideItsFrameAboveTheHintWithTheHatOnItsHead()
    {
        var rig = new Rig();
        rig.Select(6); // the tallest hat
        rig.Host.Step(2);
        var stage = CanvasRect(Child(rig.Overlay, "Preview"));
        var hint = CanvasRect(Child(rig.Overlay, "Hint"));
        var bodyImage = Child(rig.Overlay, "Body").GetComponent<UiImage>()!;
        var hatImage = Child(rig.Overlay, "Hat").GetComponent<UiImage>()!;
        Assert.True(bodyImage.Enabled && hatImage.Enabled);
        var body = CanvasRect(bodyImage.GameObject);
        var hat = CanvasRect(hatImage.GameObject);

        Assert.True(Inside(body, stage), $"figure {body} leaves its frame {stage}");
        Assert.True(Inside(hat, stage), $"hat {hat} leaves the frame {stage}");
        // With y pointing up, Y + Height is the hint's top edge, and the figure's bottom must not
        // be lower.
        Assert.True(body.Y >= hint.Y + hint.Height, $"figure {body} hangs over the hint {hint}");

        // The hat's bottom edge is the figure's hat point, drawn at the same scale as the figure.
        var figure = bodyImage.Sprite!;
        Assert.True(figure.TryGetPoint("hat", out var point));
        // Canvas units per sprite pixel: a 32-pixel-high frame drawn 96 units high gives 3.
        float scale = body.Height / figure.Rect.Height;
        float feet = body.Y + figure.Pivot.Y * body.Height;
        // The point is in world units, so PixelsPerUnit turns it into pixels and scale into canvas
        // units. With feet at 100, a point 1.5 up, 16 pixels per unit and a scale of 3, the hat's
        // bottom edge belongs at 172.
        Assert.Equal(feet + point.Y * figure.PixelsPerUnit * scale, hat.Y, 1);
        Assert.Equal(body.X + figure.Pivot.X * body.Width + point.X * figure.PixelsPerUnit * scale, hat.X + hatImage.Sprite!.Pivot.X * hat.Width, 1);
    }

    /// <summary>
    /// Finds inactive objects too, and throws unless exactly one object under the root has the
    /// name.
    /// </summary>
    private static GameObject Child(GameObject root, string name)
    {
        var all = new List<RectTransform>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.Single(r => r.GameObject.Name == name).GameObject;
    }

    /// <summary>The object's rectangle in canvas units (y up).</summary>
    private static UiRect CanvasRect(GameObject obj)
    {
        var rect = RectTransform.Of(obj);
        var canvas = Canvas.Find(rect);
        // Two opposite corners are enough as long as the object is neither rotated nor mirrored.
        var min = rect.LocalToCanvas(rect.Rect.Min, canvas);
        var max = rect.LocalToCanvas(rect.Rect.Max, canvas);
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Touching edges count as inside.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
