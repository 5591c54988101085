using System.Numerics;
using Zarnith.Engine.Animation;
using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith;

/// <summary>
/// A character's emote bubble. It follows its owner; another player's bubble opens toward the screen's centre.
/// After a show it refuses new emotes for <see cref="coolDown"/> seconds and starts closing after <see cref="duration"/>.
/// </summary>
public sealed class EmotePopup : Component
{
    public Sprite[] emotes = [];
    public float coolDown = 2f;
    public float duration = 3f;
    public Vector2 followOffset;
    public Vector2 screenBound;
    public Transform? rootFlipper;
    public SpriteRenderer? emoteRend;
    public Animator? anim;
    public PlayerController? owner;
    public float curCD;
    public bool isOurOwn;

    public bool isReady => curCD <= 0f;

    protected override void OnStart()
    {
        Hide();
        isOurOwn = owner is { IsDestroyed: false, isPlayerOurs: true };
    }

    public void Show(int emoteID)
    {
        if (emoteID < 0 || emoteID >= emotes.Length)
        {
            Runtime.Log.Warning($"EmotePopup: no emote {emoteID}; {emotes.Length} exist.");
            return;
        }
        if (rootFlipper is not null)
        {
            rootFlipper.GameObject.SetActive(false);
            rootFlipper.GameObject.SetActive(true);
        }
        anim?.SetBool("close", false);
        if (emoteRend is not null) emoteRend.Sprite = emotes[emoteID];
        curCD = coolDown;
        Invoke(nameof(DoneShow), duration);
    }

    public void DoneShow() => anim?.SetBool("close", true);

    public void Hide() => rootFlipper?.GameObject.SetActive(false);

    protected override void OnUpdate()
    {
        if (owner is { IsDestroyed: false } && rootFlipper is { GameObject.ActiveSelf: true }) Follow(owner, rootFlipper);
        if (curCD > 0f) curCD -= Time.DeltaTime;
    }

    private void Follow(PlayerController who, Transform root)
    {
        var at = who.Transform.Position;
        Transform.Position = new Vector3(at.X + followOffset.X * root.LocalScale.X, at.Y + followOffset.Y, 0f);
        if (isOurOwn) return;
        var cam = Camera.Main;
        if (cam is null) return;
        float screenX = cam.WorldToScreen(at).X;
        float width = RenderWorld.Of(Runtime).ViewportSize.X;
        root.LocalScale = screenX < (width - screenBound.X) * 0.5f ? Vector3.One : new Vector3(-1f, 1f, 1f);
        if (emoteRend is null) return;
        // The picture is flipped back wherever the bubble is mirrored, so it never shows reversed or upside down.
        emoteRend.FlipX = root.LocalScale.X < 0f;
        emoteRend.FlipY = root.LocalScale.Y < 0f;
    }
}
