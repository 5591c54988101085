/*
 * Loads the hat and emote data once and turns it into cosmetic items and object templates. Load
 * reads both files through DataFile.Load, so a value that does not fit ends as a DataFileException
 * naming its file, and it registers nothing until both have been read. The templates hold build
 * steps: their lambdas run when an object is built, using the sprites captured at load. For the
 * bubble, those steps end by applying the emotes.json values and then the design values.
 */
using System.Numerics;
using System.Text.Json;
using Zarnith.Content.Data;
using Zarnith.Content.Templates;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Rendering;

namespace Zarnith.Content.Cosmetics;

/// <summary>
/// Hats and emotes of one runtime, read from Assets/Data/hats.json and emotes.json: the hat catalogue with a
/// visual template per hat, the player's inventory, and the emote bubble template every character creates.
/// </summary>
public sealed class SocialContent
{
    public const string EmotePopupTemplateName = "EmotePopup";
    private const int HatSortingOrder = 12;
    private const int BubbleSortingOrder = 40;
    private const float BubbleCloseFps = 12f;

    private SocialContent(CosmeticItemData[] hats, CosmeticItemData[] inventory, Sprite[] emotes, Template emotePopup)
    {
        this.hats = hats;
        this.inventory = inventory;
        this.emotes = emotes;
        this.emotePopup = emotePopup;
    }

    public CosmeticItemData[] hats { get; }
    public CosmeticItemData[] inventory { get; }
    public Sprite[] emotes { get; }
    public Template emotePopup { get; }

    /// <summary>Reads the data files, registers the bubble template by name and becomes the runtime's service.</summary>
    public static SocialContent Load(GameRuntime runtime, string dataFolder, ContentAssets assets, DesignValues design)
    {
        var (hats, inventory) = DataFile.Load(Path.Combine(dataFolder, "hats.json"), hatsDoc => ReadHats(runtime, hatsDoc, assets));
        var (emotes, popup) = DataFile.Load(Path.Combine(dataFolder, "emotes.json"), emotesDoc => ReadEmotes(emotesDoc, assets, design));
        runtime.Templates.Register(popup);

        var content = new SocialContent(hats, inventory, emotes, popup);
        runtime.SetService(content);
        return content;
    }

    private static (CosmeticItemData[], CosmeticItemData[]) ReadHats(GameRuntime runtime, JsonElement hatsDoc, ContentAssets assets)
    {
        var hats = new List<CosmeticItemData>();
        foreach (var entry in hatsDoc.Items("hats"))
        {
            string name = entry.Text("name");
            var sprite = assets.Sprite(entry.Text("sprite"));
            // A hat whose sprite comes back null is still listed, with a null icon and a template
            // whose renderer has no sprite; an emote in that case is dropped.
            hats.Add(new CosmeticItemData { name = name, icon = sprite, itemType = CosmeticType.Hat, itemTemplate = HatTemplate("Hat." + name, sprite) });
        }
        var inventory = new List<CosmeticItemData>();
        foreach (var entry in hatsDoc.Items("inventory"))
        {
            string name = entry.GetString() ?? "";
            // Takes the first hat with exactly this name, so the inventory holds the catalogue's
            // own instance, and a name listed twice is added twice.
            var item = hats.Find(h => h.name == name);
            if (item is null) runtime.Log.Warning($"hats.json: the inventory names \"{name}\", which is not a hat; left out.");
            else inventory.Add(item);
        }
        return (hats.ToArray(), inventory.ToArray());
    }

    private static (Sprite[], Template) ReadEmotes(JsonElement emotesDoc, ContentAssets assets, DesignValues design)
    {
        var emotes = new List<Sprite>();
        // Dropping a missing sprite moves the later ones down: if the second of three is missing,
        // the third gets index 1.
        foreach (var entry in emotesDoc.Items("emotes"))
            if (assets.Sprite(entry.GetString() ?? "") is { } sprite) emotes.Add(sprite);
        var bubble = assets.Sprite(emotesDoc.Text("bubble"));
        // This binder has no resolvers, so the EmotePopup section can set plain values, but an
        // asset given by its name fails here at load.
        var binder = new ValueBinder();
        var popupValues = emotesDoc.TryGetProperty(nameof(EmotePopup), out var popupJson) && popupJson.ValueKind == JsonValueKind.Object
            ? binder.BindObject(typeof(EmotePopup), popupJson, "emotes.json: EmotePopup")
            : null;
        var popup = EmotePopupTemplate(emotes.ToArray(), bubble, popup =>
        {
            // Order decides who wins: a field set in both places keeps the design value, so
            // settings and command-line overrides beat emotes.json.
            popupValues?.Apply(popup);
            design.Apply(popup);
        });
        return (emotes.ToArray(), popup);
    }

    private static Template HatTemplate(string name, Sprite? sprite) => new(name, o =>
    {
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = HatSortingOrder;
    });

    /// <summary>
    /// The bubble: a root that follows the character, a flipper with the bubble sprite and its open/close
    /// animation (the closing clip hides the bubble on its last frame), and the emote picture inside.
    /// </summary>
    private static Template EmotePopupTemplate(Sprite[] emotes, Sprite? bubble, Action<EmotePopup> configure) => new(EmotePopupTemplateName, o =>
    {
        var popup = o.AddComponent<EmotePopup>();
        // Popups built from this template start with the same array instance, so changing an
        // element in place would show in the others too.
        popup.emotes = emotes;
        var flipper = o.CreateChild("Bubble");
        var bubbleRenderer = flipper.AddComponent<SpriteRenderer>();
        bubbleRenderer.Sprite = bubble;
        bubbleRenderer.SortingOrder = BubbleSortingOrder;
        var picture = flipper.CreateChild("Emote");
        // The bubble's pivot is its bottom centre; the picture sits in the middle of its 24 px.
        picture.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var emoteRenderer = picture.AddComponent<SpriteRenderer>();
        emoteRenderer.SortingOrder = BubbleSortingOrder + 1;
        // Without a bubble sprite there is no animator: popup.anim is not set here, and no closing
        // clip exists to trigger Hide.
        if (bubble is not null)
        {
            var anim = flipper.AddComponent<Animator>();
            anim.AddState("Open", new AnimationClip("EmoteOpen", [bubble], 1f, loop: true));
            // The same sprite three times only gives the clip its length: 3 frames at 12 per
            // second is 0.25 s.
            var close = new AnimationClip("EmoteClose", [bubble, bubble, bubble], BubbleCloseFps, loop: false);
            // Frame numbers start at zero, so the event sits on frame 2 of 3. It names DoEvent,
            // and the AnimationEvent added to this same object below carries popup.Hide; renaming
            // or moving either breaks the closing.
            close.AddEvent(close.FrameCount - 1, nameof(AnimationEvent.DoEvent));
            anim.AddState("Close", close);
            anim.AddTransition("Open", "Close").WhenBool("close", true);
            anim.AddTransition("Close", "Open").WhenBool("close", false);
            popup.anim = anim;
        }
        flipper.AddComponent<AnimationEvent>().doEvent.Add(popup.Hide);
        popup.rootFlipper = flipper.Transform;
        popup.emoteRend = emoteRenderer;
        // Runs last so that configured values replace the ones wired above instead of being
        // overwritten by them.
        configure(popup);
    });
}
