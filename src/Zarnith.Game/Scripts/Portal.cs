using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>
/// A trigger area that moves a character that walks in to one of its exits. The peer that controls the character
/// decides and tells every peer; each peer moves its copy and plays the effects. A portal without exits only
/// receives characters. A character that came out of a portal must step out of it before it can enter it.
/// </summary>
public sealed class Portal : Component
{
    private const string PlayerTag = "Player";

    public Portal[] exit = [];
    public Vector3 exitPoint;
    public string portalEnterVFX = "";
    public string portalExitVFX = "";
    public GameObject? normal;
    public GameObject? exitOnly;
    public readonly List<int> arriving = new();
    public readonly PortalEvent onPlayerEnter = new();
    public readonly PortalEvent onPlayerArrived = new();

    private NetworkView? _view;

    protected override void OnCreate() => _view = GetComponent<NetworkView>();

    // Exits are wired after the component is added, so the graphic is chosen when the portal starts.
    protected override void OnStart()
    {
        normal?.SetActive(exit.Length > 0);
        exitOnly?.SetActive(exit.Length == 0);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (exit.Length == 0 || !other.GameObject.CompareTag(PlayerTag)) return;
        if (other.GameObject.GetComponent<PlayerController>() is not { isOwnedHere: true, playerInstance: { } who }) return;
        if (arriving.Contains(who.playerID)) return;
        _view?.Rpc(nameof(TriggerPortal), RpcTarget.All, who.playerID);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag)) return;
        if (other.GameObject.GetComponent<PlayerController>() is { playerInstance: { } who }) arriving.Remove(who.playerID);
    }

    [NetworkRpc]
    public void TriggerPortal(int playerID, RpcInfo info)
    {
        var gm = GameManager.instance;
        if (gm is not null && !gm.SpeaksFor(playerID, info))
        {
            Runtime.Log.Warning($"Ignored a portal trip of participant {playerID} sent by actor {info.SenderActorNumber}.");
            return;
        }
        var character = gm?.GetPlayerControllerOfPlayer(gm.GetPlayerInstance(playerID));
        if (character is null) return;
        DoEnterPortal(character);
    }

    public void DoEnterPortal(PlayerController player)
    {
        if (exit.Length == 0) return;
        DoPortalEnterVFX();
        var to = exit.Length == 1 ? exit[0] : exit[Runtime.Random.Range(0, exit.Length)];
        to.DoPortalArrive(player);
        onPlayerEnter.Invoke(player);
    }

    public void DoPortalArrive(PlayerController player)
    {
        if (player.playerInstance is { } who) arriving.Add(who.playerID);
        player.Teleport(Transform.Position + exitPoint);
        DoPortalExitVFX();
        onPlayerArrived.Invoke(player);
    }

    public void DoPortalEnterVFX() => GameManager.instance?.pooler?.Spawn(portalEnterVFX, Transform.Position + exitPoint);

    public void DoPortalExitVFX() => GameManager.instance?.pooler?.Spawn(portalExitVFX, Transform.Position + exitPoint);

    /// <summary>Listeners called with the character that went through.</summary>
    public sealed class PortalEvent
    {
        private readonly List<Action<PlayerController>> _listeners = new();

        public void AddListener(Action<PlayerController> listener) => _listeners.Add(listener);

        public void RemoveListener(Action<PlayerController> listener) => _listeners.Remove(listener);

        public void Invoke(PlayerController player)
        {
            for (int i = 0; i < _listeners.Count; i++) _listeners[i](player);
        }
    }
}
