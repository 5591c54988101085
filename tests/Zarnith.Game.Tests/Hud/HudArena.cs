using Zarnith.Content;
using Zarnith.Content.Scenes;
using Zarnith.Engine.Core;
using Zarnith.Engine.Hosting;
using Zarnith.Engine.Testing;
using Zarnith.Engine.UI;
using Zarnith.Game.Tests.Character;
using Zarnith.Network.Protocol;

namespace Zarnith.Game.Tests.Hud;

/// <summary>
/// The real match scene on one peer with no room service: server time stands at 0, so the countdown and the
/// clock are set through the match manager's state. The HUD, camera and controls are the scene's own.
/// </summary>
internal sealed class HudArena
{
    public const float Frame = 0.02f;

    public HudArena(params string[] overrides)
    {
        Runtime = new GameRuntime(new RuntimeOptions { RandomSeed = 3 });
        Host = new HeadlessHost(Runtime, Frame);
        Runtime.Audio.Backend = Sounds;
        using (Runtime.Enter())
        {
            var content = GameContent.Load(Runtime, overrides);
            DataCarrier.characters = content.Combat.characters;
            Runtime.Scenes.LoadScene(GamePlayScene.SceneName);
        }
        Host.Step();
        using (Runtime.Enter())
        {
            Manager = GameManager.instance!;
            Hud = Manager.ui!;
        }
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public GameManager Manager { get; }
    public UIManager Hud { get; }
    public SoundLog Sounds { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Do(Action action)
    {
        using var _ = Runtime.Enter();
        action();
    }

    /// <summary>The countdown has begun and ends <paramref name="secondsLeft"/> from now (server time 0).</summary>
    public void BeginCountdown(double secondsLeft) =>
        Do(() => Manager.OnRoomPropertiesUpdate(new PropertyTable { [PropertyKeys.GameStartsIn] = secondsLeft }));

    /// <summary>The texts of the children of <paramref name="parent"/> (only those named <paramref name="named"/>), oldest first.</summary>
    public static List<UiText> Entries(Transform parent, string? named = null)
    {
        var texts = new List<UiText>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (child.IsDestroyed || (named is not null && child.Name != named)) continue;
            // The entry's text is the one drawn on top (a shadow comes first).
            var inEntry = new List<UiText>();
            child.GetComponentsInChildren(inEntry, includeInactive: true);
            if (inEntry.Count > 0) texts.Add(inEntry[^1]);
        }
        return texts;
    }

    /// <summary>A started character of participant <paramref name="id"/> on a spawn point; participant 1 is this peer's human.</summary>
    public PlayerController Character(int id)
    {
        PlayerController pc;
        using (Runtime.Enter())
        {
            var at = Manager.getActiveMap!.playerSpawnPoints[id % Manager.getActiveMap.playerSpawnPoints.Count].Position;
            pc = Runtime.Templates.Instantiate(Zarnith.Content.Templates.CombatContent.PlayerTemplateName, at)!.GetComponent<PlayerController>()!;
        }
        Step();
        // Offline the character finds no record of its own when it starts: give it one and a plate that shows it.
        pc.playerInstance = Player(id, "P" + id, mine: id == 1);
        Manager.players = [.. Manager.players, pc.playerInstance];
        Do(() =>
        {
            Discard(BarOf(pc));
            Hud.SpawnFloatingBar(pc);
        });
        Step();
        return pc;
    }

    private readonly HashSet<FloatingBar> _discarded = new();

    private void Discard(FloatingBar bar)
    {
        _discarded.Add(bar);
        Zarnith.Engine.Core.GameObject.Destroy(bar.GameObject);
    }

    public FloatingBar BarOf(PlayerController pc)
    {
        var bars = new List<FloatingBar>();
        Runtime.Scenes.ActiveScene.FindComponents(bars);
        return bars.Single(b => b.owner == pc && !b.GameObject.IsDestroyed && !_discarded.Contains(b));
    }

    public static PlayerInstance Player(int id, string name, bool mine = false) =>
        new(id, name, mine, false, 0, new Cosmetics(-1, -1), null);
}
