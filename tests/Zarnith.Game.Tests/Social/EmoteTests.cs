/*
 * Checks the emote bubble of a character: its cooldown, its closing timer, the side it opens
 * toward and the touch menu filled from its pictures. Rig loads the social content from the Assets
 * folder beside the test binaries, and Popup creates a bubble together with a bare character that
 * owns it. Game time moves only through Seconds, so the waits are chosen against the 2 s cooldown
 * and the 3 s duration that the first test pins down. Show and ToggleMenu are called with the
 * runtime entered.
 */
using System.Numerics;
using Zarnith.Content.Cosmetics;
using Zarnith.Content.Data;
using Zarnith.Content.Templates;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.Testing;

namespace Zarnith.Game.Tests.Social;

public class EmoteTests
{
    private sealed class Rig
    {
        public readonly GameRuntime Runtime = new();
        public readonly HeadlessHost Host;
        public readonly SocialContent Content;

        public Rig()
        {
            Host = new HeadlessHost(Runtime, 0.05f);
            string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
            var sprites = new SpriteCatalogue(Runtime.Log);
            // The pictures are loaded first because SocialContent receives this catalogue through
            // ContentAssets.
            sprites.LoadFolder(Path.Combine(assets, "Art"));
            using (Runtime.Enter())
                Content = SocialContent.Load(Runtime, Path.Combine(assets, "Data"), new ContentAssets(sprites, Runtime.Audio, Runtime.Log), new DesignValues(new ValueBinder()));
        }

        /// <summary>A bubble whose owner is a bare character standing at <paramref name="at"/>.</summary>
        public EmotePopup Popup(Vector3 at)
        {
            using var _ = Runtime.Enter();
            var owner = new GameObject("Owner");
            owner.Transform.Position = at;
            var character = owner.AddComponent<PlayerController>();
            // No frame runs inside Popup, so both this flag and the bubble's owner are set before
            // the first step.
            character.forPreview = true;
            // The bubble starts at the origin wherever the owner stands, so a later position near
            // the owner shows that it moved there by itself.
            var popup = Runtime.Templates.Instantiate(Content.emotePopup, Vector3.Zero).GetComponent<EmotePopup>()!;
            popup.owner = character;
            return popup;
        }

        public void Seconds(float s) => Host.StepSeconds(s);
    }

    /// <summary>
    /// The flipper object is what appears and disappears, so its active state is checked and not
    /// that of the popup.
    /// </summary>
    private static bool Shown(EmotePopup popup) => popup.rootFlipper!.GameObject.ActiveSelf;

    [Fact]
    public void TheCatalogueOffersEveryEmotePicture()
    {
        var rig = new Rig();
        Assert.Equal(6, rig.Content.emotes.Length);
        var popup = rig.Popup(Vector3.Zero);
        Assert.Equal(rig.Content.emotes, popup.emotes);
        Assert.Equal(2f, popup.coolDown);
        Assert.Equal(3f, popup.duration);
    }

    [Fact]
    public void AnEmoteDuringTheCooldownIsDroppedAndOneAfterItReplacesTheFirstAndClosesWithTheFirstsTimer()
    {
        var rig = new Rig();
        var popup = rig.Popup(Vector3.Zero);
        // Lets the first frames run; a new bubble must stay hidden until Show is called.
        rig.Seconds(0.1f);
        Assert.False(Shown(popup));

        using (rig.Runtime.Enter()) popup.Show(0);
        Assert.True(Shown(popup));
        Assert.Same(popup.emotes[0], popup.emoteRend!.Sprite);

        // Halfway through the 2 s cooldown, so the bubble must still report that it is not ready.
        rig.Seconds(1f);
        Assert.False(popup.isReady); // the "Emote" handler drops an emote 1 s later

        // 1 + 1.05 = 2.05 s after the first Show, just past the cooldown.
        rig.Seconds(1.05f);
        Assert.True(popup.isReady);
        using (rig.Runtime.Enter()) popup.Show(3);
        Assert.Same(popup.emotes[3], popup.emoteRend.Sprite);
        Assert.False(popup.anim!.GetBool("close"));

        // The first show's pending close fires 3 s after it, 1 s after the second show.
        rig.Seconds(0.8f);
        // 2.05 + 0.8 = 2.85 s after the first Show, still short of its 3 s.
        Assert.False(popup.anim.GetBool("close"));
        rig.Seconds(0.2f);
        // Now 3.05 s after the first Show but only 1 s after the second, so the close can only
        // come from the first one's timer.
        Assert.True(popup.anim.GetBool("close"));
        rig.Seconds(0.5f);
        Assert.False(Shown(popup)); // the closing animation hid it
    }

    /// <summary>
    /// An owner left of the centre gets scale 1, one on the right gets -1, which mirrors the
    /// bubble.
    /// </summary>
    [Theory]
    [InlineData(-8f, 1f)]
    [InlineData(8f, -1f)]
    public void AnotherPlayersBubbleOpensTowardTheCentreOfTheScreen(float x, float expectedScale)
    {
        var rig = new Rig();
        using (rig.Runtime.Enter())
        {
            // The camera exists before the bubble takes its first step and sits at x = 0, the
            // centre the bubble is measured from.
            var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Size = 5f;
        }
        var popup = rig.Popup(new Vector3(x, 0f, 0f));
        rig.Seconds(0.1f);
        using (rig.Runtime.Enter()) popup.Show(1);
        rig.Seconds(0.1f);
        Assert.Equal(expectedScale, popup.rootFlipper!.LocalScale.X);
        // The horizontal offset is mirrored with the scale. If it were 1, owners at -8 and 8 would
        // have their bubbles at -7 and 7, both nearer the centre. The vertical offset is not
        // mirrored.
        Assert.Equal(x + popup.followOffset.X * expectedScale, popup.Transform.Position.X, 3);
        Assert.Equal(popup.followOffset.Y, popup.Transform.Position.Y, 3);
        // The picture reads the right way round whichever way the bubble opens.
        Assert.Equal(expectedScale < 0, popup.emoteRend!.FlipX);
        Assert.False(popup.emoteRend.FlipY);
    }

    [Fact]
    public void TheTouchMenuMakesOneEntryPerEmoteInOrder()
    {
        var rig = new Rig();
        var popup = rig.Popup(Vector3.Zero);
        SampleEmoteMobileMenu menu;
        GameObject content;
        using (rig.Runtime.Enter())
        {
            var obj = new GameObject("Emote Menu");
            content = obj.CreateChild("Content");
            menu = obj.AddComponent<SampleEmoteMobileMenu>();
            // The same object serves as the list that is toggled and as the parent of the entries,
            // so one check on it covers ToggleMenu.
            menu.list = content;
            menu.emoteSource = popup;
            menu.content = content.Transform;
            // Runs for each entry made; the image has to be assigned here because the assertions
            // read the picture through spriteImage.
            menu.templateEmoteItem = new Template("Entry", o =>
            {
                var item = o.AddComponent<SampleEmoteMobileItem>();
                item.spriteImage = o.AddComponent<Engine.UI.UiImage>();
            });
        }
        rig.Seconds(0.1f);
        Assert.Equal(6, content.Transform.ChildCount);
        for (int i = 0; i < 6; i++)
        {
            var item = content.Transform.GetChild(i).GameObject.GetComponent<SampleEmoteMobileItem>()!;
            // The ID equals both the child's position and the index into popup.emotes, so entry 3
            // must show emotes[3].
            Assert.Equal(i, item.emoteID);
            Assert.Same(popup.emotes[i], item.spriteImage!.Sprite);
        }
        using (rig.Runtime.Enter()) menu.ToggleMenu();
        Assert.False(content.ActiveSelf);
    }
}
