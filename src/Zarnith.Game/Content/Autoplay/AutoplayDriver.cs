using Zarnith.Engine.Core;
using Zarnith.Engine.Input;
using Zarnith.Engine.Networking;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;

namespace Zarnith.Content.Autoplay;

/// <summary>
/// Plays the game through the same inputs a person would give: presses quick matchmaking (or rejoin, when a dropped
/// match is offered) in the menu, then in
/// the match lets an <see cref="AutoplayFighter"/> press the keys and the mouse. At the end of the match it
/// prints the result line and, once the game-over panel offers its button, goes back to the menu through it; a
/// moment later the run ends with exit code 0. Lives across scenes.
/// </summary>
public sealed class AutoplayDriver : Component
{
    public const string MenuScene = "MainMenu";

    /// <summary>Seconds the menu stays up after a match before the run ends (a run plays one match).</summary>
    public float quitDelayAfterMatch = 1f;

    private readonly AutoplayFighter _fighter = new();
    private bool _reported;
    private bool _leaving;
    private bool _played;
    private float _quitAt = float.MaxValue;

    /// <summary>Where the result lines go (standard output by default).</summary>
    public Action<string> output = Console.WriteLine;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        input.ReleaseAll();
        var net = Runtime.GetService<NetworkSession>();
        if (net is null) return;
        var menu = Runtime.Scenes.ActiveScene.FindComponent<SampleMainMenu>();
        if (menu is not null)
        {
            if (_played) QuitWhenShown();
            _reported = false;
            _leaving = false;
            // A match this player dropped out of comes first, as a person would take it back.
            if (!_played && menu.rejoinMatchBTN is { GameObject.ActiveSelf: true } rejoin && rejoin.IsInteractable() && !net.InRoom) rejoin.OnClick.Invoke();
            else if (!_played && menu.findMatchBTN is { } find && find.IsInteractable() && !net.InRoom) find.OnClick.Invoke();
            return;
        }
        if (net.CurrentRoom is { } room && !_reported && MatchReport.Build(room) is { } line)
        {
            _reported = true;
            _played = true;
            output(line);
        }
        if (_reported) LeaveAfterGameOver(net);
        else Fight(input);
    }

    /// <summary>Back in the menu after the match: the run ends with exit code 0.</summary>
    private void QuitWhenShown()
    {
        if (_quitAt == float.MaxValue) _quitAt = Time.TimeF + quitDelayAfterMatch;
        else if (Time.TimeF >= _quitAt) Runtime.App.Quit(0);
    }

    /// <summary>Presses the game-over panel's menu button when it appears, as a person would after reading the result.</summary>
    private void LeaveAfterGameOver(NetworkSession net)
    {
        if (_leaving) return;
        var button = GameManager.instance?.ui?.returnToMenuButton;
        if (button is null)
        {
            _leaving = true;
            net.LeaveRoom();
            DataCarrier.LoadScene(MenuScene);
        }
        else if (button.GameObject.ActiveInHierarchy && button.IsInteractable())
        {
            _leaving = true;
            button.OnClick.Invoke();
        }
    }

    private void Fight(InputState input)
    {
        if (Camera.Main is { } camera) _fighter.Play(Runtime.Scenes.ActiveScene, input, camera, Time.TimeF, Runtime.Random);
    }
}
