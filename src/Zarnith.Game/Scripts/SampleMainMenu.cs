using Zarnith.Engine.Core;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith;

/// <summary>
/// The main menu's controller: shows the connection state, ping and room fill, keeps the player's name, starts
/// quick matchmaking, toggles the frame rate, shows the coin balance and pops up one-shot messages. It only reads
/// the connection state; connecting and matchmaking are the connector's.
/// </summary>
public sealed class SampleMainMenu : Component
{
    public const string NameKey = "name";
    public const string FrameRateMessage = "Target frame rate has been set to 60.";

    public static readonly Color ReadyColor = new(0f, 1f, 0f, 1f);
    public static readonly Color NotReadyColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public UiText? connectionStatusText;
    public UiButton? findMatchBTN;
    public UiButton? customMatchBTN;
    /// <summary>Shown while a match this player dropped out of (the game was closed, say) may still keep its place.</summary>
    public UiButton? rejoinMatchBTN;
    public GameObject? findMatchCancelButtonObj;
    public GameObject? findingMatchPanel;
    public GameObject? customGameRoomPanel;
    public UiText? matchmakingPlayerCountText;
    public UiInputField? playerNameInput;
    public GameObject? messagePopupObj;
    public UiText? messagePopupText;
    public GameObject? characterSelectionPanel;
    public UiImage? characterIconPresenter;
    public GameObject? loadingPanel;
    public UiToggle? frameRateSetting;
    public UiText? coinText;

    // The status and fill texts are rebuilt only when what they show changes, so idle frames allocate nothing.
    private string _shownRegion = "";
    private int _shownPing = -1;
    private int _shownCount = -1;
    private int _shownCapacity = -1;

    private NetworkSession? Net => Runtime.GetService<NetworkSession>();

    protected override void OnCreate() => Runtime.App.SleepTimeout = AppSettings.SleepSystemSetting;

    protected override void OnStart()
    {
        // The music controller outlives the menu it was made in; point it at this menu's volume sliders.
        if (MusicController.instance is { musicVolumeSlider: not { IsDestroyed: false } } music) music.FindAndAssignSliders();
        var prefs = Runtime.Prefs;
        if (playerNameInput is not null)
        {
            playerNameInput.Text = prefs.HasKey(NameKey)
                ? prefs.GetString(NameKey)
                : "Player" + Runtime.Random.Range(0, 9999);
        }
        SetPlayerName();
        frameRateSetting?.SetIsOnWithoutNotify(Runtime.App.TargetFrameRate == 60);
        if (coinText is not null) coinText.Text = (prefs.HasKey(CurrencyData.CoinsKey) ? prefs.GetInt(CurrencyData.CoinsKey) : 0).ToString();
    }

    /// <summary>Stores the typed name and makes it this player's nickname on the service.</summary>
    public void SetPlayerName()
    {
        string name = playerNameInput?.Text ?? "";
        Runtime.Prefs.SetString(NameKey, name);
        Net?.SetNickName(name);
        MusicController.instance?.PlayButtonSound();
    }

    public void FindMatch()
    {
        findingMatchPanel?.SetActive(true);
        Connector.instance?.FindMatch();
        MusicController.instance?.PlayButtonSound();
        Runtime.Prefs.SetInt(CurrencyData.FirstTryKey, 1);
    }

    public void RejoinMatch()
    {
        MusicController.instance?.PlayButtonSound();
        if (Runtime.GetService<RejoinKeeper>()?.TakeOffer() is { } ticket) Connector.instance?.RejoinMatch(ticket);
    }

    public void ToggleTargetFps()
    {
        bool on = frameRateSetting?.IsOn ?? false;
        Runtime.App.TargetFrameRate = on ? 60 : 30;
        if (on) DataCarrier.message = FrameRateMessage;
    }

    public void ButtonClick() => MusicController.instance?.PlayButtonSound();

    public void Quit() => Runtime.App.Quit();

    protected override void OnUpdate()
    {
        var net = Net;
        bool connected = net is { IsReady: true };
        bool inRoom = net is { InRoom: true };
        bool ready = connected && !inRoom;

        ShowStatus(net, ready, connected);
        ShowRoomFill(net, inRoom);
        if (findMatchBTN is not null) findMatchBTN.Interactable = ready;
        if (customMatchBTN is not null) customMatchBTN.Interactable = ready;
        // While a dropped match is offered, its button stands in for quick matchmaking's.
        bool offered = ready && Runtime.GetService<RejoinKeeper>()?.Offer is not null;
        rejoinMatchBTN?.GameObject.SetActive(offered);
        findMatchBTN?.GameObject.SetActive(!offered);
        findMatchCancelButtonObj?.SetActive(inRoom);
        customGameRoomPanel?.SetActive(Connector.instance?.isInCustomGame ?? false);
        loadingPanel?.SetActive(net is { State: ClientState.Joining or ClientState.Leaving });
        ShowPendingMessage();
    }

    private void ShowStatus(NetworkSession? net, bool ready, bool connected)
    {
        if (connectionStatusText is null) return;
        if (ready)
        {
            string region = net!.Region;
            int ping = net.RoundTripTime;
            if (ping != _shownPing || region != _shownRegion)
            {
                _shownPing = ping;
                _shownRegion = region;
                connectionStatusText.Text = "Connected! (" + region + ") | Ping: " + ping;
            }
        }
        else
        {
            _shownPing = -1;
            // Moving into a room is the only connection step this service has between its servers.
            connectionStatusText.Text = net is { State: ClientState.Joining } ? "Connecting..."
                : Connector.instance?.connectionProblem ?? "Finding network...";
        }
        connectionStatusText.Color = connected ? ReadyColor : NotReadyColor;
    }

    private void ShowRoomFill(NetworkSession? net, bool inRoom)
    {
        if (matchmakingPlayerCountText is null) return;
        if (!inRoom)
        {
            _shownCount = -1;
            matchmakingPlayerCountText.Text = "Matchmaking...";
            return;
        }
        int count = Connector.instance?.totalPlayerCount ?? 0;
        int capacity = net!.CurrentRoom!.MaxPlayers;
        if (count == _shownCount && capacity == _shownCapacity) return;
        _shownCount = count;
        _shownCapacity = capacity;
        matchmakingPlayerCountText.Text = count + "/" + capacity;
    }

    private void ShowPendingMessage()
    {
        string message = DataCarrier.message;
        if (string.IsNullOrEmpty(message)) return;
        messagePopupObj?.SetActive(true);
        if (messagePopupText is not null) messagePopupText.Text = message;
        DataCarrier.message = "";
    }
}
